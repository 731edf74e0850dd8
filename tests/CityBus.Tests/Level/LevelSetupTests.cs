/*
 * Checks what a level start leaves behind in the fixture's scene: the active root and scenery,
 * camera distance, floor texture, chances, labels, clock, sound and stored cockpit keys. The
 * builder callback sets mode, level and stored values before the start, the optional wire callback
 * alters the components' fields, and the tests then read the result from the components. The root
 * helpers reduce twenty objects to one short string, so a single comparison covers them. The last
 * class checks the fixture's own wiring, on which the other tests depend.
 */
using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Tests.Level;

public class LevelSetupTests
{
    /// <summary>
    /// Index i must hold the root of level i + 1, because RootsOn builds the level number from the
    /// index.
    /// </summary>
    private static SceneObject?[] PickRoots(LevelFixture l) =>
        [l.G.pk_level1, l.G.pk_level2, l.G.pk_level3, l.G.pk_level4, l.G.pk_level5, l.G.pk_level6, l.G.pk_level7, l.G.pk_level8, l.G.pk_level9, l.G.pk_level10];

    /// <summary>
    /// Keeps the same order as PickRoots, since RootsOn reads both arrays with one index.
    /// </summary>
    private static SceneObject?[] ParkingRoots(LevelFixture l) =>
        [l.G.pr_level1, l.G.pr_level2, l.G.pr_level3, l.G.pr_level4, l.G.pr_level5, l.G.pr_level6, l.G.pr_level7, l.G.pr_level8, l.G.pr_level9, l.G.pr_level10];

    /// <summary>Which of the 20 roots are on, as "pk3" / "pr5" names.</summary>
    private static string RootsOn(LevelFixture l)
    {
        // An expected value of a single name, such as "pk3", also proves the other nineteen roots
        // off; an empty string means none is on.
        var on = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            if (PickRoots(l)[i]!.ActiveSelf) on.Add("pk" + (i + 1));
            if (ParkingRoots(l)[i]!.ActiveSelf) on.Add("pr" + (i + 1));
        }
        return string.Join(" ", on);
    }

    // Scenery flags: m_env new_env car2 city floor_cube motor_cars2, 1 on and 0 off.
    [Theory]
    [InlineData(1, 500f, "001110"), InlineData(2, 500f, "011110")]
    [InlineData(3, 500f, "101110"), InlineData(4, 500f, "010110")]
    [InlineData(5, 500f, "001110"), InlineData(6, 150f, "010111")]
    [InlineData(7, 500f, "001110"), InlineData(8, 90f, "101010")]
    [InlineData(9, 500f, "101110"), InlineData(10, 90f, "101000")]
    public void Pick_levels_switch_their_root_scenery_and_far_clip(int level, float farClip, string scenery)
    {
        using var l = LevelFixture.Start(b => b.Pick(level));
        // The characters follow the order given above the table. Level 6 reads "010111": m_env and
        // car2 are off, while new_env, city, floor_cube and motor_cars2 are on.
        string flags = string.Concat(new[] { l.G.m_env, l.G.new_env, l.G.car2, l.G.city, l.G.floor_cube, l.G.motor_cars2 }
            .Select(o => o!.ActiveSelf ? '1' : '0'));
        Assert.Equal(("pk" + level, farClip, farClip, scenery), (RootsOn(l), l.G.f!.FarClip, l.G.ff!.FarClip, flags));
        // A pick level must leave the floor alone, so the very same texture object is expected,
        // not just an equal one.
        Assert.Same(l.SceneFloor, l.G.floor_mat!.MainTexture);
        Assert.Equal(level.ToString(), l.G.levelno_txt!.Text);
        Assert.False(l.G.parking_m!.ActiveSelf);
        Assert.False(l.G.Door_Buttonnn!.Interactable);
        Assert.False(l.G.chance_img!.ActiveSelf);
        Assert.Equal(7, l.G.fail_count); // the scene's value stays in pick mode
    }

    [Theory]
    [InlineData(1, "ftexture1"), InlineData(5, "ftexture1"), InlineData(9, "ftexture1")]
    [InlineData(2, "ftexture2"), InlineData(6, "ftexture2"), InlineData(10, "ftexture2")]
    [InlineData(3, "ftexture3"), InlineData(7, "ftexture3")]
    [InlineData(4, "ftexture4"), InlineData(8, "ftexture4")]
    public void Parking_levels_set_the_floor_texture_and_their_root_and_three_chances(int level, string texture)
    {
        using var l = LevelFixture.Start(b => b.Parking(level));
        Assert.Equal(("pr" + level, texture), (RootsOn(l), l.G.floor_mat!.MainTexture!.Name));
        // The fixture's scene starts with a fail_count of 7, as the pick test shows, so 3 here
        // proves that the parking start wrote it.
        Assert.Equal((LevelFixture.SceneFarClip, 3, true), (l.G.f!.FarClip, l.G.fail_count, l.G.chance_img!.ActiveSelf));
        Assert.Equal(level.ToString(), l.G.levelno_txt!.Text);
        Assert.True(l.G.parking_m!.ActiveSelf);
        // Parking has the door button usable from the start, whereas in a pick level it stays
        // locked until the passenger stop.
        Assert.True(l.G.Door_Buttonnn!.Interactable);
    }

    [Fact]
    public void With_both_level_numbers_set_the_pick_table_wins_and_the_floor_is_untouched()
    {
        // Writes the state directly, because Pick and Parking each describe one mode and this case
        // needs both level numbers set at once. The roots follow the pick number 3 even though the
        // mode is parking.
        using var l = LevelFixture.Start(b => b.State(s => (s.mainmanu.formode, s.mainmanu.pk_levelno, s.mainmanu.pr_levelno) = (Modes.Parking, 3, 5)));
        Assert.Equal("pk3", RootsOn(l));
        Assert.Same(l.SceneFloor, l.G.floor_mat!.MainTexture);
        Assert.Equal("5", l.G.levelno_txt!.Text); // the label follows the mode
    }

    [Theory]
    [InlineData(Modes.Pick, 0, 0)]
    [InlineData(Modes.Parking, 0, 11)]
    [InlineData(0, 11, -1)]
    public void A_level_number_outside_1_to_10_switches_nothing_and_the_other_steps_still_run(int mode, int pk, int pr)
    {
        // The rows cover a pick start at 0, a parking start at 11, and no mode at all with 11 and
        // -1, so both ends of the range are crossed.
        using var l = LevelFixture.Start(b => b.State(s => (s.mainmanu.formode, s.mainmanu.pk_levelno, s.mainmanu.pr_levelno) = (mode, pk, pr)));
        Assert.Equal("", RootsOn(l));
        Assert.Same(l.SceneFloor, l.G.floor_mat!.MainTexture);
        // The advert count and the control mode come from other steps of the start, so they show
        // that a number matching no level does not cut the start short.
        Assert.Equal(1, l.Run.State.gameplay.ad_count);
        Assert.Equal(2, l.Controls.Mode);
        if (mode == 0)
        {
            // Neither mode: the door button, the chances and the label stay as the scene has them.
            Assert.Equal(("?", true, false, 7), (l.G.levelno_txt!.Text, l.G.Door_Buttonnn!.Interactable, l.G.chance_img!.ActiveSelf, l.G.fail_count));
        }
    }

    [Fact]
    public void Method1_called_again_switches_the_same_objects_again()
    {
        // Two results of the level 6 row are spoiled by hand before the second call. Getting 150
        // and a hidden m_env back shows that the method sets fixed values and does not toggle.
        using var l = LevelFixture.Start(b => b.Pick(6));
        l.G.m_env!.SetActive(true);
        l.G.f!.FarClip = 1;
        l.G.Method1();
        Assert.Equal(("pk6", false, 150f), (RootsOn(l), l.G.m_env.ActiveSelf, l.G.f.FarClip));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void The_level_start_restores_time_sound_and_resets_every_cockpit_key(bool muted, float volume)
    {
        // Storing 1 under every cockpit key first makes the later zeros prove a write; a missing
        // key could read as 0 without one.
        var stored = StoredKeys.CockpitControls.Select(k => (k, 1)).ToArray();
        // The clock starts frozen, as a completion panel leaves it, and the volume of 0.5 matches
        // neither expected result, so both rows need the start to set it.
        using var l = LevelFixture.Start(b => b.Pick(2).Stored(stored)
            .State(s => s.mainmanu.forsound = muted)
            .Setup(app => { app.Clock.TimeScale = 0; app.Audio.ListenerVolume = 0.5f; }));
        Assert.Equal((1.0, volume), (l.App.Clock.TimeScale, l.App.Audio.ListenerVolume));
        Assert.All(StoredKeys.CockpitControls, k => Assert.Equal(0, l.Store.GetInt(k)));
        // The collection must hold exactly one entry, so the control mode is set once per start.
        Assert.Equal([2], l.Controls.Set);
        Assert.Equal((0, true), (l.G.door, l.G.arrow_start!.ActiveSelf));
        Assert.Same(l.G.camm!.GetComponent<CityBus.Engine.Rendering.Camera>(), l.G.f);

        // A headlight left on in an earlier level: the first press turns them on.
        l.G.headlights();
        Assert.True(l.G.head_light!.ActiveSelf);
    }

    [Fact]
    public void An_unwired_field_is_named_once_in_the_log_and_its_step_skipped()
    {
        var log = new Ads.ListLogger();
        // The two fields are used at different moments: pk_level1 during the level start, busstart
        // only when startbus is called.
        using var l = LevelFixture.Start(b => b.Pick(1).Log(log), wire: f => { f.G.pk_level1 = null; f.G.busstart = null; });
        Assert.False(l.G.m_env!.ActiveSelf); // the rest of the row still runs
        // Two calls reach the unwired field twice, yet Single fails on a second matching warning,
        // so the log must name a field once and then stay quiet.
        l.G.startbus();
        l.G.startbus();
        Assert.Single(log.Warnings, w => w.Contains("'pk_level1'", StringComparison.Ordinal));
        Assert.Single(log.Warnings, w => w.Contains("'busstart'", StringComparison.Ordinal));
        // The engine still starts after its 2 seconds, which shows that only the step using the
        // missing field was skipped.
        l.Run.RunGameSeconds(2.1);
        Assert.True(l.Vehicle.EngineRunning);
    }
}

/// <summary>
/// Guards the other tests: an unwired field only logs a warning and skips its step, so a field
/// forgotten in the fixture could change a result without an obvious cause.
/// </summary>
public class LevelFixtureTests
{
    [Fact]
    public void The_fixture_wires_every_field_of_the_levels_components()
    {
        using var l = LevelFixture.Start(b => b.Pick(1));
        Assert.Empty(WiringCheck.Unwired(l.G));
        Assert.Empty(WiringCheck.Unwired(l.Toll));
        Assert.Empty(WiringCheck.Unwired(l.Crossing));
        Assert.Empty(WiringCheck.Unwired(l.Spoin));
        Assert.Empty(WiringCheck.Unwired(l.StartPicture));
    }
}
