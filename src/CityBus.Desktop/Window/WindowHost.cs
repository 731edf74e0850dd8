using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
using CityBus.Content.Desktop;
using CityBus.Engine.Scenes;
using Raylib_cs;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("CityBus.Bench.Frame")]

namespace CityBus.Desktop.Window;

/// <summary>How the window runs: size, fullscreen, an optional time limit and screenshot, the frame cap.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, bool Fullscreen = false,
    double? Seconds = null, string? ScreenshotPath = null, double ScreenshotAt = 0, int TargetFps = 60)
{
    /// <summary>The player's preferences: bindings, window mode and size (followed and kept up to date). Null: defaults.</summary>
    public PlayerPreferences? Preferences { get; init; }

    /// <summary>Where the screenshot key saves; null: no screenshot key.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>A replay to play in the window (it ends the run when it ends); null: the player plays.</summary>
    public WindowReplay? Replay { get; init; }

    /// <summary>The replay key in a level: saves into the folder given and returns the notice to show; null: no replay key.</summary>
    public Func<string, string>? SaveReplay { get; init; }

    /// <summary>
    /// Start-up work that needs no window (building the first scene), run on a worker thread while the
    /// window opens: 0 to go on, else the exit code to leave with. The app is not touched meanwhile.
    /// </summary>
    public Func<int>? Prepare { get; init; }

    /// <summary>The data folder whose font cache keeps rasterised text sizes across runs; null: no cache.</summary>
    public string? FontCacheFolder { get; init; }
}

/// <summary>A replay the window plays: frames before <see cref="ClipStart"/> run without being drawn, as fast as they go.</summary>
public sealed record WindowReplay(CityBus.Engine.Input.InputPlayer Player, int ClipStart);

/// <summary>
/// Runs an app in a desktop window: reads the devices into the app's input, runs its frames, draws
/// the 3D view and the UI, takes the screenshot asked for, and flushes the stored settings on exit.
/// </summary>
public static class WindowHost
{
    public const string Title = "CityBus";

    /// <summary>The process's exit code when no usable display is there (or it goes away before the window opens).</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// True when a window can be opened: a reachable X server (Linux), or any other desktop OS. The first
    /// connection that succeeds is kept open for the life of the process (see <see cref="HeldDisplay"/>);
    /// later checks ask whether that connection is still alive.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run under a desktop session or xvfb-run)"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not (XWayland is needed)";
            return false;
        }
        return HeldDisplay.Check(display, out reason);
    }

    /// <summary>Whether the named X display accepts a connection (a fresh one, closed again).</summary>
    internal static bool ProbeDisplay(string display, out string reason) => HeldDisplay.Probe(display, out reason);

    /// <summary>Opens the window and runs until it closes, the game quits or the time limit passes. 0 on a clean run.</summary>
    public static int Run(App app, WindowOptions options) => Run(app, options, null);

    internal static int Run(App app, WindowOptions options, FrameProbe? probe) => Run(app, options, probe, null);

    /// <summary>
    /// As <see cref="Run(App, WindowOptions)"/>, in a window already opened (or opening) by
    /// <paramref name="early"/>: the loop then runs on that window's thread, and this one waits for it.
    /// </summary>
    internal static int Run(App app, WindowOptions options, FrameProbe? probe, EarlyWindow? early)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        if (early is null) return RunHere(app, options, probe, null, null, null);
        // The scene starts building now, while the window may still be opening.
        FontCache fonts = early.Fonts;
        Task<PreparedStart>? prepared = options.Prepare is { } prepare ? Task.Run(() => PreparedStart.Run(app, prepare, fonts, options)) : null;
        return early.Run(() => RunHere(app, options, probe, early, prepared, fonts));
    }

    private static int RunHere(App app, WindowOptions options, FrameProbe? probe, EarlyWindow? early, Task<PreparedStart>? prepared, FontCache? fonts)
    {
        if (early is { IsOpen: false } || (early is null && !DisplayAvailable(out _)))
        {
            string reason = early?.Problem ?? (DisplayAvailable(out string why) ? "it went away" : why);
            app.Log.Error($"Cannot open the window: {reason}.");
            // Never leave the worker building into an app that is going away.
            try { prepared?.Wait(); } catch (AggregateException) { }
            return NoDisplayExitCode;
        }
        bool windowOpen = early is not null;
        WindowSession? session = null;
        LoadingFrame? loading = early?.Loading;
        WindowParts? parts = early?.TakeParts();
        try
        {
            if (early is null)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                // Always run: left to itself the window library would block in its event wait while the
                // window is minimised, so that time limits, real-time waits and the replay key's clock
                // would stand still; the loop sleeps in its own minimised branch instead.
                Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
                if (options.Prepare is { } prepare)
                {
                    FontCache staging = fonts = new FontCache(app.Log, cacheFolder: options.FontCacheFolder);
                    prepared = Task.Run(() => PreparedStart.Run(app, prepare, staging, options));
                }
                WindowStartGuard.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), Title, () =>
                {
                    // The scene may still be building on the worker: let it finish before saving.
                    try { prepared?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
                    app.Settings.Flush();
                });
                if (!Raylib.IsWindowReady())
                {
                    app.Log.Error("Cannot open the window: the graphics driver refused it (OpenGL 3.3 is needed).");
                    return NoDisplayExitCode;
                }
                windowOpen = true;
                Launch.StartupTimeline.Mark("window");
                if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
            }
            if (prepared is { IsCompleted: false })
            {
                // While the scene is still building: the loading frame, drawn again now and then so the
                // window answers its events; the scene's first frame replaces it.
                loading ??= new LoadingFrame(FontCache.FindSystemFont());
                while (!prepared.IsCompleted)
                {
                    loading.Show();
                    try { prepared.Wait(LoadingFrame.RedrawMilliseconds); } catch (AggregateException) { }
                }
            }
            PreparedStart? ready = prepared?.GetAwaiter().GetResult();
            if (ready is { ExitCode: not 0 } failed) return failed.ExitCode;
            if (loading is { CloseRequested: true })
            {
                app.Log.Info("The window was closed while the first scene was being built.");
                return 0;
            }
            app.AddService<CityBus.Game.Platform.IGamepadRumble>(new CityBus.Desktop.Platform.RaylibRumble());
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetWindowTitle(Title);
            session = new WindowSession(app, options, probe, ready, parts, fonts) { LoadingFrameAt = loading?.FirstShownMs };
            fonts = null;
            parts = null;
            return session.Loop();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            app.Log.Error($"The window stopped on an error: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        finally
        {
            // Never leave the worker building into an app that is going away.
            try { prepared?.Wait(); } catch (AggregateException) { }
            session?.Dispose();
            parts?.Dispose();
            if (parts is null) fonts?.Dispose();
            loading?.Dispose();
            if (windowOpen) Raylib.CloseWindow();
            try { app.Settings.Flush(); }
            catch (Exception e) { app.Log.Error($"Stored settings could not be written on exit: {e.Message}"); }
        }
    }
}

/// <summary>The window's renderers: made as soon as it is open (the shaders compiled), before the run needs them.</summary>
internal sealed record WindowParts(GpuCache Gpu, FontCache Fonts, SceneRenderer Scene3D, UiRenderer Ui) : IDisposable
{
    /// <param name="fonts">The font cache to draw with (it may hold sizes staged already); null: a new one without a disk cache.</param>
    public static WindowParts Create(CityBus.Engine.Logging.GameLog log, FontCache? fonts)
    {
        var gpu = new GpuCache();
        fonts ??= new FontCache(log);
        var scene3D = new SceneRenderer(log, gpu);
        Launch.StartupTimeline.Mark("shaders");
        return new WindowParts(gpu, fonts, scene3D, new UiRenderer(fonts, gpu));
    }

    public void Dispose()
    {
        Ui.ResetShapes();
        Scene3D.Dispose();
        Fonts.Dispose();
        Gpu.Dispose();
    }
}

/// <summary>What the worker did while the window opened: the scene built, its static geometry merged.</summary>
internal sealed class PreparedStart
{
    public int ExitCode { get; private init; }

    /// <summary>The merged static geometry of the active scene and of the kept one, ready to upload.</summary>
    public StaticBatches? Active { get; private init; }

    public StaticBatches? Kept { get; private init; }

    public static PreparedStart Run(App app, Func<int> prepare, FontCache? fonts = null, WindowOptions? window = null)
    {
        int code = prepare();
        if (code != 0) return new PreparedStart { ExitCode = code };
        if (fonts is not null && window is not null)
        {
            // The text the first frame shows, at the window's size: read or rasterised here, uploaded by the window.
            app.Ui.SetViewport(Math.Max(320, window.Width), Math.Max(240, window.Height));
            app.Ui.Layout(app.Scenes.Kept, app.Scenes.Active);
            var sizes = new List<float>();
            UiRenderer.FontSizes(app.Ui, sizes);
            fonts.Stage(sizes);
            Launch.StartupTimeline.Mark("fonts staged");
        }
        // Merging is CPU work on the scene alone: done here, the main thread only uploads.
        StaticBatches? active = app.Scenes.Active is { } s ? new StaticBatches(s) : null;
        active?.Update();
        var kept = new StaticBatches(app.Scenes.Kept);
        kept.Update();
        Launch.StartupTimeline.Mark("static batches merged");
        return new PreparedStart { Active = active, Kept = kept };
    }
}

/// <summary>Hooks for the frame benchmark: a frame limit and a call after each frame.</summary>
internal sealed class FrameProbe
{
    public int MaxFrames { get; init; }

    /// <summary>After each frame (drawn and presented), with the frame's index and its length in seconds.</summary>
    public Action<int, double>? AfterFrame { get; init; }

    /// <summary>After each frame, the stopwatch ticks of its parts: frame logic and physics, 3D drawing, UI drawing, presenting.</summary>
    public Action<long, long, long, long>? Phases { get; init; }

    /// <summary>Once the window's renderers are made, before the first frame.</summary>
    public Action<WindowSession>? Started { get; init; }

    /// <summary>Just before the window closes, while the GPU resources are still there.</summary>
    public Action<WindowSession>? BeforeClose { get; init; }
}

/// <summary>One opened window's renderers and loop.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly App _app;
    private readonly WindowOptions _options;
    private readonly FrameProbe? _probe;
    private readonly InputMapper _input;
    private readonly PlayerPreferences _prefs;
    private readonly FrameStats _stats = new();
    private bool _borderless;
    private bool _screenshotKeyWasDown;
    private bool _replayKeyWasDown;
    private bool _minimised;
    private string _title = WindowHost.Title;
    private double _titleAt;
    private object? _titleScene;
    private bool _titleOptions;
    private int _appliedSizeVersion = -1;
    private double _statsWindowStart;
    private int _statsFrames;
    private double _statsWorst;
    private double _lastSecondWorst;
    private readonly RaylibRawInput _raw = new();
    private readonly Action<Scene> _onSceneLoaded;
    private bool _warmFonts = true;
    private bool _screenshotTaken;
    private int _appliedFps = -1;

    /// <param name="parts">Renderers made beforehand for this window (the session owns them from now on); null: made here.</param>
    public WindowSession(App app, WindowOptions options, FrameProbe? probe, PreparedStart? prepared = null, WindowParts? parts = null, FontCache? fonts = null)
    {
        _app = app;
        _options = options;
        _probe = probe;
        _prefs = options.Preferences ?? new PlayerPreferences();
        _input = new InputMapper(_prefs);
        _borderless = options.Fullscreen;
        _appliedSizeVersion = _prefs.Version;
        app.AddService(_stats);
        WindowParts made = parts ?? WindowParts.Create(app.Log, fonts);
        (Gpu, Fonts, Scene3D, Ui) = (made.Gpu, made.Fonts, made.Scene3D, made.Ui);
        _onSceneLoaded = _ => OnSceneLoaded();
        app.Scenes.SceneLoaded += _onSceneLoaded;
        app.Ui.SetViewport(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        app.Ui.Layout(app.Scenes.Kept, app.Scenes.Active);
        Gpu.Frame = Frame;
        Scene3D.OnSceneLoaded(app, prepared?.Active, prepared?.Kept);
        _sweepBefore = Frame;
        _sweepAt = Frame + 2;
        Launch.StartupTimeline.Mark("renderer and warm-up");
    }

    public GpuCache Gpu { get; }
    public FontCache Fonts { get; }
    public SceneRenderer Scene3D { get; }
    public UiRenderer Ui { get; }
    public long Frame { get; private set; }

    private long _sweepAt = -1;
    private long _sweepBefore;

    private void OnSceneLoaded()
    {
        // The warm-up touches everything the new scene (and the kept one) draws; a couple of frames
        // on, whatever was last touched before it belonged to the old scene only.
        Gpu.Frame = Frame;
        Scene3D.OnSceneLoaded(_app);
        _warmFonts = true;
        _sweepBefore = Frame;
        _sweepAt = Frame + 2;
    }

    public int Loop()
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        // The first frame has no measured length yet: count it as one frame at the cap (60 fps uncapped).
        double frameSeconds = 1.0 / (TargetFps() > 0 ? TargetFps() : 60);
        _probe?.Started?.Invoke(this);
        while (true)
        {
            ApplyFrameCap();
            if (Raylib.WindowShouldClose()) break;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) _prefs.WindowMode = _borderless ? WindowMode.Windowed : WindowMode.Borderless;
            FollowWindowPreferences();
            FollowFocus();
            UpdateTitle(clock.Elapsed.TotalSeconds);

            bool minimised = Raylib.IsWindowMinimized() && _probe is null;
            if (minimised != _minimised)
            {
                _minimised = minimised;
                _app.Log.Info(minimised ? "Window minimised: nothing is drawn until it is shown again." : "Window shown again.");
            }
            if (minimised)
            {
                // Nothing to see: no drawing, and a tenth of a second's sleep between frames. The game
                // still counts real time (a paused level stays paused; a time limit still ends the run).
                Raylib.PollInputEvents();
                // A plain sleep: the library's own wait spins through the last twentieth of it.
                Thread.Sleep(100);
                long t = clock.ElapsedTicks;
                _app.Input.BeginFrame();
                _app.RunFrame((t - last) / (double)Stopwatch.Frequency);
                last = t;
                if (_app.QuitRequested || (_options.Seconds is { } lim && clock.Elapsed.TotalSeconds >= lim) || _options.Replay is { Player.Finished: true }) break;
                continue;
            }

            if (_options.Replay is { } replay && !RunLeadIn(replay)) break;

            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            float sx = width / (float)Math.Max(1, Raylib.GetScreenWidth()), sy = height / (float)Math.Max(1, Raylib.GetScreenHeight());
            _input.Apply(_raw, _app.Input, new Vector2(sx, sy));
            _app.Ui.SetViewport(width, height);
            long t0 = clock.ElapsedTicks;
            _app.RunFrame(frameSeconds);
            long t1 = clock.ElapsedTicks;
            if (Frame == 0) Launch.StartupTimeline.Mark("first frame's logic");

            Gpu.Frame = Frame;
            if (_warmFonts)
            {
                Ui.WarmFonts(_app.Ui);
                _warmFonts = false;
                if (Frame == 0) Launch.StartupTimeline.Mark("fonts");
            }
            Raylib.BeginDrawing();
            long t2 = clock.ElapsedTicks;
            Scene3D.Draw(_app, width, height);
            long t3 = clock.ElapsedTicks;
            Ui.Draw(_app.Ui);
            long t4 = clock.ElapsedTicks;
            double elapsed = clock.Elapsed.TotalSeconds;
            bool last_ = _app.QuitRequested || (_options.Seconds is { } limit && elapsed >= limit) || _options.Replay is { Player.Finished: true } ||
                         (_probe is { MaxFrames: > 0 } p && Frame + 1 >= p.MaxFrames);
            if (!_screenshotTaken && _options.ScreenshotPath is { } path && (elapsed >= _options.ScreenshotAt || last_))
            {
                _screenshotTaken = true;
                Screenshot(path);
            }
            bool shotKey = _input.IsDown(_raw, GameAction.Screenshot);
            if (shotKey && !_screenshotKeyWasDown && _options.PicturesFolder is { } pictures) PlayerScreenshot(pictures);
            _screenshotKeyWasDown = shotKey;
            bool replayKey = _input.IsDown(_raw, GameAction.SaveReplay);
            if (replayKey && !_replayKeyWasDown && _options is { SaveReplay: { } save, PicturesFolder: { } folder } && _app.Scenes.Active?.Name == "gameplay")
                _app.TryGetService<DesktopOverlays>()?.ShowNotice(save(folder));
            _replayKeyWasDown = replayKey;
            Raylib.EndDrawing();
            _probe?.Phases?.Invoke(t1 - t0, t3 - t2, t4 - t3, clock.ElapsedTicks - t4);
            if (Frame == 0) LogFirstFrame();
            if (Frame == _sweepAt) Gpu.Sweep(_sweepBefore);

            long now = clock.ElapsedTicks;
            frameSeconds = (now - last) / (double)Stopwatch.Frequency;
            last = now;
            MeasureFrame(frameSeconds, clock.Elapsed.TotalSeconds);
            if (Frame < _firstFrames.Length) NoteFirstFrames((int)Frame, frameSeconds);
            _probe?.AfterFrame?.Invoke((int)Frame, frameSeconds);
            // The first frame also did the scene's last warm-up (shaders met for the first time, uploads):
            // the game's clock goes on by one ordinary frame, not by all of that.
            if (Frame == 0) frameSeconds = Math.Min(frameSeconds, 1.0 / (TargetFps() > 0 ? TargetFps() : 60));
            Frame++;
            if (last_) break;
        }
        _probe?.BeforeClose?.Invoke(this);
        return 0;
    }

    /// <summary>
    /// A replay's frames before its clip run undrawn, a few dozen milliseconds' worth per drawn frame, so
    /// the window stays responsive while it catches up. False when the replay has ended.
    /// </summary>
    private bool RunLeadIn(WindowReplay replay)
    {
        if (replay.Player.Finished) return false;
        if (replay.Player.Played >= replay.ClipStart) return true;
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 30;
        while (replay.Player.Played < replay.ClipStart && !replay.Player.Finished && Stopwatch.GetTimestamp() < until)
        {
            _app.Input.BeginFrame();
            _app.RunFrame(0);
        }
        return !replay.Player.Finished;
    }

    /// <summary>How long start-up took, for the start-up bench (which reads it from the log).</summary>
    /// <summary>When this run's window showed its loading frame first, in ms after the process started; null when it did not.</summary>
    public double? LoadingFrameAt { get; init; }

    private void LogFirstFrame()
    {
        double ms = Launch.StartupTimeline.SinceProcessStart();
        // A loading frame may have been shown first: both count, the first for how soon the window
        // showed something, the other for how soon the scene did.
        _app.Log.Info(LoadingFrameAt is { } first
            ? FormattableString.Invariant($"First frame drawn {first:0} ms after the process started (loading frame); the scene's own first frame {ms:0} ms.")
            : FormattableString.Invariant($"First frame drawn {ms:0} ms after the process started; the scene's own first frame {ms:0} ms."));
        Launch.StartupTimeline.Mark("first frame");
        _app.Log.Info($"Start-up steps, ms after the process started: {Launch.StartupTimeline.Summary()}.");
    }

    // The lengths of the first frames after start-up: a scene that starts with a hitch shows in the log.
    private readonly double[] _firstFrames = new double[12];

    private void NoteFirstFrames(int frame, double seconds)
    {
        _firstFrames[frame] = seconds * 1000;
        if (frame < _firstFrames.Length - 1) return;
        var text = new System.Text.StringBuilder();
        foreach (double ms in _firstFrames) text.Append(text.Length == 0 ? "" : ", ").Append(ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        _app.Log.Info($"The first {_firstFrames.Length} frames took, in ms: {text}.");
    }

    private void MeasureFrame(double seconds, double now)
    {
        _stats.FrameMilliseconds = seconds * 1000;
        _stats.DrawCalls = Scene3D.DrawCalls;
        _statsFrames++;
        _statsWorst = Math.Max(_statsWorst, seconds * 1000);
        // The worst of the last whole second, or of this one so far when it is already worse: never
        // below the frame shown beside it.
        _stats.WorstMilliseconds = Math.Max(_lastSecondWorst, _statsWorst);
        double span = now - _statsWindowStart;
        if (span < 1) return;
        _stats.FramesPerSecond = _statsFrames / span;
        _lastSecondWorst = _statsWorst;
        _statsFrames = 0;
        _statsWorst = 0;
        _statsWindowStart = now;
    }

    /// <summary>Window mode and size follow the preferences; a window the player resizes is remembered.</summary>
    private void FollowWindowPreferences()
    {
        bool wantBorderless = _prefs.WindowMode == WindowMode.Borderless;
        if (wantBorderless != _borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = wantBorderless;
            _appliedSizeVersion = -1;
        }
        if (_borderless) return;
        if (_appliedSizeVersion != _prefs.Version)
        {
            _appliedSizeVersion = _prefs.Version;
            // A maximised window stays so until the player changes it; any other change of the
            // preferences must not shrink it back.
            if (!Raylib.IsWindowMaximized() && (Raylib.GetScreenWidth() != _prefs.WindowWidth || Raylib.GetScreenHeight() != _prefs.WindowHeight))
                Raylib.SetWindowSize(_prefs.WindowWidth, _prefs.WindowHeight);
        }
        else if (Raylib.IsWindowResized() && !Raylib.IsWindowMaximized())
        {
            _prefs.WindowWidth = Raylib.GetScreenWidth();
            _prefs.WindowHeight = Raylib.GetScreenHeight();
            _appliedSizeVersion = _prefs.Version;
        }
    }

    /// <summary>A level pauses when the window loses focus (the overlays see it in the input); coming back leaves it paused.</summary>
    private void FollowFocus() => _app.Input.WindowFocused = Raylib.IsWindowFocused();

    private void UpdateTitle(double now)
    {
        if (now < _titleAt) return;
        _titleAt = now + 0.5;
        // The name changes only with the scene or the options screen: nothing is built in between.
        object? scene = _app.Scenes.Active;
        bool options = _app.TryGetService<OptionsScreen>()?.IsOpen == true;
        if (ReferenceEquals(scene, _titleScene) && options == _titleOptions) return;
        _titleScene = scene;
        _titleOptions = options;
        string title = WindowHost.Title + " - " + (_options.Replay is null ? "" : "Replay - ") + DesktopOverlays.ScreenName(_app);
        if (title == _title) return;
        _title = title;
        Raylib.SetWindowTitle(title);
    }

    /// <summary>The screenshot key: the frame as drawn, into the pictures folder, with a notice.</summary>
    private void PlayerScreenshot(string folder)
    {
        string name = "citybus-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(folder, name);
        bool ok = Screenshot(path);
        _app.TryGetService<DesktopOverlays>()?.ShowNotice(ok ? $"Screenshot saved: {path}" : $"The screenshot could not be saved in {folder}");
    }

    private int TargetFps() => _app.TargetFrameRate > 0 ? _app.TargetFrameRate : _options.TargetFps;

    private void ApplyFrameCap()
    {
        int fps = TargetFps();
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(Math.Max(0, fps));
    }

    private bool Screenshot(string path)
    {
        bool ok = false;
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = Raylib.ExportImage(image, path);
            if (ok) _app.Log.Info($"Screenshot saved to {path}.");
            else _app.Log.Error($"Screenshot could not be written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _app.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return ok;
    }

    public void Dispose()
    {
        _app.Scenes.SceneLoaded -= _onSceneLoaded;
        new WindowParts(Gpu, Fonts, Scene3D, Ui).Dispose();
    }
}
