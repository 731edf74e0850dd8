/*
 * Checks the level rules against the game's own scenes, where a missing root, marker or panel
 * makes a test fail. A test starts a run in one mode and level, takes the gameplay objects from
 * the loaded scene with GameplayScene.PartsOf, and reads or drives them from there. It drives them
 * by dispatching trigger entries straight to the scene, pressing buttons or scripting keys, then
 * advancing frames or game time. A run belongs to one test, or to one pass of a loop, and is
 * disposed with it.
 */
using CityBus.Content.Level;
using CityBus.Engine.Core;
using CityBus.Game.Flow;
using CityBus.Game.Level;

namespace CityBus.Tests.Level;

/// <summary>The level's rules where they live in the real level scene: its wiring of roots, markers, panels and skies.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// Any mode other than Modes.Pick ends up as a parking level, so callers must pass one of the
    /// two constants.
    /// </summary>
    private static TestRun Start(int mode, int level) =>
        (mode == Modes.Pick ? TestRun.Create().GameScenes().Pick(level) : TestRun.Create().GameScenes().Parking(level)).Ads().Start();

    /// <summary>
    /// Yields the rows in pairs: pick 1, parking 1, pick 2, parking 2 and so on. A higher
    /// LevelsPerMode would also need the fixed bound of 10 in the root scan below raised.
    /// </summary>
    public static TheoryData<int, int> EveryLevel()
    {
        var data = new TheoryData<int, int>();
        for (int n = 1; n <= Modes.LevelsPerMode; n++)
        {
            data.Add(Modes.Pick, n);
            data.Add(Modes.Parking, n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Each_level_starts_with_only_its_root_its_far_clip_floor_light_and_the_bus_on_its_marker(int mode, int level)
    {
        using TestRun run = Start(mode, level);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        gameplay g = parts.Gameplay;
        string prefix = mode == Modes.Pick ? "pk" : "pr";

        // Comparing the whole list of active roots shows at once that the expected one is on and
        // that the others are off. A root missing from the scene fails at the lookup.
        var on = new List<string>();
        for (int i = 1; i <= 10; i++)
        {
            if (run.Scene.Find("pk_level" + i)!.ActiveSelf) on.Add("pk_level" + i);
            if (run.Scene.Find("pr_level" + i)!.ActiveSelf) on.Add("pr_level" + i);
        }
        Assert.Equal([$"{prefix}_level{level}"], on);

        // The pattern "8 or 10" tests only the level, and the mode check guards it, so pick 8
        // expects 90 while parking 8 keeps the scene's own distance.
        float farClip = mode == Modes.Pick && level == 6 ? 150 : mode == Modes.Pick && level is 8 or 10 ? 90 : GameplayScene.SceneFarClip;
        Assert.Equal((farClip, farClip), (g.f!.FarClip, g.ff!.FarClip));
        Assert.Same(g.camm!.GetComponent<CityBus.Engine.Rendering.Camera>(), g.f);

        var floors = new[] { g.ftexture1, g.ftexture2, g.ftexture3, g.ftexture4 };
        // Four textures repeat over the parking levels: level 4 gives index 3, level 5 wraps to 0,
        // and level 10 gives 9 % 4 = 1, the second texture.
        if (mode == Modes.Parking) Assert.Same(floors[(level - 1) % 4], g.floor_mat!.MainTexture);
        Assert.Equal(level.ToString(), g.levelno_txt!.Text);

        // The lighting table of the start positions, on the scene's own skies and light.
        var sp = parts.StartPositions;
        (float ambient, int sky, float? light) = mode == Modes.Parking ? (2.3f, 2, null)
            : level is 2 or 5 or 8 ? (0.4f, 0, 0.02f) : level is 4 or 6 ? (2.3f, 3, 0.42f) : (2.3f, 1, (float?)0.42f);
        // Traced through the table: pick 5 expects ambient 0.4 with sky 0, pick 4 expects 2.3 with
        // sky 3, and pick 1 falls through to 2.3 with sky 1.
        Assert.Equal(ambient, run.Scene.RenderSettings.AmbientIntensity);
        Assert.Same(sp.skybox1[sky], run.Scene.RenderSettings.Sky);
        // Parking rows carry null, so the pattern does not match and the light's intensity is not
        // compared for them.
        if (light is { } l) Assert.Equal(l, sp.d_light!.Intensity);

        SceneObject marker = run.Scene.Find($"{prefix}_sp{level}")!;
        Assert.Equal(LevelFixture.Pose(marker), LevelFixture.Pose(parts.Bus.Object));
        // Parking removes the traffic, the city and the mountains; pick levels 8 and 10 drive without the city.
        bool pick = mode == Modes.Pick;
        // The parentheses matter: "not 8 or 10" would parse as "(not 8) or 10" and would wrongly
        // expect the city in level 10.
        Assert.Equal((pick, pick, pick && level is not (8 or 10)), (sp.trafic!.ActiveSelf, sp.mountains!.ActiveSelf, sp.city!.ActiveSelf));
    }

    [Theory]
    [InlineData(Modes.Pick, 1, StoredKeys.PickUnlock)]
    [InlineData(Modes.Parking, 1, StoredKeys.ParkingUnlock)]
    public void Finishing_a_level_in_the_scene_shows_its_panel_whose_recorder_pays_200_and_opens_the_next(int mode, int level, string key)
    {
        using TestRun run = Start(mode, level);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        gameplay g = parts.Gameplay;
        run.Frame();
        SceneObject root = run.Scene.Find((mode == Modes.Pick ? "pk_level" : "pr_level") + level)!;
        // The finish trigger is looked up by tag among the root's direct children; First throws if
        // the level has none, which fails the test.
        SceneObject end = root.Children.First(c => c.Tag == (mode == Modes.Pick ? Tags.Arrive : Tags.ParkingPark));
        run.Scene.DispatchTriggerBegin(parts.Bus.Object, end);
        Assert.True(parts.Bus.Object.GetComponent<CityBus.Engine.Physics.RigidBody>()!.IsKinematic);
        // The bus is held at once, but the panel waits 6 game seconds: still hidden at 5.9, shown
        // at 6.0.
        run.RunGameSeconds(5.9);
        SceneObject panel = mode == Modes.Pick ? g.pk_cmpltpanel! : g.pr_cmpltpanel!;
        Assert.False(panel.ActiveInHierarchy);
        run.RunGameSeconds(0.1);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal((0.0, 0f), (run.Clock.TimeScale, run.App.Audio.ListenerVolume));
        // Both values are already stored when the panel is first seen active. From an empty store,
        // finishing level 1 leaves 200 coins and an unlock of 2.
        Assert.Equal((200, level + 1), (run.Store.GetInt(StoredKeys.Coins), run.Store.GetInt(key)));
    }

    [Fact]
    public void Pick_1s_route_triggers_reach_the_controller_the_booth_and_the_crossing()
    {
        using TestRun run = Start(Modes.Pick, 1);
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        run.Frame();
        SceneObject root = run.Scene.Find("pk_level1")!;
        // Searches only the direct children of the level root and throws when no child has the
        // tag.
        SceneObject Tagged(string tag) => root.Children.First(c => c.Tag == tag);

        SceneObject turn = Tagged(Tags.TurnLeft);
        run.Scene.DispatchTriggerBegin(parts.Bus.Object, turn);
        // The turn trigger switches itself off on entry, which is what keeps its prompt from
        // repeating.
        Assert.Equal((false, true), (turn.ActiveSelf, parts.Gameplay.turnleft_sound!.IsPlaying));

        run.Scene.DispatchTriggerBegin(parts.Bus.Object, Tagged(Tags.TollBooth));
        Assert.True(parts.Toll.tool_panel!.ActiveInHierarchy);

        run.Scene.DispatchTriggerBegin(parts.Bus.Object, Tagged(Tags.Crossing));
        Assert.True(parts.Crossing.traain!.ActiveInHierarchy);
        run.RunGameSeconds(20);
        // The train appears on entry and must be gone again within 20 game seconds, with the green
        // light on in its place.
        Assert.Equal((false, true), (parts.Crossing.traain.ActiveInHierarchy, parts.Crossing.green_light!.ActiveInHierarchy));
    }
}

/// <summary>
/// Covers cockpit actions that can arrive by two routes, on screen or from the keyboard or vehicle,
/// and must end in the same state.
/// </summary>
public class LevelSceneCockpitTests
{
    [Fact]
    public void The_scenes_start_button_and_its_key_start_the_engine_2_game_seconds_later()
    {
        // Each pass builds a fresh run, because a started engine and a hidden start button would
        // spoil the second route.
        foreach (bool byKey in new[] { false, true })
        {
            using TestRun run = TestRun.Create().GameScenes().Pick(1).Ads().FrameSeconds(1 / 60.0).Start();
            GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
            run.Frames(5);
            if (byKey)
            {
                // The action is held for one frame and then released, so the game sees a single
                // press.
                run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.StartEngine, 1);
                run.Frame();
                run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.StartEngine, 0);
            }
            else parts.Gameplay.start_button!.GetComponentInChildren<CityBus.Engine.UI.UiButton>()!.Click();
            // The button disappears immediately while the engine is still off; 2.1 seconds then
            // leaves a small margin over the 2-second delay.
            Assert.False(parts.Gameplay.start_button!.ActiveInHierarchy);
            Assert.False(parts.Bus.Vehicle.EngineRunning);
            run.RunGameSeconds(2.1);
            Assert.True(parts.Bus.Vehicle.EngineRunning, byKey ? "by key" : "by button");
        }
    }

    [Fact]
    public void A_gear_change_on_the_scenes_dashboard_button_sets_the_indicator_and_the_reversing_beeper()
    {
        using TestRun run = TestRun.Create().GameScenes().Pick(1).Ads().Start();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        gameplay g = parts.Gameplay;
        run.Frame();
        var dash = (CityBus.Game.Packages.DashboardGearButton)g.g!;
        // The bus starts in forward gear, so one press reaches neutral and the second reaches
        // reverse, the only one of the three gears with the beeper on.
        dash.Press(); // neutral
        Assert.Equal((g.s2, false), (g.img!.Sprite, g.reverse_sound!.ActiveSelf));
        dash.Press(); // reverse
        Assert.Equal((g.s3, true), (g.img.Sprite, g.reverse_sound.ActiveSelf));
        // Changing the gear on the vehicle bypasses the dashboard button, so this passes only if
        // the indicator and beeper follow the vehicle and not the button's presses.
        parts.Bus.Vehicle.SetGear(CityBus.Game.Platform.GearDirections.Forward); // from the keyboard's side
        Assert.Equal((g.s1, false), (g.img.Sprite, g.reverse_sound.ActiveSelf));
    }
}
