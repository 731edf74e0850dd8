using CityBus.Desktop.Launch;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Autopilot;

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
            bool ended = run.RunUntil(() => outcome != AutopilotOutcome.Running, gameSecondsBound);
            string story = string.Join(" | ", log.Lines.Where(l => l.Contains("Autopilot") || l.StartsWith("Warning") || l.StartsWith("Error")));
            Assert.True(ended, $"not finished in {gameSecondsBound} s: {story}");
            Assert.Equal(AutopilotOutcome.Completed, outcome);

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
                Assert.Equal(3, Content.Level.GameplayScene.PartsOf(run.Scene)!.Gameplay.fail_count); // no obstacle touched
            }
            Assert.Equal(StartCoins + 200 - toll, run.Store.GetInt(StoredKeys.Coins));
        }
    }
}
