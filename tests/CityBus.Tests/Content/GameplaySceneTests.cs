/*
 * Builds the gameplay scene through the headless test run and checks what it contains: wired
 * components, starting states, card sizes, level roots, the first parking level, and the materials
 * and textures in use. Each test starts its own run through one shared helper, which takes a mode
 * and a level number, and disposes it at the end, so no state passes between tests. Most then look
 * objects up by name in the running scene or take them from the parts the scene keeps for itself.
 * Where a check depends on the game having updated, frames are stepped before the assertion.
 */
using System.Numerics;
using CityBus.Content.Level;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Game.Flow;
using CityBus.Tests.Level;

namespace CityBus.Tests.LevelContent;

// Beside the window tests, not alongside them: building the whole city takes the CPU their frame counts need.
[Collection("Window")]
public class GameplaySceneTests
{
    /// <summary>
    /// The same level number selects a different level in each mode, so both are needed. The
    /// returned run is already started, and the caller must dispose it.
    /// </summary>
    private static TestRun Start(int mode, int level) =>
        (mode == Modes.Pick ? TestRun.Create().GameScenes().Pick(level) : TestRun.Create().GameScenes().Parking(level)).Ads().Start();

    [Theory]
    [InlineData(Modes.Pick, 1)]
    [InlineData(Modes.Parking, 1)]
    public void The_level_scene_builds_headless_with_every_field_of_its_components_wired(int mode, int level)
    {
        using TestRun run = Start(mode, level);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        Assert.Equal((mode, level), parts.Level);
        // Comparing with an empty array, instead of only testing for emptiness, makes a failure
        // print the entries that are unwired.
        Assert.Equal(new string[0], WiringCheck.Unwired(parts.Gameplay));
        Assert.Equal(new string[0], WiringCheck.Unwired(parts.Toll));
        Assert.Equal(new string[0], WiringCheck.Unwired(parts.Crossing));
        Assert.Equal(new string[0], WiringCheck.Unwired(parts.StartPositions));
        // The components sit on the bus, the body's object; the start positions on their own.
        Assert.Same(parts.Bus.Object, parts.Gameplay.Owner);
        Assert.Same(parts.Bus.Object, parts.Toll.Owner);
        Assert.Same(parts.Bus.Object, parts.Crossing.Owner);
        Assert.NotNull(parts.Bus.Object.GetComponent<RigidBody>());
        Assert.NotSame(parts.Bus.Object, parts.StartPositions.Owner);
        Assert.Equal(4, parts.StartPositions.skybox1.Count);
        // The toggles' objects start as a stored 0 means: lights, mirror, indicators off, outside camera on.
        var gp = parts.Gameplay;
        foreach (SceneObject off in new[] { gp.head_light!, gp.cam_cube!, gp.left_ind_light!, gp.right_ind_light!, gp.lft_ind_light!, gp.rght_ind_light!, gp.ind_sound!, gp.in_camera!, gp.door_camera!, gp.last_camera!, gp.way_p!, gp.particals!, gp.fire_works! })
            Assert.False(off.ActiveSelf, off.Name);
        Assert.True(gp.rc_camera!.ActiveSelf);
        Assert.True(gp.up_passengers!.ActiveSelf);
        // Nothing is asserted after these frames: the test passes if stepping the wired scene
        // throws no exception.
        run.Frames(10);
    }

    /// <summary>The bus settling onto its wheels at the start is no crash.</summary>
    [Theory]
    [InlineData(Modes.Pick, 1)]
    [InlineData(Modes.Parking, 1)]
    public void The_bus_settling_at_the_start_makes_no_crash_sound(int mode, int level)
    {
        using TestRun run = Start(mode, level);
        // 180 steps of 1/60 s give the bus three simulated seconds to drop and settle.
        run.Frames(180, 1 / 60.0);
        var crash = run.Scene.Find("crash sound")!.GetComponent<CityBus.Engine.Audio.SoundSource>()!;
        // A start time of NaN is read as "not played"; any real number fails the test and is
        // printed as the moment of the crash.
        Assert.True(double.IsNaN(crash.StartedAt), $"the crash sounded at {crash.StartedAt} s");
    }

    /// <summary>A rewarded countdown shows over the offer the player said yes to, which stays up under it until the advert.</summary>
    [Fact]
    public void An_advert_countdown_card_hides_the_whole_card_of_any_offer_under_it()
    {
        using TestRun run = Start(Modes.Pick, 1);
        Vector2 Card(string panel) => run.Scene.Find(panel)!.FindChild("card")!.GetComponent<CityBus.Engine.UI.UiPanel>()!.SizeDelta;
        foreach (string countdown in new[] { "adloading_panel", "ad_loading_panel" })
            foreach (string offer in new[] { "tool_panel", "conformation_panel", "skip_reward_panel", "coin_reward_panel" })
            {
                // Width and height must both be at least the offer's, and equal sizes pass. A 600
                // by 300 countdown over a 500 by 400 offer would fail on height.
                Assert.True(Card(countdown).X >= Card(offer).X && Card(countdown).Y >= Card(offer).Y, $"{countdown} {Card(countdown)} over {offer} {Card(offer)}");
            }
    }

    [Fact]
    public void The_scene_is_fourth_in_the_build_order_and_only_the_level_in_play_is_built()
    {
        using TestRun run = Start(Modes.Pick, 1);
        // Indexes count from zero, so the fourth scene is entry 3. Inserting a scene before it
        // breaks these lines.
        Assert.Equal(4, run.App.Scenes.BuildOrder.Count);
        Assert.Equal("mainmanu", run.App.Scenes.BuildOrder[2].Name);
        Assert.Equal(GameplayScene.Name, run.App.Scenes.BuildOrder[3].Name);
        run.Frame();
        for (int i = 1; i <= 10; i++)
        {
            // Nineteen of these twenty roots are expected to be inactive, so the lookup by name
            // has to find inactive objects too.
            SceneObject pk = run.Scene.Find($"pk_level{i}")!, pr = run.Scene.Find($"pr_level{i}")!;
            Assert.Equal(i == 1, pk.ActiveSelf);
            Assert.False(pr.ActiveSelf);
            // Being inactive is not enough: an empty root shows that the level's content was not
            // built at all. Root 1 is exempt because it holds the level in play.
            if (i != 1) Assert.Empty(pk.Children);
            Assert.Empty(pr.Children);
        }
        SceneObject root = run.Scene.Find("pk_level1")!;
        var tags = new List<string>();
        // Only direct children are collected, so a tagged object nested deeper under the root
        // would not count.
        foreach (SceneObject o in root.Children) tags.Add(o.Tag);
        foreach (string tag in new[] { Tags.TurnLeft, Tags.TurnRight, Tags.Arrow, Tags.SceneryCube, Tags.TollBooth, Tags.Crossing, Tags.PassengerStop, Tags.Arrive, Tags.Reset1 })
            Assert.Contains(tag, tags);
    }

    [Fact]
    public void Parking_level_1_has_its_bay_marked_obstacles_and_beep_volumes_on_the_first_ground_texture()
    {
        using TestRun run = Start(Modes.Parking, 1);
        run.Frame();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        SceneObject root = run.Scene.Find("pr_level1")!;
        Assert.True(root.ActiveSelf);
        var tags = root.Children.Select(c => c.Tag).ToList();
        Assert.Contains(Tags.ParkingPark, tags);
        // The counts are lower bounds, so obstacles and beep volumes can be added to the level
        // without touching this test.
        Assert.True(tags.Count(t => t == Tags.ParkingFail) >= 3);
        Assert.True(tags.Count(t => t == Tags.ProximityBeep) >= 2);
        Assert.Same(parts.Gameplay.ftexture1, parts.Gameplay.floor_mat!.MainTexture);
        // The bus stands on the level's start marker, in the parking area, not in the city.
        Assert.True(Vector3.Distance(parts.Bus.Object.Transform.Position, GameplayScene.ParkingCentre) < 60);
        Assert.False(parts.City.City.ActiveSelf);
    }

    [Fact]
    public void The_four_ground_textures_differ_and_the_bus_is_drawn_with_the_run_wide_materials()
    {
        using TestRun run = Start(Modes.Pick, 1);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        Texture2D[] floors = [parts.Gameplay.ftexture1!, parts.Gameplay.ftexture2!, parts.Gameplay.ftexture3!, parts.Gameplay.ftexture4!];
        // Starting b after a compares each pair once, six in all, and never a texture with itself.
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                Assert.True(MeanDistance(floors[a], floors[b]) > 25, $"ftexture{a + 1} and ftexture{b + 1} look alike");

        BusLiveries liveries = BusLiveries.Of(run.App);
        var used = new HashSet<Material>();
        // Renderers without a material are skipped. The set may hold other materials as well; the
        // four below only have to be among them.
        foreach (MeshRenderer r in Renderers(parts.Bus.Object)) if (r.Material is { } m) used.Add(m);
        Assert.Contains(liveries.bus_top, used);
        Assert.Contains(liveries.bus_body, used);
        Assert.Contains(liveries.steel, used);
        Assert.Contains(liveries.number, used);
    }

    private static List<MeshRenderer> Renderers(SceneObject o)
    {
        var list = new List<MeshRenderer>();
        o.GetComponentsInChildren(list);
        return list;
    }

    private static double MeanDistance(Texture2D a, Texture2D b)
    {
        // Reads every fourth pixel both ways over the area the two textures share, so a 64 by 64
        // pair gives 256 samples.
        double sum = 0;
        int n = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 4)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 4)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        // Averages over samples, then over the three channels: differences of 30, 60 and 0
        // everywhere give 30. With no samples the result is NaN, which fails the caller's "greater
        // than" check.
        return sum / n / 3;
    }
}
