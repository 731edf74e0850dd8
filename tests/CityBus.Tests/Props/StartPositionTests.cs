/*
 * Starts whole levels through LevelFixture and checks what the start sets up from the chosen mode
 * and level numbers: ambient light, sky, lamp intensity, the bus's place and which scenery is
 * shown. Inputs are written into the menu state before the level runs, and results are read from
 * the render settings and the fixture's objects. The cases also cover the fallbacks, where no
 * level is chosen or the sky list is too short.
 */
using CityBus.Game.Flow;
using CityBus.Tests.Level;

namespace CityBus.Tests.Props;

public class StartPositionTests
{
    // sky -1: the scene's own; light as the scene has it when equal to SceneLight.
    [Theory]
    [InlineData(Modes.Pick, 1, 0, 2.3f, 1, 0.42f)]
    [InlineData(Modes.Pick, 3, 0, 2.3f, 1, 0.42f)]
    [InlineData(Modes.Pick, 7, 0, 2.3f, 1, 0.42f)]
    [InlineData(Modes.Pick, 9, 0, 2.3f, 1, 0.42f)]
    [InlineData(Modes.Pick, 10, 0, 2.3f, 1, 0.42f)]
    [InlineData(Modes.Pick, 2, 0, 0.4f, 0, 0.02f)]
    [InlineData(Modes.Pick, 5, 0, 0.4f, 0, 0.02f)]
    [InlineData(Modes.Pick, 8, 0, 0.4f, 0, 0.02f)]
    [InlineData(Modes.Pick, 4, 0, 2.3f, 3, 0.42f)]
    [InlineData(Modes.Pick, 6, 0, 2.3f, 3, 0.42f)]
    [InlineData(Modes.Parking, 0, 1, 2.3f, 2, LevelFixture.SceneLight)]
    [InlineData(Modes.Parking, 0, 10, 2.3f, 2, LevelFixture.SceneLight)]
    [InlineData(Modes.Parking, 4, 0, 2.3f, 2, LevelFixture.SceneLight)]   // the parking row comes before 4 and 6
    [InlineData(Modes.Pick, 0, 0, LevelFixture.SceneAmbient, -1, LevelFixture.SceneLight)]
    public void Lighting_and_sky_follow_the_first_matching_row(int mode, int pk, int pr, float ambient, int sky, float light)
    {
        // The mode is looked at before the level number. Parking with pk level 4 gets sky 2 and
        // the scene's own lamp, whereas Pick with level 4 gets sky 3 and a lamp of 0.42.
        using var l = LevelFixture.Start(b => b.State(s => (s.mainmanu.formode, s.mainmanu.pk_levelno, s.mainmanu.pr_levelno) = (mode, pk, pr)));
        var render = l.Run.Scene.RenderSettings;
        // A negative sky index stands for the sky the scene was built with, so the last case
        // proves that nothing is overwritten when no row matches.
        Assert.Equal((ambient, sky < 0 ? l.SceneSky : l.Skies[sky], light), (render.AmbientIntensity, render.Sky, l.Spoin.d_light!.Intensity));
    }

    /// <summary>
    /// The markers are inactive in the scene, so the lookup must include inactive objects, and the
    /// start must leave them inactive.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1, 0, "pk_sp1")]
    [InlineData(Modes.Pick, 9, 0, "pk_sp9")]
    [InlineData(Modes.Parking, 0, 7, "pr_sp7")]
    public void The_bus_starts_on_its_levels_marker_even_an_inactive_one(int mode, int pk, int pr, string marker)
    {
        // The clock is frozen before the level starts, so the later check for 1.0 shows that the
        // start itself sets game time running again.
        using var l = LevelFixture.Start(b => b.Setup(app => app.Clock.TimeScale = 0)
            .State(s => (s.mainmanu.formode, s.mainmanu.pk_levelno, s.mainmanu.pr_levelno) = (mode, pk, pr)));
        var m = l.S.Find(marker)!;
        Assert.False(m.ActiveSelf);
        Assert.Equal(LevelFixture.Pose(m), LevelFixture.Pose(l.Bus));
        Assert.Equal(1.0, l.App.Clock.TimeScale);
        bool parking = mode == Modes.Parking;
        // Parking hides the traffic, the city and the mountains together; Pick keeps the three
        // visible.
        Assert.Equal((!parking, !parking, !parking), (l.Spoin.trafic!.ActiveSelf, l.Spoin.city!.ActiveSelf, l.Spoin.mountains!.ActiveSelf));
    }

    /// <summary>
    /// Only the mode is set and no level number is given, so no marker applies and the scenery
    /// stays on as in Pick mode.
    /// </summary>
    [Fact]
    public void With_no_level_the_bus_stays_where_the_scene_put_it()
    {
        using var l = LevelFixture.Start(b => b.State(s => s.mainmanu.formode = Modes.Pick));
        Assert.Equal(new System.Numerics.Vector3(1, 0.5f, 2), l.Bus.Transform.Position);
        Assert.True(l.Spoin.city!.ActiveSelf && l.Spoin.trafic!.ActiveSelf && l.Spoin.mountains!.ActiveSelf);
    }

    [Fact]
    public void Too_few_skies_keep_the_scenes_sky_with_a_warning()
    {
        var log = new Ads.ListLogger();
        // Removes entries 2 and 3, so level 4, which wants entry 3, finds nothing there.
        using var l = LevelFixture.Start(b => b.Pick(4).Log(log), wire: f => f.Spoin.skybox1.RemoveRange(2, 2));
        Assert.Same(l.SceneSky, l.Run.Scene.RenderSettings.Sky);
        // The missing sky must not cancel the rest of the row: the ambient value of 2.3 is still
        // applied.
        Assert.Equal(2.3f, l.Run.Scene.RenderSettings.AmbientIntensity);
        Assert.Single(log.Warnings, w => w.Contains("skybox1[3]", StringComparison.Ordinal));
    }
}
