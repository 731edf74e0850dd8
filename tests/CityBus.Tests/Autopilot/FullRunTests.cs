using CityBus.Content.Levels;
using CityBus.Desktop.Launch;
using CityBus.Desktop.Storage;
using CityBus.Engine.Core;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;
using CityBus.Tests.Storage;

namespace CityBus.Tests.Autopilot;

/// <summary>
/// The built-in player from launch on the game's real scenes, headless: consent, loading, the menu's
/// buttons, every level through its panels, and out by the menu's exit, as `--autopilot` runs it.
/// The save is a real file in a fresh folder.
/// </summary>
public abstract class FromLaunch : IDisposable
{
    // Game-counted seconds a level may take in these runs; the run as a whole gets that and a minute for its menus, per level.
    protected const double LevelBound = 600;

    private readonly TempFolder _dir = new();

    protected string Folder => _dir.Path;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _dir.Dispose();
    }

    private protected sealed record Started(TestRun Run, AutopilotTour Tour, ListLogger Log, MemoryConsentStore Consent);

    private protected Started Start(Action<AutopilotTour>? configure = null, string? levels = null)
    {
        var log = new ListLogger();
        var consent = new MemoryConsentStore();
        TestRun run = TestRun.Create()
            .GameScenes()
            .StartIn(0)
            .Store(new SqliteSettingsStore(_dir.Path, new CityBus.Engine.Logging.GameLog()))
            .Ads(AdFillMode.Fill, 0.3, service: false)
            .FrameSeconds(Launcher.HeadlessFrameSeconds)
            .Log(log)
            .Setup(app =>
            {
                LocalAdsConsent.Install(app, new LocalConsentOptions { Store = consent });
                if (levels is not null) LevelCatalog.Use(app, levels);
            })
            .Start();
        AutopilotTour tour = TourLaunch.Start(run.App, run.App.Log, t =>
        {
            t.LevelSeconds = LevelBound;
            configure?.Invoke(t);
        });
        return new Started(run, tour, log, consent);
    }

    protected int Stored(string key)
    {
        using var store = new SqliteSettingsStore(_dir.Path, new CityBus.Engine.Logging.GameLog());
        return store.GetInt(key);
    }

}

/// <summary>The whole game from launch, as `--autopilot` plays it: in a class of its own, so it runs beside the others.</summary>
public sealed class FullRunTests : FromLaunch
{
    /// <summary>
    /// What a player who can finish every built level meets, mode by mode: the built levels from 1 on are
    /// completed, the first level not built yet (no route in its file) cannot be driven, and the rest stay locked.
    /// </summary>
    private static TourVerdict[] Expected(LevelCatalog catalog)
    {
        var verdicts = new List<TourVerdict>();
        foreach (int mode in (int[])[Modes.Pick, Modes.Parking])
        {
            bool blocked = false;
            for (int n = 1; n <= Modes.LevelsPerMode; n++)
            {
                // A level not written yet is a sound file without a route; a broken file counts as built, and fails here.
                bool built = catalog.Get(mode, n)!.Data is not { Route.Count: 0 };
                verdicts.Add(blocked ? TourVerdict.Locked : built ? TourVerdict.Completed : TourVerdict.NotDrivable);
                blocked |= !built;
            }
        }
        return [.. verdicts];
    }

    [Fact]
    public void From_launch_the_autopilot_plays_every_built_level_in_order_through_the_menu_and_quits_from_the_menu_with_the_store_on_disk()
    {
        var (run, tour, log, consent) = Start();
        using (run)
        {
            int menus = 0;
            run.App.Scenes.SceneLoaded += s => menus += s.Name == "mainmanu" ? 1 : 0;
            int code = TourLaunch.Run(run.App, tour, seconds: 20 * (LevelBound + 60), run.App.Log);
            string story = string.Join(" | ", log.Lines.Where(l => l.Contains("Autopilot") && !l.Contains("interstitial")));

            // Every level, in order, each as a player able to finish every built level would end it.
            Assert.Equal(AutopilotTour.EveryLevel(), tour.Results.Select(r => r.Level));
            TourVerdict[] expected = Expected(LevelCatalog.Of(run.App));
            Assert.True(expected.SequenceEqual(tour.Results.Select(r => r.Verdict)), story);
            // What is built today, at least: pick 1 and all ten parking levels.
            Assert.All(tour.Results.Where(r => r.Level is { Mode: Modes.Parking } or { Mode: Modes.Pick, Number: 1 }),
                r => Assert.Equal(TourVerdict.Completed, r.Verdict));
            foreach (TourResult r in tour.Results.Where(r => r.Verdict == TourVerdict.Completed))
            {
                Assert.Equal(r.Level.Mode == Modes.Pick ? "arrived" : "parked", r.Milestones[^2]);
                Assert.InRange(r.GameSeconds, 1, LevelBound);
            }
            foreach (TourResult r in tour.Results.Where(r => r.Verdict != TourVerdict.Completed))
                Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains($"Autopilot: {r.Level} not completed"));

            // From level to level by NEXT LEVEL: the menu comes back only after each mode (its level 10, or the
            // level given up), besides the first time.
            Assert.Equal(3, menus);

            // Consent answered by the driver itself; out through the menu's exit confirmation.
            Assert.Equal(ConsentChoice.Accepted, consent.Record!.Choice);
            Assert.True(tour.Done && !tour.Stuck, story);
            Assert.Equal("mainmanu", run.Scene.Name);
            Assert.True(run.Scene.FindComponent<mainmanu>()!.exit_panel!.ActiveSelf);
            Assert.True(run.App.QuitRequested);
            bool all = expected.All(v => v == TourVerdict.Completed);
            Assert.Equal(all ? 0 : LevelLaunch.NotCompleted, code);
            Assert.Equal(all, tour.AllCompleted);

            // The unlock keys and the coins, read back from the file: the first-run grant, 200 a level, 100 a toll paid.
            int Done(int mode) => tour.Results.Count(r => r.Level.Mode == mode && r.Verdict == TourVerdict.Completed);
            int tolls = tour.Results.Count(r => r.TollPaidWithCoins);
            int completed = Done(Modes.Pick) + Done(Modes.Parking);
            run.Dispose();
            Assert.Equal(Done(Modes.Pick) + 1, Stored(StoredKeys.PickUnlock));
            Assert.Equal(Done(Modes.Parking) + 1, Stored(StoredKeys.ParkingUnlock));
            Assert.Equal(Progress.FirstRunCoins + levellock.CompletionCoins * completed - 100 * tolls, Stored(StoredKeys.Coins));
            Assert.Equal(1, Stored(StoredKeys.FirstRun));
        }
    }

}

/// <summary>What the player from launch does with a level it cannot finish, or a level paused under it.</summary>
public sealed class FullRunProblemTests : FromLaunch
{
    private const string BrokenPick1 =
        "{ \"mode\": \"pick\", \"number\": 1, \"start\": { \"at\": [4, 0, 204], \"heading\": 0 }, " +
        "\"triggers\": [ { \"tag\": \"turnlef\", \"at\": [0, 1, 0], \"size\": [2, 2, 2] } ] }";

    [Theory]
    [InlineData("broken level file", "pick:1 pick:2", "NotDrivable Locked", "Level file pick1.json: triggers[0].tag: unknown tag 'turnlef'")]
    [InlineData("level out of time", "parking:1", "OutOfTime", "Autopilot: parking:1 not completed (out of time): not finished in 15 s")]
    [InlineData("run out of time", "pick:1 parking:1", "NotReached NotReached", "Autopilot: stopped: the run's 20 s ran out")]
    public void A_level_the_autopilot_cannot_finish_is_named_in_the_log_and_the_run_still_ends_bounded_with_exit_4(
        string what, string plan, string verdicts, string logLine)
    {
        string? levels = null;
        if (what == "broken level file")
        {
            levels = Path.Combine(Folder, "levels");
            Directory.CreateDirectory(levels);
            foreach (string f in Directory.GetFiles(LevelFiles.DefaultFolder, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(levels, "pick1.json"), BrokenPick1);
        }
        TourLevel[] levelsToPlay = plan.Split(' ').Select(p => LaunchLevel.TryParse(p, out LaunchLevel l) ? new TourLevel(l.Mode, l.Number) : throw new ArgumentException(p)).ToArray();
        var (run, tour, log, _) = Start(t =>
        {
            t.Plan = levelsToPlay;
            if (what == "level out of time") t.LevelSeconds = 15;
        }, levels);
        using (run)
        {
            double bound = what == "run out of time" ? 20 : 300;
            int code = TourLaunch.Run(run.App, tour, bound, run.App.Log);
            Assert.Equal(LevelLaunch.NotCompleted, code);
            Assert.Equal(verdicts, string.Join(" ", tour.Results.Select(r => r.Verdict)));
            Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(logLine, StringComparison.Ordinal));
            Assert.True(run.App.QuitRequested);
            Assert.True(run.Clock.RealTime <= bound + 0.1, $"ran {run.Clock.RealTime:0} s");
            if (what != "run out of time")
            {
                // Given up through the level's own buttons and back out by the menu's exit.
                Assert.False(tour.Stuck);
                Assert.Equal("mainmanu", run.Scene.Name);
            }
        }
    }

    [Fact]
    public void A_level_paused_from_outside_as_a_window_losing_focus_does_is_resumed_by_its_button_and_finished()
    {
        var (run, tour, log, _) = Start(t => t.Plan = [new TourLevel(Modes.Parking, 1)]);
        using (run)
        {
            CityBus.Game.Level.gameplay level = DrivingIn(run, log);
            level.pause();
            Assert.True(level.pausepanel!.ActiveSelf);
            Assert.True(run.RunUntil(() => !level.pausepanel.ActiveSelf, 2), "not resumed");
            Assert.Equal(1, run.App.Clock.TimeScale);

            Assert.Equal(0, TourLaunch.Run(run.App, tour, 300, run.App.Log));
            Assert.Contains(log.Lines, l => l.Contains("Autopilot: parking:1 was paused; resumed it."));
            Assert.Equal(TourVerdict.Completed, Assert.Single(tour.Results).Verdict);
        }
    }

    [Fact]
    public void A_failed_level_is_left_by_the_failure_panels_home_button_named_in_the_log_and_the_next_stays_locked()
    {
        var (run, tour, log, _) = Start(t => t.Plan = [new TourLevel(Modes.Parking, 1), new TourLevel(Modes.Parking, 2)]);
        using (run)
        {
            CityBus.Game.Level.gameplay level = DrivingIn(run, log);
            // Three bumps into the lot's cones.
            for (int i = 0; i < 3; i++)
            {
                SceneObject cone = run.Scene.CreateObject("cone");
                cone.Tag = Tags.ParkingFail;
                run.Scene.DispatchCollision(level.Owner, cone);
            }

            Assert.Equal(LevelLaunch.NotCompleted, TourLaunch.Run(run.App, tour, 300, run.App.Log));
            Assert.Equal("Failed Locked", string.Join(" ", tour.Results.Select(r => r.Verdict)));
            Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("Autopilot: parking:1 not completed (failed): the failure panel showed."));
            Assert.Equal(0, run.Store.GetInt(StoredKeys.ParkingUnlock));
            Assert.True(tour.Done && !tour.Stuck);
            Assert.Equal("mainmanu", run.Scene.Name);
        }
    }

    /// <summary>Runs from launch until the driver has started the bus in the first level; that level's controller.</summary>
    private static CityBus.Game.Level.gameplay DrivingIn(TestRun run, ListLogger log)
    {
        Assert.True(run.RunUntil(() => log.Lines.Any(l => l.Contains("Autopilot: engine started")), 120), string.Join(" | ", log.Lines.TakeLast(8)));
        run.RunRealSeconds(3);
        return run.Scene.FindComponent<CityBus.Game.Level.gameplay>()!;
    }
}
