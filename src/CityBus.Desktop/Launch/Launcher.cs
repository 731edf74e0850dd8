using CityBus.Content;
using CityBus.Content.Sandbox;
using CityBus.Desktop.Logging;
using CityBus.Desktop.Storage;
using CityBus.Desktop.Window;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Preferences;
using CityBus.Engine.Storage;
using CityBus.Game;
using CityBus.Desktop.Platform;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;
using Microsoft.Extensions.Logging;

namespace CityBus.Desktop.Launch;

/// <summary>Starts a run from the command line's options: logging, the store, the first scene, then a window or headless frames.</summary>
public static class Launcher
{
    /// <summary>Length of one simulated frame in headless runs.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 60;

    public static int Run(LaunchOptions options)
    {
        if (options.Autopilot && options.Level is null)
        {
            Console.Error.WriteLine("citybus: --autopilot needs --level pick:N or parking:N.");
            return 2;
        }
        // Everything that can refuse the run is checked before any file is touched, so a typo never
        // rotates the last log away nor creates a folder.
        if (LaunchChecks.Problem(options) is { } problem)
        {
            LaunchCommand.Usage(Console.Error, problem);
            return LaunchCommand.UsageExitCode;
        }
        if (options.Scene is { } sceneName && !SceneExists(sceneName))
        {
            LaunchCommand.Usage(Console.Error, $"--scene: no scene named '{sceneName}'");
            return LaunchCommand.UsageExitCode;
        }
        if (!options.Headless && !WindowHost.DisplayAvailable(out string why))
        {
            Console.Error.WriteLine($"citybus: cannot open a window: {why}; --headless runs without one");
            return WindowHost.NoDisplayExitCode;
        }

        StartupTimeline.Mark("checks");
        string dataFolder = DataPaths.DataFolder(options.DataDir);
        string logFolder = options.DataDir is null ? DataPaths.StateFolder() : dataFolder;

        using ILoggerFactory loggers = CreateLoggers(options, logFolder, out FileLoggerProvider? logFile);
        var log = new GameLog(loggers.CreateLogger("CityBus"));
        if (logFile is { WritesAside: true })
            log.Warning($"Another copy of the game is writing {logFile.RequestedPath}; this run's log is {logFile.Path}.");
        else if (logFile is not null)
            log.Info($"Log file: {logFile.Path}");
        StartupTimeline.Mark("logging");

        ISettingsStore store = new OpeningSettingsStore(() => new SqliteSettingsStore(dataFolder, log));
        using var prefsFile = new PreferencesFile(PreferencesFile.ConfigFolder(options.DataDir), log, InputMapper.IsKnownBinding);
        PlayerPreferences prefs = prefsFile.Load();
        if (options.SizeGiven) (prefs.WindowWidth, prefs.WindowHeight) = (options.Width, options.Height);
        if (options.WindowModeGiven) prefs.WindowMode = options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed;
        prefsFile.Watch(prefs);
        StartupTimeline.Mark("store and preferences");
        IAudioBackend audio = options.Headless ? new SilentAudioBackend() : RaylibAudio.TryCreate(log);
        StartupTimeline.Mark("audio");
        using App app = CityBusRun.Create(new AppOptions { Settings = store, Audio = audio, Log = log });
        PreferencesRun.Use(app, prefs);
        app.AddService(new LocalAdNetworkOptions { AdFill = options.Ads });
        // The consent module keeps its answer in its own file beside the save.
        app.AddService(new LocalConsentOptions
        {
            Store = new FileConsentStore(Path.Combine(dataFolder, FileConsentStore.FileName), log),
            PresetAnswer = options.Consent switch
            {
                LaunchConsent.Accept => ConsentChoice.Accepted,
                LaunchConsent.Decline => ConsentChoice.Declined,
                _ => null,
            },
        });
        app.AddService<IWebPageOpener>(new BrowserWebPageOpener(GameLinks.Default.All, log));

        // The first scene: 0, or the exit code after its one line on the console.
        int BuildFirstScene()
        {
            GameContent.Register(app);
            StartupTimeline.Mark("content registered");
            if (options.Level is { } level)
            {
                if (!LevelLaunch.Start(app, level, log, out string? levelError))
                {
                    Console.Error.WriteLine($"citybus: {levelError}");
                    return 1;
                }
            }
            else if (!LoadFirstScene(app, options.Scene, log, out string? error))
            {
                Console.Error.WriteLine($"citybus: {error}");
                return 2;
            }
            StartupTimeline.Mark("scene built");
            return 0;
        }

        int Window(Func<int>? prepare) => WindowHost.Run(app, new WindowOptions(
            prefs.WindowWidth, prefs.WindowHeight, prefs.WindowMode == WindowMode.Borderless, options.Seconds, options.ScreenshotPath, options.ScreenshotAt)
        {
            Preferences = prefs,
            PicturesFolder = ScreenshotFolder.Resolve(),
            Prepare = prepare,
        });
        if (options is { Autopilot: true, Level: { } driven })
        {
            int built = BuildFirstScene();
            if (built != 0) return built;
            return LevelLaunch.RunAutopilot(app, driven, options.Seconds, log, options.Headless ? null : () => Window(null));
        }
        if (options.Headless)
        {
            int built = BuildFirstScene();
            return built != 0 ? built : RunHeadless(app, options, log);
        }
        // The scene is built on another thread while the window opens on this one.
        return Window(BuildFirstScene);
    }

    /// <summary>The named scene, else the first of the build order, else the sandbox.</summary>
    public static bool LoadFirstScene(App app, string? name, GameLog log, out string? error)
    {
        error = null;
        if (name is not null)
        {
            if (!app.Scenes.HasScene(name))
            {
                error = $"no scene named '{name}'.";
                return false;
            }
            app.Scenes.LoadNow(name);
            return true;
        }
        if (app.Scenes.BuildOrder.Count > 0) app.Scenes.LoadNow(0);
        else
        {
            log.Info("The game's scenes are not in this build yet; opening the sandbox.");
            app.Scenes.LoadNow(SandboxScene.Name);
        }
        return true;
    }

    private static int RunHeadless(App app, LaunchOptions options, GameLog log)
    {
        if (options.ScreenshotPath is not null) log.Warning("--screenshot needs a window; no screenshot is taken in a headless run.");
        var host = new HeadlessHost(app, HeadlessFrameSeconds);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        if (options.Seconds is { } seconds) host.RunFor(seconds);
        else
        {
            // Without --seconds a headless run lasts until the game quits (or Ctrl+C).
            using var cancel = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; cancel.Cancel(); };
            while (!app.QuitRequested && !cancel.IsCancellationRequested) host.Frame();
        }
        log.Info($"Headless run: {app.Clock.RealTime:0.##} s of game-counted time in {wall.Elapsed.TotalSeconds:0.##} s, {app.Clock.FrameCount} frames, scene '{app.Scenes.Active?.Name}'.");
        app.Settings.Flush();
        return 0;
    }

    /// <summary>Whether the game's content has a scene of that name; asked of a scratch run that opens nothing.</summary>
    public static bool SceneExists(string name)
    {
        using var scratch = CityBusRun.Create(new AppOptions { Settings = new MemorySettingsStore(), Audio = new SilentAudioBackend(), Log = new GameLog() });
        GameContent.Register(scratch);
        return scratch.Scenes.HasScene(name);
    }

    private static ILoggerFactory CreateLoggers(LaunchOptions options, string logFolder, out FileLoggerProvider? logFile)
    {
        logFile = null;
        FileLoggerProvider? file = null;
        try
        {
            file = new FileLoggerProvider(Path.Combine(logFolder, "citybus.log"), options.LogLevel);
            logFile = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"citybus: cannot write the log file in {logFolder}: {e.Message}; logging to the console only.");
        }
        return RunLoggers.Create(options.LogLevel, file);
    }
}
