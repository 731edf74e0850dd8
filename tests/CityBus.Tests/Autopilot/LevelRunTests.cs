/*
 * Drives whole levels on the real level scene and checks both the result and the way it was
 * reached. Start builds a headless run with a known number of coins and attaches the driver; the
 * tests then step the run with RunUntil, bounded in game seconds, until the driver reports an
 * outcome. On the way they sample the distance from the route and collect collisions through a
 * CollisionLog on the bus. Afterwards the driver's milestones are compared with the level's data,
 * and the unlocks and coins with the store.
 */
using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Desktop.Launch;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

using LevelRoutePoint = CityBus.Content.Levels.RoutePoint;

namespace CityBus.Tests.Autopilot;

/// <summary>Notes every collision of the object it is on.</summary>
internal sealed class CollisionLog : Component
{
    /// <summary>
    /// Stays empty on a clean run. The text of each entry is there for the failure message, which
    /// then tells what was hit and when.
    /// </summary>
    public readonly List<string> Hits = new();

    protected override void Collision(in Contact contact) =>
        Hits.Add($"{contact.OtherObject.Name} [{contact.OtherTag}] at {App.Clock.GameTime:0.0} s");
}

/// <summary>The built-in driver on the real level scene, headless, as CI runs it on every change.</summary>
public class LevelRunTests
{
    /// <summary>
    /// Covers the toll of 100, so the driver pays with coins and needs no advert. The expected
    /// milestone text "(200 before)" repeats this value, so the two must change together.
    /// </summary>
    private const int StartCoins = 200;

    /// <summary>
    /// The stored coins and the menu state are set up before the run starts, so the level scene
    /// comes up with the right level. The driver is attached last, since it looks up buttons and
    /// signals in the loaded scene. The caller owns the returned run and must dispose it.
    /// </summary>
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

    /// <summary>
    /// The third value is a limit in game seconds, not an expected time. Pick routes are longer and
    /// have waits on them, so they get 240 to 320 s, while parking levels get 120 s.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1, 240)]
    [InlineData(Modes.Pick, 2, 240)]
    [InlineData(Modes.Pick, 3, 280)]
    [InlineData(Modes.Pick, 4, 300)]
    [InlineData(Modes.Pick, 5, 320)]
    [InlineData(Modes.Parking, 1, 120)]
    [InlineData(Modes.Parking, 2, 120)]
    [InlineData(Modes.Parking, 3, 120)]
    [InlineData(Modes.Parking, 4, 120)]
    [InlineData(Modes.Parking, 5, 120)]
    [InlineData(Modes.Parking, 6, 120)]
    [InlineData(Modes.Parking, 7, 120)]
    [InlineData(Modes.Parking, 8, 120)]
    [InlineData(Modes.Parking, 9, 120)]
    [InlineData(Modes.Parking, 10, 120)]
    public void The_autopilot_finishes_the_level_on_the_real_scene(int mode, int number, double gameSecondsBound)
    {
        var level = new LaunchLevel(mode, number);
        var (run, driver, log) = Start(level);
        using (run)
        {
            AutopilotOutcome outcome = AutopilotOutcome.Running;
            driver.Finished += o => outcome = o;
            GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
            // The log goes on the bus's own object, because a component is told only of the
            // collisions of the object that carries it.
            CollisionLog hits = parts.Gameplay.Owner.AddComponent(new CollisionLog());
            RigidBody body = parts.Gameplay.Owner.GetComponent<RigidBody>()!;
            float worst = 0;
            // The condition is evaluated as the run advances, so it doubles as the sampler for the
            // worst deviation. A kinematic body is one the level is holding, for example at the
            // toll, and is left out.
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

            // Whether a toll was paid is read from the milestones, so the coin check at the end
            // can serve both modes: a pick level ends with 200 + 200 - 100 = 300 coins and a
            // parking level with 200 + 200 - 0 = 400.
            int toll = driver.Milestones.Any(m => m.StartsWith("toll paid", StringComparison.Ordinal)) ? 100 : 0;
            if (mode == Modes.Pick)
            {
                Assert.Equal(number + 1, run.Store.GetInt(StoredKeys.PickUnlock));
                Assert.Equal(100, toll);
                Assert.Equal(PickMilestones(run.App, number), driver.Milestones);
            }
            else
            {
                Assert.Equal(number + 1, run.Store.GetInt(StoredKeys.ParkingUnlock));
                // Forward into the bay, or forward then backwards into it: never a hold or a panel on the way.
                Assert.Equal("engine started", driver.Milestones[0]);
                // Drops the known first entry and the last two and looks only at what lies
                // between. For a bay entered forwards nothing is left there and the check passes;
                // a reversing level leaves entries such as "reversing".
                Assert.Equal(["parked", "level complete"], driver.Milestones.TakeLast(2));
                Assert.All(driver.Milestones.Skip(1).SkipLast(2), m => Assert.True(m is "reversing" or "driving forward", m));
                Assert.Equal(3, parts.Gameplay.fail_count); // no chance lost
            }
            Assert.Equal(StartCoins + 200 - toll, run.Store.GetInt(StoredKeys.Coins));
        }
    }

    /// <summary>What a driver meets on a pick route, in the order of the level's route.</summary>
    private static List<string> PickMilestones(App app, int number)
    {
        // The expected list is built from the level's own route, so moving or adding a stop in the
        // data needs no change here. A stop yields two entries, and a point without an action
        // yields none. The toll text assumes a single toll, because a second one would find fewer
        // than 200 coins.
        LevelData data = LevelCatalog.Of(app).Get(Modes.Pick, number)!.Data!;
        var expected = new List<string> { "engine started" };
        foreach (LevelRoutePoint p in data.Route)
            expected.AddRange(p.Action switch
            {
                RouteActions.Toll => ["toll paid with coins (200 before)"],
                RouteActions.Crossing => ["crossing cleared"],
                RouteActions.Stop => ["door opened at the stop", "passengers boarded"],
                RouteActions.Arrive => ["arrived"],
                _ => [],
            });
        expected.Add("level complete");
        return expected;
    }

    /// <summary>
    /// The respawn throws the bus back by more than 70 m of route, and the follower has to notice
    /// the jump instead of steering for a point far ahead.
    /// </summary>
    [Fact]
    public void Put_back_at_the_start_by_the_respawn_button_the_autopilot_finds_the_route_again_and_still_finishes()
    {
        var (run, driver, log) = Start(new LaunchLevel(Modes.Pick, 1));
        using (run)
        {
            GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
            SceneObject bus = parts.Gameplay.Owner;
            // Waits until the toll is paid and passed, so that the second drive goes by the place
            // of the booth again and the coin check at the end can reveal a double payment.
            Assert.True(run.RunUntil(() => driver.Follower is { Progress: > 80 } && driver.Milestones.Contains("toll paid with coins (200 before)"), 60), "past the toll");
            // Checked before the click, so a button that is not ready fails here and not as a
            // puzzling bus position below.
            Assert.True(parts.Gameplay.born_bt!.Interactable);
            parts.Gameplay.born_bt.Click();
            run.Frames(3);
            Assert.True(System.Numerics.Vector3.Distance(bus.Transform.Position, parts.Gameplay.re!.Transform.Position) < 2, $"respawned at {bus.Transform.Position}");
            // Progress drops from over 80 m to under 10 m within three frames, which only a new
            // search along the route can explain; the Relocations count confirms it.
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
