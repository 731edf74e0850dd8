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
using CityBus.Desktop.Replay;
using CityBus.Engine.Input;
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

        // The log is written from the start; what comes before its file is open is kept until then.
        var deferred = new DeferredLogger();
        var log = new GameLog(deferred);

        // A replay runs as it was recorded: its stored values, preferences and consent in memory, the
        // player's own files untouched.
        LoadedReplay? replay = null;
        if (options.ReplayPath is { } replayPath && (replay = ReplayFile.Read(replayPath, out string? replayProblem)) is null)
        {
            LaunchCommand.Usage(Console.Error, replayProblem!);
            return LaunchCommand.UsageExitCode;
        }
        ReplayHeader? recorded = replay?.Header;

        // The save opens on a worker while the preferences are read.
        ISettingsStore store = recorded is null
            ? new OpeningSettingsStore(() => new SqliteSettingsStore(dataFolder, log))
            : ReplayLaunch.Store(recorded);
        using PreferencesFile? prefsFile = recorded is null ? new PreferencesFile(PreferencesFile.ConfigFolder(options.DataDir), log, InputMapper.IsKnownBinding) : null;
        PlayerPreferences prefs = prefsFile?.Load() ?? ReplayLaunch.Preferences(recorded!, log);
        if (options.SizeGiven) (prefs.WindowWidth, prefs.WindowHeight) = (options.Width, options.Height);
        if (options.WindowModeGiven) prefs.WindowMode = options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed;
        prefsFile?.Watch(prefs);
        StartupTimeline.Mark("store and preferences");
        // The sound device before the window: both start through the same library, whose log level
        // the window's start-up guard relies on.
        IAudioBackend audio = options.Headless ? new SilentAudioBackend() : RaylibAudio.TryCreate(log);
        StartupTimeline.Mark("audio");
        // The window opens on its own thread while the rest of the run is set up and the first scene
        // built; it shows the loading frame until the run's loop takes it over.
        // A plain start of a player who has answered the advert question opens on the loading scene's
        // yellow start picture: the loading frame shows the same.
        bool startPicture = recorded is null && options.Level is null && options.Scene is null &&
                            (options.Consent is not null || File.Exists(Path.Combine(dataFolder, FileConsentStore.FileName)));
        using EarlyWindow? early = options.Headless ? null
            : EarlyWindow.Begin(prefs.WindowWidth, prefs.WindowHeight, prefs.WindowMode == WindowMode.Borderless, store.Flush, log,
                recorded is null ? dataFolder : null, startPicture);

        using ILoggerFactory loggers = CreateLoggers(options, logFolder, out FileLoggerProvider? logFile);
        // The factory does not dispose a provider handed to it: let go of the log's lock with the run.
        using FileLoggerProvider? ownedLog = logFile;
        ILogger runLogger = loggers.CreateLogger("CityBus");
        if (logFile is { WritesAside: true })
            runLogger.LogWarning("{Message}", $"Another copy of the game is writing {logFile.RequestedPath}; this run's log is {logFile.Path}.");
        else if (logFile is not null)
            runLogger.LogInformation("{Message}", $"Log file: {logFile.Path}");
        deferred.Attach(runLogger);
        StartupTimeline.Mark("logging");
        // A start in a level needs the content no run owns at once: it starts being made on workers
        // now, while the run is set up (not sooner: it would slow the set-up down more than it gains;
        // the other starts leave it to the menu's time). So does the replay's copy of the preferences,
        // the run's first JSON written.
        if (options.Level is not null || recorded?.Level is not null) GameContent.WarmUp();
        bool records = recorded is null && (options.RecordPath is not null || !options.Headless);
        Task<System.Text.Json.JsonElement>? prefsAtStart = records ? Task.Run(() => ReplayRecording.PreferencesAtStart(prefs)) : null;
        using App app = CityBusRun.Create(new AppOptions { Settings = store, Audio = audio, Log = log });
        PreferencesRun.Use(app, prefs);
        LocalAdNetworkOptions ads = recorded is null ? new LocalAdNetworkOptions { AdFill = options.Ads } : ReplayLaunch.Ads(recorded);
        app.AddService(ads);
        // The consent module keeps its answer in its own file beside the save.
        LocalConsentOptions consent = recorded is null
            ? new LocalConsentOptions
            {
                Store = new FileConsentStore(Path.Combine(dataFolder, FileConsentStore.FileName), log),
                PresetAnswer = options.Consent switch
                {
                    LaunchConsent.Accept => ConsentChoice.Accepted,
                    LaunchConsent.Decline => ConsentChoice.Declined,
                    _ => null,
                },
            }
            : ReplayLaunch.Consent(recorded);
        ConsentRecord? consentAtStart = consent.Store?.Load();
        app.AddService(consent);
        app.AddService<IWebPageOpener>(new BrowserWebPageOpener(GameLinks.Default.All, log));

        // Every windowed run keeps its input for the replay key; --record keeps it for the file.
        // Taken before the first scene is built; the preferences it keeps were written out as JSON on a worker.
        ReplayRecording? recording = records
            ? ReplayRecording.Begin(app, options, prefsAtStart!.GetAwaiter().GetResult(), consentAtStart, ads)
            : null;
        InputPlayer? player = null;
        if (replay is not null)
        {
            player = new InputPlayer(replay.Track);
            app.Input.Tape = player;
            log.Info($"Replaying {options.ReplayPath}: {recorded!.Level ?? recorded.Scene ?? "from the start"}, {recorded.Frames} frames recorded {recorded.RecordedAt}" +
                     (recorded.ClipStart > 0 ? $", the last {recorded.Frames - recorded.ClipStart} of them the clip." : "."));
        }

        LaunchLevel? startLevel = recorded is null ? options.Level : ReplayLaunch.Level(recorded);
        string? startScene = recorded is null ? options.Scene : recorded.Scene;

        // The first scene: 0, or the exit code after its one line on the console.
        int BuildFirstScene()
        {
            recording?.TakeStoredAtStart(store);
            GameContent.Register(app);
            StartupTimeline.Mark("content registered");
            if (startLevel is { } level)
            {
                if (!LevelLaunch.Start(app, level, log, out string? levelError))
                {
                    Console.Error.WriteLine($"citybus: {levelError}");
                    return 1;
                }
            }
            else if (!LoadFirstScene(app, startScene, log, out string? error))
            {
                Console.Error.WriteLine($"citybus: {error}");
                return 2;
            }
            StartupTimeline.Mark("scene built");
            return 0;
        }

        var wall = System.Diagnostics.Stopwatch.StartNew();
        int Window(Func<int>? prepare) => WindowHost.Run(app, new WindowOptions(
            prefs.WindowWidth, prefs.WindowHeight, prefs.WindowMode == WindowMode.Borderless, options.Seconds, options.ScreenshotPath, options.ScreenshotAt)
        {
            Preferences = prefs,
            PicturesFolder = ScreenshotFolder.Resolve(),
            Replay = player is null ? null : new WindowReplay(player, recorded!.ClipStart),
            SaveReplay = recording is null ? null : folder => recording.SaveClip(app, folder),
            Prepare = prepare,
            // Beside the save; a replay leaves the player's folder as it was.
            FontCacheFolder = recorded is null ? dataFolder : null,
        }, null, early);
        // Headless runs and the autopilot build first; a plain windowed run builds on a worker while the
        // window opens.
        int Built(Func<int> then)
        {
            int built = BuildFirstScene();
            return built != 0 ? built : then();
        }
        int code;
        if (player is not null)
        {
            code = options.Headless ? Built(() => ReplayLaunch.PlayHeadless(app, replay!, player, log)) : Window(BuildFirstScene);
            if (code == 0 && !options.Headless)
            {
                if (player.Finished) code = ReplayLaunch.Verdict(app, replay!, player, log, wall.Elapsed.TotalSeconds);
                else log.Info($"Replay closed after {player.Played} of its {recorded!.Frames} frames.");
            }
        }
        else if (options is { Autopilot: true, Level: { } driven })
            code = Built(() => LevelLaunch.RunAutopilot(app, driven, options.Seconds, log, options.Headless ? null : () => Window(null)));
        else if (options.Autopilot)
            code = Built(() => TourLaunch.Run(app, TourLaunch.Start(app, log), options.Seconds, log, options.Headless ? null : () => Window(null)));
        else code = options.Headless ? Built(() => RunHeadless(app, options, log)) : Window(BuildFirstScene);

        if (recording is not null && options.RecordPath is { } recordPath)
        {
            try
            {
                recording.Save(recordPath, app);
                log.Info($"Replay written to {recordPath}: {recording.Recorder.Frames} frames.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The replay could not be written to {recordPath}: {e.Message}");
                Console.Error.WriteLine($"citybus: the replay could not be written to {recordPath}: {e.Message}");
                if (code == 0) code = 1;
            }
        }
        return code;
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

    /// <summary>Whether the game's content has a scene of that name; no run is made for it.</summary>
    public static bool SceneExists(string name) => GameContent.HasScene(name);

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
