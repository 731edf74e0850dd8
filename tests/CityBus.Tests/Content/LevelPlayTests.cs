/*
 * Plays pick level 1 on the scene the game itself loads and checks what moves or changes in it as
 * game time passes. Most tests take a started run and its GameplayParts from Pick1, teleport the
 * bus to where something happens, and raise the trigger by hand with DispatchTriggerBegin instead
 * of driving into it. They then step the clock with Frame, Frames or RunGameSeconds and read the
 * state of lights, doors, cars and lamps. The times are cumulative within a test, so changing one
 * wait shifts each check after it.
 */
using System.Numerics;
using CityBus.Content.Level;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Tests.LevelContent;

/// <summary>The level's moving parts on the real scene: the garage's bus, the train, boarding, traffic that stops for the bus.</summary>
public class LevelPlayTests
{
    /// <summary>
    /// Steps one frame after Start before asking the scene for its parts. The setup action goes to
    /// the builder ahead of Start, which is how a test can choose a livery before the level is up.
    /// The caller owns the returned run and has to dispose it.
    /// </summary>
    private static (TestRun Run, GameplayParts Parts) Pick1(Action<App>? setup = null)
    {
        TestRun run = TestRun.Create().GameScenes().Pick(1).Ads().FrameSeconds(1 / 30.0).Setup(setup ?? (_ => { })).Start();
        run.Frame();
        return (run, GameplayScene.PartsOf(run.Scene)!);
    }

    /// <summary>
    /// Looks only at the direct children of pk_level1 and takes the first with the tag; First
    /// throws if none has it.
    /// </summary>
    private static SceneObject Tagged(TestRun run, string tag) => run.Scene.Find("pk_level1")!.Children.First(c => c.Tag == tag);

    /// <summary>
    /// Moves the physics body, not just the object's transform, so the bus is at the new place at
    /// once without driving there.
    /// </summary>
    private static void Place(GameplayParts parts, Vector3 at, float heading) => parts.Bus.Body.Teleport(at, CityBus.Content.Prefabs.Props.Heading(heading));

    [Fact]
    public void The_bus_of_the_level_wears_the_livery_the_garage_put_on_the_run_wide_materials()
    {
        var (run, parts) = Pick1(app => BusLiveries.Of(app).Apply(3));
        using (run)
        {
            BusLiveries liveries = BusLiveries.Of(run.App);
            // Applying a livery swaps the textures on shared materials and leaves the material
            // objects in place, so the checks compare references.
            Assert.Same(liveries.bus3_body_texture, liveries.bus_body.MainTexture);
            // For bus 3 the number texture sits on the steel material, whereas bus 1 in the next
            // test has its number on the number material.
            Assert.Same(liveries.bus3_num_texture, liveries.steel.MainTexture);
            var renderers = new List<CityBus.Engine.Rendering.MeshRenderer>();
            parts.Bus.Object.GetComponentsInChildren(renderers);
            // At least one renderer under the bus must hold the very same material object; an
            // equal copy would not show a later change of livery.
            Assert.Contains(renderers, r => ReferenceEquals(r.Material, liveries.bus_body));
            // A later load of the scene keeps the same material objects: the choice lasts the run.
            run.App.Scenes.LoadScene(GameplayScene.Name);
            run.Frames(2);
            Assert.Same(liveries, BusLiveries.Of(run.App));
            Assert.Same(liveries.bus3_top_texture, liveries.bus_top.MainTexture);
        }
    }

    [Fact]
    public void A_fresh_run_starts_on_bus_1_and_the_five_liveries_differ()
    {
        var liveries = new BusLiveries();
        Assert.Same(liveries.bus1_top_texture, liveries.bus_top.MainTexture);
        Assert.Same(liveries.bus1_num_texture, liveries.number.MainTexture);
        var bodies = new[] { liveries.bus1_body_texture, liveries.bus2_body_texture, liveries.bus3_body_texture, liveries.bus4_body_texture, liveries.bus5_body_texture };
        var nums = new[] { liveries.bus1_num_texture, liveries.bus2_num_texture, liveries.bus3_num_texture, liveries.bus4_num_texture, liveries.bus5_num_texture };
        // Compares each of the ten pairs once. One sampled pixel is enough to tell the bodies
        // apart, but the number textures are compared over their whole pixel data.
        for (int a = 0; a < 5; a++)
            for (int b = a + 1; b < 5; b++)
            {
                Assert.NotEqual(bodies[a].GetPixel(5, 40), bodies[b].GetPixel(5, 40));
                Assert.False(nums[a].Pixels.AsSpan().SequenceEqual(nums[b].Pixels), $"bus {a + 1} and bus {b + 1} show the same number");
            }
        // There are liveries 1 to 5 only; after a number outside that range the body still wears
        // bus 1's texture, as it did before the call.
        liveries.Apply(7);
        Assert.Same(liveries.bus1_body_texture, liveries.bus_body.MainTexture);
    }

    [Fact]
    public void The_train_runs_across_the_road_while_active_and_the_crossing_opens_after_it()
    {
        var (run, parts) = Pick1();
        using (run)
        {
            Place(parts, new Vector3(40, 0, 124), -90);
            run.Scene.DispatchTriggerBegin(parts.Bus.Object, Tagged(run, Tags.Crossing));
            SceneObject train = parts.Crossing.traain!;
            var runner = train.GetComponent<TrainRun>()!;
            Assert.True(train.ActiveSelf);
            float start = runner.Along;
            // Along is measured from the road, so it is near zero as the train crosses. After 10.8
            // s it must lie within 30 m on either side, while the green light is still off.
            run.RunGameSeconds(10.8);
            Assert.True(MathF.Abs(runner.Along) < 30, $"the train is {runner.Along:0} m from the road half-way through its run (from {start:0})");
            Assert.False(parts.Crossing.green_light!.ActiveSelf);
            // This makes 20.3 s since the trigger, by which time the run is over: the train has
            // switched itself off and the lights have changed back.
            run.RunGameSeconds(9.5);
            Assert.False(train.ActiveSelf);
            Assert.True(parts.Crossing.green_light!.ActiveSelf);
            Assert.False(parts.Crossing.red_light!.ActiveSelf);
        }
    }

    [Fact]
    public void At_the_stop_the_passengers_walk_to_the_door_and_board_while_the_door_stays_open()
    {
        var (run, parts) = Pick1();
        using (run)
        {
            Place(parts, new Vector3(84, 0, 124), -90);
            run.Frames(3);
            run.Scene.DispatchTriggerBegin(parts.Bus.Object, Tagged(run, Tags.PassengerStop));
            parts.Gameplay.dooranimation();
            // The walk is fetched while way_p is active and kept, because way_p is switched off
            // when boarding ends.
            PassengerWalk walk = parts.Gameplay.way_p!.GetComponent<PassengerWalk>()!;
            run.RunGameSeconds(4);
            Assert.True(parts.Bus.Door.Openness > 0.95f, "open while the passengers walk");
            Assert.Contains(walk.Walkers, w => w.ActiveSelf);
            Assert.False(walk.Waiting!.ActiveSelf);
            // At 13.5 s in all, each walker must have boarded. The 3 s that follow leave time for
            // the door to shut and the bus to be released from its kinematic hold.
            run.RunGameSeconds(9.5);
            Assert.Equal(walk.Walkers.Count, walk.Boarded);
            run.RunGameSeconds(3);
            Assert.False(parts.Gameplay.way_p!.ActiveSelf);
            Assert.True(parts.Bus.Door.Openness < 0.05f, "shut once boarding is over");
            Assert.False(parts.Bus.Body.IsKinematic);
        }
    }

    [Fact]
    public void Traffic_on_pick_1_waits_behind_the_bus_and_drives_on_when_it_has_gone()
    {
        var (run, parts) = Pick1();
        using (run)
        {
            var cars = new List<AgentPathFollower>();
            parts.Gameplay.car2!.GetComponentsInChildren(cars);
            Assert.NotEmpty(cars);
            AgentPathFollower car = cars[0];
            run.Frames(5);
            // Park the bus across the car's lane a few metres ahead of it.
            Vector3 ahead = car.Transform.Position + car.Transform.Forward * 9;
            // The bus is turned to the car's right, so it stands broadside across the lane and not
            // in line with it.
            Place(parts, ahead, TrafficCar.HeadingOf(car.Transform.Right));
            // Kinematic keeps the bus where it was put, so it cannot roll or be pushed out of the
            // car's way during the 2 s wait.
            parts.Bus.Body.IsKinematic = true;
            run.RunGameSeconds(2);
            Assert.True(car.IsWaiting);
            Assert.Equal(0f, car.Speed);
            // Moving the bus far off clears the lane; within a second the car must stop waiting
            // and have its speed back at 5.
            Place(parts, new Vector3(4, 0, 204), 0);
            run.RunGameSeconds(1);
            Assert.False(car.IsWaiting);
            Assert.Equal(5f, car.Speed);
        }
    }

    [Fact]
    public void The_bus_lamps_follow_the_gear_the_brake_and_the_indicator_objects()
    {
        var (run, parts) = Pick1();
        using (run)
        {
            BusLamps lamps = parts.Bus.Object.GetComponent<BusLamps>()!;
            Assert.False(lamps.ReverseLampsOn);
            parts.Bus.Vehicle.SetGear(GearDirections.Reverse);
            // The lamps take up a new gear or brake state only when a frame runs, so each change
            // here is followed by one.
            run.Frame();
            Assert.True(lamps.ReverseLampsOn);
            run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Handbrake, 1);
            run.Frame();
            Assert.True(lamps.BrakeLampsOn);
            run.App.Input.SetScripted(CityBus.Engine.Input.GameAction.Handbrake, 0);
            run.Frame();
            Assert.False(lamps.BrakeLampsOn);

            // The indicator switches the lamp objects; the lamps then blink on their own.
            Assert.False(parts.Gameplay.left_ind_light!.ActiveSelf);
            parts.Gameplay.leftind();
            Assert.True(parts.Gameplay.left_ind_light!.ActiveSelf);
            var lamp = parts.Gameplay.left_ind_light!.GetComponentInChildren<CityBus.Engine.Rendering.MeshRenderer>()!;
            var seen = new HashSet<bool>();
            // Thirty frames of 1/30 s cover one second of game time. The set ends with two entries
            // only if the lamp was seen both on and off in that second.
            for (int i = 0; i < 30; i++)
            {
                run.Frame();
                seen.Add(lamp.Enabled);
            }
            Assert.Equal(2, seen.Count);
        }
    }
}
