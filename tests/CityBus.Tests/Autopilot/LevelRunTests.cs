using CityBus.Content.Level;
using CityBus.Desktop.Launch;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Autopilot;

/// <summary>Notes every collision of the object it is on.</summary>
internal sealed class CollisionLog : Component
{
    public readonly List<string> Hits = new();

    protected override void Collision(in Contact contact) =>
        Hits.Add($"{contact.OtherObject.Name} [{contact.OtherTag}] at {App.Clock.GameTime:0.0} s");
}

/// <summary>The built-in driver on the real level scene, headless, as CI runs it on every change.</summary>
public class LevelRunTests
{
    private const int StartCoins = 200;

    private static (TestRun Run, Game.Autopilot.Autopilot Driver, ListLogger Log) Start(LaunchLevel level, int coins = StartCoins)
    {
        var log = new ListLogger();
        TestRun run = TestRun.Create()
            .GameScenes(LevelLaunch.LevelScene)
            .Stored((StoredKeys.Coins, coins))
            .Ads(AdFillMode.Fill)
            .State(s => LevelLaunch.SetMenuState(s, level))
            .FrameSeconds(1 / 60.0)
            .Log(log)
            .Lenient()
            .Start();
        Game.Autopilot.Autopilot? driver = LevelLaunch.AttachDriver(run.App, level, run.App.Log);
        Assert.NotNull(driver);
        // Every button and signal the driver needs is in the level scene.
        Assert.DoesNotContain(log.Lines, l => l.Contains("is not in the scene"));
        return (run, driver, log);
    }

    [Theory]
    [InlineData(Modes.Pick, 240)]
    [InlineData(Modes.Parking, 120)]
    public void The_autopilot_finishes_level_one_of_each_mode_on_the_real_scene(int mode, double gameSecondsBound)
    {
        var level = new LaunchLevel(mode, 1);
        var (run, driver, log) = Start(level);
        using (run)
        {
            AutopilotOutcome outcome = AutopilotOutcome.Running;
            driver.Finished += o => outcome = o;
            GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
            CollisionLog hits = parts.Gameplay.Owner.AddComponent(new CollisionLog());
            RigidBody body = parts.Gameplay.Owner.GetComponent<RigidBody>()!;
            float worst = 0;
            bool ended = run.RunUntil(() =>
            {
                // How far off the route the bus strays once it has found it (it starts a few metres short of it).
                if (driver.Follower is { Progress: > 15 } f && !body.IsKinematic) worst = MathF.Max(worst, MathF.Abs(f.LateralError));
                return outcome != AutopilotOutcome.Running;
            }, gameSecondsBound);
            string story = string.Join(" | ", log.Lines.Where(l => l.Contains("Autopilot") || l.StartsWith("Warning") || l.StartsWith("Error")));
            Assert.True(ended, $"not finished in {gameSecondsBound} s: {story}");
            Assert.Equal(AutopilotOutcome.Completed, outcome);
            Assert.True(worst < 1.5f, $"strayed {worst:0.00} m from the route");
            Assert.Empty(hits.Hits);

            int toll = driver.Milestones.Any(m => m.StartsWith("toll paid", StringComparison.Ordinal)) ? 100 : 0;
            if (mode == Modes.Pick)
            {
                Assert.Equal(2, run.Store.GetInt(StoredKeys.PickUnlock));
                Assert.Equal(100, toll);
                Assert.Equal(
                    ["engine started", "toll paid with coins (200 before)", "crossing cleared", "door opened at the stop", "passengers boarded", "arrived", "level complete"],
                    driver.Milestones);
            }
            else
            {
                Assert.Equal(2, run.Store.GetInt(StoredKeys.ParkingUnlock));
                Assert.Equal(["engine started", "parked", "level complete"], driver.Milestones);
                Assert.Equal(3, parts.Gameplay.fail_count); // no chance lost
            }
            Assert.Equal(StartCoins + 200 - toll, run.Store.GetInt(StoredKeys.Coins));
        }
    }

    [Fact]
    public void Put_back_at_the_start_by_the_respawn_button_the_autopilot_finds_the_route_again_and_still_finishes()
    {
        var (run, driver, log) = Start(new LaunchLevel(Modes.Pick, 1));
        using (run)
        {
            GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
            SceneObject bus = parts.Gameplay.Owner;
            Assert.True(run.RunUntil(() => driver.Follower is { Progress: > 80 } && driver.Milestones.Contains("toll paid with coins (200 before)"), 60), "past the toll");
            Assert.True(parts.Gameplay.born_bt!.Interactable);
            parts.Gameplay.born_bt.Click();
            run.Frames(3);
            Assert.True(System.Numerics.Vector3.Distance(bus.Transform.Position, parts.Gameplay.re!.Transform.Position) < 2, $"respawned at {bus.Transform.Position}");
            Assert.True(driver.Follower!.Progress < 10, $"tracked at {driver.Follower.Progress:0} m");
            Assert.True(driver.Follower.Relocations >= 1);

            Assert.True(run.RunUntil(() => driver.Outcome != AutopilotOutcome.Running, 240),
                string.Join(" | ", log.Lines.Where(l => l.Contains("Autopilot"))));
            Assert.Equal(AutopilotOutcome.Completed, driver.Outcome);
            Assert.Equal(2, run.Store.GetInt(StoredKeys.PickUnlock));
            Assert.Equal(StartCoins - 100 + 200, run.Store.GetInt(StoredKeys.Coins)); // the booth, gone once passed, takes no second toll
        }
    }
}
