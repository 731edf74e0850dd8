using System.Globalization;
using CityBus.Content.Levels;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Timing;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;

namespace CityBus.Desktop.Launch;

/// <summary>
/// Starting straight into a level (--level), as if the menu had been used, and letting the built-in
/// driver play it (--autopilot): the process then ends with the level.
/// </summary>
public static class LevelLaunch
{
    public const string LevelScene = "gameplay";

    /// <summary>Exit code when the autopilot's level did not complete (failed, or out of time).</summary>
    public const int NotCompleted = 4;

    /// <summary>Real seconds a windowed autopilot run keeps its last panel on screen before it closes.</summary>
    public const double WindowLingerSeconds = 3;

    /// <summary>Game-counted seconds a headless autopilot run may take when --seconds does not say.</summary>
    public const double DefaultAutopilotSeconds = 1800;

    /// <summary>The shared state the menu leaves when a level button is pressed: the mode, its level number, the other 0.</summary>
    public static void SetMenuState(SharedState state, LaunchLevel level)
    {
        state.mainmanu.formode = level.Mode;
        state.mainmanu.pk_levelno = level.Mode == Modes.Pick ? level.Number : 0;
        state.mainmanu.pr_levelno = level.Mode == Modes.Parking ? level.Number : 0;
    }

    /// <summary>
    /// The ad service as the consent scene leaves it: created once, kept across loads, its SDK set up
    /// (the fill mode comes from the run's <c>LocalAdNetworkOptions</c>).
    /// </summary>
    public static Adsmnger EnsureAdService(App app)
    {
        if (app.State().Adsmnger.instance is { } live) return live;
        Adsmnger service = app.Scenes.Kept.CreateObject("ad service").AddComponent(new Adsmnger());
        service.InitializeSdk();
        return service;
    }

    /// <summary>Sets the menu's state, brings up the ad service and loads the level scene.</summary>
    public static bool Start(App app, LaunchLevel level, GameLog log, out string? error)
    {
        error = null;
        if (!app.Scenes.HasScene(LevelScene))
        {
            error = $"this build has no level scene '{LevelScene}'.";
            return false;
        }
        SetMenuState(app.State(), level);
        EnsureAdService(app);
        log.Info($"Starting in {level} (mode {level.Mode}, level {level.Number}).");
        app.Scenes.LoadNow(LevelScene);
        return true;
    }

    /// <summary>The route of a level's data as the autopilot drives it; null with the reason when it has none.</summary>
    public static AutopilotRoute? RouteOf(LevelData data, out string? problem)
    {
        var points = new List<Game.Autopilot.RoutePoint>(data.Route.Count);
        for (int i = 0; i < data.Route.Count; i++)
        {
            Content.Levels.RoutePoint p = data.Route[i];
            RouteMarker marker = p.Action switch
            {
                RouteActions.Toll => RouteMarker.Toll,
                RouteActions.Crossing => RouteMarker.Crossing,
                RouteActions.Stop => RouteMarker.Stop,
                RouteActions.Arrive => RouteMarker.Arrival,
                RouteActions.Bay => RouteMarker.Bay,
                _ => RouteMarker.None,
            };
            points.Add(new Game.Autopilot.RoutePoint(p.At, marker, p.Reverse, p.Speed > 0 ? p.Speed / 3.6f : 0));
        }
        return AutopilotRoute.TryCreate(points, out problem);
    }

    /// <summary>
    /// The level's route: from the run's level catalogue (the data the level scene was built from), or
    /// read from <paramref name="folder"/> when one is given. Problems are logged by file.
    /// </summary>
    public static AutopilotRoute? LoadRoute(App app, LaunchLevel level, GameLog log, string? folder = null)
    {
        string name = LevelFiles.FileName(level.Mode, level.Number);
        LevelLoad load = folder is null
            ? LevelCatalog.Of(app).Get(level.Mode, level.Number)!
            : LevelFiles.Read(Path.Combine(folder, name), name, level.Mode, level.Number);
        if (load.Data is null)
        {
            log.Error($"Autopilot: level file {name} is not usable ({string.Join("; ", load.Problems)}); nothing to drive.");
            return null;
        }
        AutopilotRoute? route = RouteOf(load.Data, out string? problem);
        if (route is null) log.Error($"Autopilot: level file {name}, route: {problem}; nothing to drive.");
        return route;
    }

    /// <summary>Puts the driver into the level that has just loaded; null when it cannot drive it.</summary>
    public static Game.Autopilot.Autopilot? AttachDriver(App app, LaunchLevel level, GameLog log, string? folder = null)
    {
        AutopilotRoute? route = LoadRoute(app, level, log, folder);
        if (route is null || app.Scenes.Active is not { } scene) return null;
        return AutopilotSetup.Attach(scene, route);
    }

    /// <summary>
    /// Runs the level with the driver until its completion or failure panel shows, or the time runs out;
    /// <paramref name="window"/> runs a windowed run (null: headless, as fast as the machine allows).
    /// Returns 0 when the level was completed, else <see cref="NotCompleted"/>.
    /// </summary>
    public static int RunAutopilot(App app, LaunchLevel level, double? seconds, GameLog log, Func<int>? window = null, string? folder = null)
    {
        Game.Autopilot.Autopilot? driver = AttachDriver(app, level, log, folder);
        if (driver is null)
        {
            Console.Error.WriteLine($"citybus: the autopilot cannot drive {level}; see the log.");
            return NotCompleted;
        }
        AutopilotOutcome outcome = AutopilotOutcome.Running;
        driver.Finished += o =>
        {
            outcome = o;
            // In a window the panel stays up a moment, so whoever watches sees how the level ended.
            if (window is null) app.Quit();
            else driver.Owner.AddComponent(new QuitAfter { RealSeconds = WindowLingerSeconds });
        };
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (window is not null)
        {
            int code = window();
            if (code != 0 && outcome == AutopilotOutcome.Running) return code;
        }
        else
        {
            var host = new HeadlessHost(app, Launcher.HeadlessFrameSeconds);
            double limit = seconds ?? DefaultAutopilotSeconds;
            long end = app.Clock.RealTicks + GameClock.SecondsToTicks(limit);
            while (outcome == AutopilotOutcome.Running && !app.QuitRequested && app.Clock.RealTicks < end) host.Frame();
        }
        string how = outcome switch
        {
            AutopilotOutcome.Completed => "completed",
            AutopilotOutcome.Failed => "failed",
            _ => "not finished in time",
        };
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: {level} {how} after {app.Clock.GameTime:0.0} s of game time ({app.Clock.RealTime:0.0} s real as the game counts it, {wall.Elapsed.TotalSeconds:0.0} s on the clock)."));
        app.Settings.Flush();
        return outcome == AutopilotOutcome.Completed ? 0 : NotCompleted;
    }
}

/// <summary>Ends the run after a wait in real time (the game may be frozen behind a panel).</summary>
internal sealed class QuitAfter : Component
{
    public double RealSeconds { get; init; }

    protected override void SceneStart() => StartSequence(Wait());

    private IEnumerator<Wait> Wait()
    {
        yield return Engine.Timing.Wait.RealSeconds(RealSeconds);
        App.Quit();
    }
}
