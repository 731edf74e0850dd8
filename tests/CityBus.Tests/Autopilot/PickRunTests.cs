/*
 * Runs the driver on the later pick levels, where a wrong exit leads to a reset trigger and some
 * levels are dark. Each test starts a level through LevelRunTests.Start, waits for the "engine
 * started" milestone and only then interferes or looks. Expected positions and headings come from
 * the level files, so the tests follow the data when a level is edited.
 */
using System.Numerics;
using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Desktop.Launch;
using CityBus.Engine.Core;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;

namespace CityBus.Tests.Autopilot;

/// <summary>The autopilot on the longer pick routes: put back by a reset trigger, and driving at night.</summary>
public class PickRunTests
{
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_reset_trigger_puts_the_bus_back_on_the_route_where_the_autopilot_picks_it_up_and_finishes(int number)
    {
        string name = LevelFiles.FileName(Modes.Pick, number);
        LevelData data = LevelFiles.Read(Path.Combine(LevelFiles.DefaultFolder, name), name, Modes.Pick, number).Data!;
        // Takes the first trigger whose tag carries a reset number above 0. The number, mode and
        // level together give the name of the reset point, and Single makes the test fail if that
        // point is absent or defined twice.
        VolumeData cube = data.Triggers.First(t => Tags.ResetNumber(t.Tag) > 0);
        string target = LevelFiles.ResetTarget(Tags.ResetNumber(cube.Tag), Modes.Pick, number);
        ResetPointData point = data.ResetPoints.Single(r => r.Name == target);

        var (run, driver, log) = LevelRunTests.Start(new LaunchLevel(Modes.Pick, number));
        using (run)
        {
            SceneObject bus = GameplayScene.PartsOf(run.Scene)!.Gameplay.Owner;
            Assert.True(run.RunUntil(() => driver.Milestones.Contains("engine started"), 10), "engine started");

            // Lost: the bus stands in the exit it should not have taken, on the reset trigger.
            bus.Transform.Position = cube.At with { Y = 0.2f };
            run.Frames(5);
            // Compares X and Z only, because the height at which the bus settles says nothing
            // about the reset point.
            Assert.True(Vector2.Distance(new(bus.Transform.Position.X, bus.Transform.Position.Z), new(point.At.X, point.At.Z)) < 1.5f,
                $"{cube.Tag} left the bus at {bus.Transform.Position}, not at {target} {point.At}");
            // Forward is -Z, so the stored heading is applied to that axis. A dot product above
            // 0.95 allows about 18 degrees of difference.
            Vector3 facing = Vector3.Transform(-Vector3.UnitZ, CityBus.Content.Prefabs.Props.Heading(point.Heading));
            Assert.True(Vector3.Dot(bus.Transform.Forward, facing) > 0.95f, $"facing {bus.Transform.Forward}, {target} faces {facing}");

            // The limit is generous, since the bus may have to drive the whole route again from
            // the reset point.
            Assert.True(run.RunUntil(() => driver.Outcome != AutopilotOutcome.Running, 600),
                string.Join(" | ", log.Lines.Where(l => l.Contains("Autopilot") || l.StartsWith("Warning"))));
            Assert.Equal(AutopilotOutcome.Completed, driver.Outcome);
            Assert.True(driver.Follower!.Relocations >= 1);
            Assert.Equal(number + 1, run.Store.GetInt(StoredKeys.PickUnlock));
        }
    }

    /// <summary>
    /// The day row matters as much as the night row: it shows that the driver leaves the lights off
    /// where they are not needed.
    /// </summary>
    [Theory]
    [InlineData(8, true)]  // night
    [InlineData(9, false)] // day
    public void In_a_dark_level_the_autopilot_drives_with_the_headlights_on(int number, bool dark)
    {
        var (run, driver, _) = LevelRunTests.Start(new LaunchLevel(Modes.Pick, number));
        using (run)
        {
            var level = GameplayScene.PartsOf(run.Scene)!.Gameplay;
            Assert.True(run.RunUntil(() => driver.Milestones.Contains("engine started"), 10), "engine started");
            // Gives the driver a few frames after the engine start to press the headlight key and
            // the level to react.
            run.Frames(10);
            Assert.Equal(dark, level.head_light!.ActiveSelf);
            // The switch position is stored as well, as 1 or 0, so both the lamp object and the
            // saved value must agree with the level.
            Assert.Equal(dark ? 1 : 0, run.Store.GetInt(StoredKeys.ControlHeadlights));
            // Pressed once: still on a while later.
            Assert.True(run.RunUntil(() => driver.Follower is { Progress: > 60 }, 60));
            Assert.Equal(dark, level.head_light.ActiveSelf);
        }
    }
}
