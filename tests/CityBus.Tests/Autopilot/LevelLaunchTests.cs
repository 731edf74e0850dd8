/*
 * Tests the path from a launch request to a driven level: LevelLaunch puts the menu state and the
 * ad service in place, RouteOf turns a level file into a driver's route, and RunAutopilot drives
 * it until the level ends or time runs out. LevelLaunchTests does this in a bare scene built in
 * code, with level files it writes itself. AutopilotLauncherTests goes through Launcher.Run
 * instead and judges a run by its exit code and by what is on disk afterwards. Both work in a
 * temporary folder of their own, deleted in Dispose, and ListLogger captures the log lines that
 * the assertions search.
 */
using System.Numerics;
using CityBus.Content.Levels;
using CityBus.Desktop.Launch;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Game;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Packages.Ads;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Autopilot;

public sealed class LevelLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case its
    /// own folder. The field only names the folder; nothing creates it until a test writes to it,
    /// and the usage-error test depends on that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"citybus-autopilot-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are disposed, and on
        // Windows an open file would make the delete below fail, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Several tests never create the folder, and Directory.Delete throws when the path does
        // not exist.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A level scene with nothing but ground and a bus: no panel ever shows.</summary>
    private static void BareLevel(Scene s)
    {
        SceneObject ground = s.CreateObject("ground");
        // The box is 1 m high, so with its centre at -0.5 its top lies at y = 0, the height at
        // which the bus is created.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(300, 1, 300) });
        VehicleController.Create(s, "bus", Vector3.Zero);
    }

    /// <summary>
    /// Writes a level file under the name that LevelFiles gives the mode and number, so
    /// RunAutopilot finds it when it is handed the same folder. The start pose is taken from
    /// route[0], so a call needs at least one point; an empty route would throw here.
    /// </summary>
    private void WriteLevel(LaunchLevel level, params Vector3[] route)
    {
        Directory.CreateDirectory(_dir);
        var data = new LevelData
        {
            Mode = LevelFiles.ModeName(level.Mode),
            Number = level.Number,
            Start = new PoseData { At = route[0] },
            Route = [.. route.Select(p => new Content.Levels.RoutePoint { At = p })],
        };
        File.WriteAllText(Path.Combine(_dir, LevelFiles.FileName(level.Mode, level.Number)), LevelFiles.Serialize(data));
    }

    /// <summary>
    /// Covers both modes because each has its own level number field: the chosen mode's field gets
    /// the number and the other must be 0. Pick level 3 gives (3, 0) and parking level 7 gives (0,
    /// 7), so in the parking row the leftover 9 has to be wiped, not just overwritten.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 3, 3, 0)]
    [InlineData(Modes.Parking, 7, 0, 7)]
    public void A_level_from_the_command_line_starts_with_the_state_the_menu_leaves_and_a_kept_ad_service(int mode, int number, int pick, int parking)
    {
        using TestRun run = TestRun.Create().Scene(LevelLaunch.LevelScene, BareLevel).StartNowhere()
            .Setup(app => app.AddService(new LocalAdNetworkOptions { AdFill = AdFillMode.Offline })).Start();
        run.Menu.pk_levelno = 9; // left over from somewhere: the menu would have cleared it
        Assert.True(LevelLaunch.Start(run.App, new LaunchLevel(mode, number), run.App.Log, out string? error), error);
        Assert.Equal(LevelLaunch.LevelScene, run.Scene.Name);
        Assert.Equal((mode, pick, parking), (run.Menu.formode, run.Menu.pk_levelno, run.Menu.pr_levelno));
        // The ad service must sit in a kept scene, or the scene load further down would destroy
        // it. The Offline setting shows that options registered before the start reach the network
        // that is then created.
        var ads = run.Ads;
        Assert.NotNull(ads);
        Assert.True(ads.Owner.Scene.IsKeptScene);
        Assert.Equal(AdFillMode.Offline, run.App.GetService<LocalAdNetwork>().AdFill);

        // Leaves the level for scene 0 and runs a frame; the same instance must still be there,
        // neither destroyed nor created a second time.
        run.App.Scenes.LoadScene(0);
        run.Frame();
        Assert.Same(ads, run.Ads);
    }

    /// <summary>
    /// No scene is registered under LevelLaunch.LevelScene here, so Start has to return false with
    /// a message for the user instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_level_scene_the_start_fails_with_a_reason()
    {
        using TestRun run = TestRun.Create().StartNowhere().Start();
        Assert.False(LevelLaunch.Start(run.App, new LaunchLevel(Modes.Pick, 1), run.App.Log, out string? error));
        Assert.Contains("no level scene", error);
    }

    /// <summary>
    /// The route is 30 m north and then about 28 m diagonally, short enough to finish within 20 s.
    /// The result is still NotCompleted, because reaching the last point does not complete a level:
    /// the bare scene has no panel that could report the end.
    /// </summary>
    [Fact]
    public void An_autopilot_run_that_the_time_limit_ends_first_is_not_completed()
    {
        var level = new LaunchLevel(Modes.Pick, 2);
        WriteLevel(level, Vector3.Zero, new Vector3(0, 0, -30), new Vector3(20, 0, -50));
        var log = new ListLogger();
        using TestRun run = TestRun.Create().Scene(LevelLaunch.LevelScene, BareLevel).StartNowhere().Log(log).Start();
        Assert.True(LevelLaunch.Start(run.App, level, run.App.Log, out _));
        int code = LevelLaunch.RunAutopilot(run.App, level, seconds: 20, run.App.Log, folder: _dir);
        Assert.Equal(LevelLaunch.NotCompleted, code);
        // The run must use its whole time limit; the extra 0.1 s leaves room for the frame in
        // which the limit is passed.
        Assert.InRange(run.Clock.RealTime, 20, 20.1);
        var bus = run.Scene.FindComponent<VehicleController>()!;
        Assert.True(bus.EngineRunning, "started by the engine key, without a start button");
        Assert.True(Vector3.Distance(bus.Transform.Position, new Vector3(20, 0, -50)) < 2, $"drove the route, at {bus.Transform.Position}");
        Assert.Contains(log.Lines, l => l.Contains("Autopilot: engine started"));
        Assert.Contains(log.Lines, l => l.Contains("not finished in time"));
    }

    /// <summary>
    /// A single point is enough for WriteLevel but not for a route. Start succeeds all the same, as
    /// the route only matters once RunAutopilot reads the file; that call then returns NotCompleted
    /// and logs the file name with the reason.
    /// </summary>
    [Fact]
    public void A_level_file_without_a_usable_route_leaves_the_autopilot_nothing_to_drive()
    {
        var level = new LaunchLevel(Modes.Parking, 4);
        WriteLevel(level, Vector3.Zero);
        var log = new ListLogger();
        using TestRun run = TestRun.Create().Scene(LevelLaunch.LevelScene, BareLevel).StartNowhere().Log(log).Start();
        Assert.True(LevelLaunch.Start(run.App, level, run.App.Log, out _));
        Assert.Equal(LevelLaunch.NotCompleted, LevelLaunch.RunAutopilot(run.App, level, seconds: 5, run.App.Log, folder: _dir));
        Assert.Contains(log.Lines, l => l.Contains("parking4.json") && l.Contains("at least two points"));
    }

    /// <summary>
    /// Checks the conversion point by point, without a scene. The bus goes out to z = -40 and backs
    /// up to z = -30, so the list holds one change of direction.
    /// </summary>
    [Fact]
    public void A_level_files_route_becomes_the_drivers_route_with_its_actions_reverse_legs_and_speeds()
    {
        var data = new LevelData
        {
            Route =
            [
                new() { At = new Vector3(0, 0, 0) },
                new() { At = new Vector3(0, 0, -10), Action = RouteActions.Toll, Speed = 18 },
                new() { At = new Vector3(0, 0, -20), Action = RouteActions.Crossing },
                new() { At = new Vector3(0, 0, -30), Action = RouteActions.Stop },
                new() { At = new Vector3(0, 0, -40), Action = RouteActions.Arrive },
                new() { At = new Vector3(0, 0, -30), Action = RouteActions.Bay, Reverse = true },
            ],
        };
        AutopilotRoute route = LevelLaunch.RouteOf(data, out string? problem)!;
        Assert.Null(problem);
        Assert.Equal(
            [RouteMarker.None, RouteMarker.Toll, RouteMarker.Crossing, RouteMarker.Stop, RouteMarker.Arrival, RouteMarker.Bay],
            route.Points.Select(p => p.Marker));
        // Level files give speeds in km/h and the driver works in m/s: 18 / 3.6 = 5.
        Assert.Equal(5f, route.Points[1].SpeedLimit, 3);
        Assert.Equal(2, route.LegCount);
        // A leg is (first point, last point, reverse). Point 4 ends the forward leg and also
        // begins the reverse one, so the second leg is (4, 5, true): the Reverse flag on point 5
        // describes the way to it, not the way from it.
        Assert.Equal((4, 5, true), route.Leg(1));
    }

    /// <summary>
    /// The data folder must not exist afterwards, which proves that the options are rejected before
    /// the launcher opens a log or a save in it.
    /// </summary>
    [Fact]
    public void The_autopilot_in_a_developer_scene_is_a_usage_error_before_any_file_is_touched()
    {
        Assert.Equal(2, Launcher.Run(new LaunchOptions { Headless = true, Autopilot = true, Scene = "sandbox", Seconds = 1, DataDir = _dir }));
        Assert.False(Directory.Exists(_dir));
    }
}

/// <summary>Keeps every log line (thread-safe: the ad network may log from the frame loop only, but be safe).</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = new();

    /// <summary>
    /// Hands out a copy made under the lock, so a caller can go through the lines while new ones
    /// are being added.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The level name comes first, as in "Warning: ...", and tests filter on that prefix with
        // StartsWith, so changing the format would empty their failure messages.
        lock (_lines) _lines.Add($"{logLevel}: {formatter(state, exception)}");
    }
}

/// <summary>The launcher's own entry point, in-process, on the real level scene and a real save file.</summary>
public sealed class AutopilotLauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"citybus-autopilot-run-{Guid.NewGuid():N}");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Opens the save afresh, so it sees only what the launcher has really written to disk. Call it
    /// once Launcher.Run has returned.
    /// </summary>
    private int Stored(string key)
    {
        using var store = new CityBus.Desktop.Storage.SqliteSettingsStore(_dir, new CityBus.Engine.Logging.GameLog());
        return store.GetInt(key);
    }

    /// <summary>
    /// Seeds the save before a run. The store is flushed and closed again before the launcher opens
    /// the same folder.
    /// </summary>
    private void Store(string key, int value)
    {
        using var store = new CityBus.Desktop.Storage.SqliteSettingsStore(_dir, new CityBus.Engine.Logging.GameLog());
        store.SetInt(key, value);
        store.Flush();
    }

    /// <summary>
    /// Discards the parser's output, so a rejected command line shows only as null; callers that
    /// use the result with "!" would then fail inside the launcher.
    /// </summary>
    private static LaunchOptions? Parse(params string[] args) => LaunchCommand.Parse(args, TextWriter.Null, TextWriter.Null, out _);

    /// <summary>
    /// Runs the whole level from the command line. Starting with 200 coins, the toll takes 100 and
    /// finishing pays 200, which leaves 300, and level 2 becomes the unlocked one.
    /// </summary>
    [Fact]
    public void Pick_level_one_with_the_autopilot_exits_0_with_the_level_opened_and_the_coins_less_the_toll()
    {
        Store(StoredKeys.Coins, 200);
        LaunchOptions options = Parse("--level", "pick:1", "--autopilot", "--headless", "--data-dir", _dir, "--log-level", "warning")!;
        Assert.Equal(0, Launcher.Run(options));
        Assert.Equal(2, Stored(StoredKeys.PickUnlock));
        Assert.Equal(200 - 100 + 200, Stored(StoredKeys.Coins));
    }

    /// <summary>
    /// Without --level the run begins at the consent question and the menu, and 20 s is too short
    /// to finish a level, hence 0 of 20. No --log-level is passed either, because the test reads
    /// the autopilot's own lines back from citybus.log.
    /// </summary>
    [Fact]
    public void From_launch_the_autopilot_answers_consent_itself_and_a_run_ended_by_its_seconds_exits_4_with_the_save_written()
    {
        LaunchOptions options = Parse("--autopilot", "--headless", "--seconds", "20", "--data-dir", _dir)!;
        Assert.Equal(4, Launcher.Run(options));
        // The menu was reached (its first-run grant is on disk) and the consent module kept the driver's answer.
        Assert.Equal(1, Stored(StoredKeys.FirstRun));
        Assert.Equal(300, Stored(StoredKeys.Coins));
        Assert.Contains("Accepted", File.ReadAllText(Path.Combine(_dir, "consent.json")));
        string log = File.ReadAllText(Path.Combine(_dir, "citybus.log"));
        Assert.Contains("Autopilot: stopped: the run's 20 s ran out", log);
        Assert.Contains("Autopilot: 0 of 20 level(s) completed", log);
    }

    /// <summary>
    /// Ten seconds cannot finish the level, so the exit code is 4 and the unlock value stays at 0;
    /// a finished parking level 1 would have stored 2.
    /// </summary>
    [Fact]
    public void When_the_time_limit_ends_first_the_autopilot_run_exits_4_and_opens_nothing()
    {
        LaunchOptions options = Parse("--level", "parking:1", "--autopilot", "--headless", "--seconds", "10", "--data-dir", _dir, "--log-level", "warning")!;
        Assert.Equal(4, Launcher.Run(options));
        Assert.Equal(0, Stored(StoredKeys.ParkingUnlock));
    }
}
