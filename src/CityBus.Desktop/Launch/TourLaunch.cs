using System.Globalization;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Timing;
using CityBus.Game.Autopilot;

namespace CityBus.Desktop.Launch;

/// <summary>
/// --autopilot without --level: the built-in player from launch, through consent, loading and the menu,
/// every pick level then every parking level, and out by the menu's exit.
/// </summary>
public static class TourLaunch
{
    /// <summary>
    /// Game-counted seconds a headless tour may take when --seconds does not say: each level's own limit,
    /// and a minute for its menu, loading screens and panels.
    /// </summary>
    public const double DefaultSeconds = 20 * (AutopilotTour.DefaultLevelSeconds + 60);

    /// <summary>Puts the tour into the run; the level routes come from the run's level catalogue.</summary>
    public static AutopilotTour Start(App app, GameLog log, Action<AutopilotTour>? configure = null) =>
        AutopilotTour.Start(app, level => LevelLaunch.LoadRoute(app, new LaunchLevel(level.Mode, level.Number), log), configure);

    /// <summary>
    /// Runs the tour until it quits the game, or the time runs out; <paramref name="window"/> runs a
    /// windowed run (null: headless, as fast as the machine allows). Returns 0 when every level was
    /// completed and the game quit from the menu, else <see cref="LevelLaunch.NotCompleted"/>.
    /// </summary>
    public static int Run(App app, AutopilotTour tour, double? seconds, GameLog log, Func<int>? window = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (window is not null)
        {
            int code = window();
            if (code != 0 && !tour.Done) return code;
        }
        else
        {
            var host = new HeadlessHost(app, Launcher.HeadlessFrameSeconds);
            double limit = seconds ?? DefaultSeconds;
            long end = app.Clock.RealTicks + GameClock.SecondsToTicks(limit);
            while (!app.QuitRequested && app.Clock.RealTicks < end) host.Frame();
        }
        if (!tour.Done)
            tour.Stop(window is not null
                ? string.Create(CultureInfo.InvariantCulture, $"the window closed after {app.Clock.RealTime:0} s, before the end")
                : string.Create(CultureInfo.InvariantCulture, $"the run's {app.Clock.RealTime:0} s ran out"));
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: the run took {app.Clock.RealTime:0.0} s as the game counts it ({wall.Elapsed.TotalSeconds:0.0} s on the clock)."));
        app.Settings.Flush();
        return tour.AllCompleted ? 0 : LevelLaunch.NotCompleted;
    }
}
