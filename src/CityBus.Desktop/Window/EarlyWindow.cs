using CityBus.Desktop.Launch;
using CityBus.Engine.Logging;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// The window opened on its own thread as soon as its size is known, while the run is still being set
/// up (the app, the store, the first scene): opening a window and its OpenGL context costs about as much
/// as all of that together on a machine without a GPU, so the two go side by side. The thread shows the
/// loading frame until the run hands it its loop (<see cref="Run"/>), which then runs on that thread, as
/// every later library call must. Not on macOS, where the window library keeps to the process's main thread.
/// </summary>
internal sealed class EarlyWindow : IDisposable
{
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly int _width, _height;
    private readonly bool _fullscreen;
    private bool _startPicture;
    private readonly Action _beforeExit;
    private Func<int>? _work;
    private int _result;
    private Exception? _error;
    private bool _done, _closing;
    private bool _started;
    private GameLog _log = new();
    private WindowParts? _parts;

    private EarlyWindow(int width, int height, bool fullscreen, Action beforeExit)
    {
        (_width, _height, _fullscreen, _beforeExit) = (Math.Max(320, width), Math.Max(240, height), fullscreen, beforeExit);
        // The main thread's own stack size: the game's frames run on this thread from now on.
        _thread = new Thread(Body, 8 * 1024 * 1024) { Name = "window", IsBackground = true };
    }

    /// <summary>Whether the window opened (false while it is still opening, or when it could not).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Why the window did not open, once it has tried; null while it is open or opening.</summary>
    public string? Problem { get; private set; }

    /// <summary>The font cache the window draws with: sizes can be staged in it (on any thread) before the window uses it.</summary>
    public FontCache Fonts { get; private init; } = null!;

    /// <summary>The loading frame, drawn while the window waits for its run; null before the window opened.</summary>
    public LoadingFrame? Loading { get; private set; }

    /// <summary>Starts opening the window; null where a window must be opened on the process's main thread.</summary>
    /// <param name="beforeExit">Run before the process ends on a failed start (flush the stored settings).</param>
    /// <param name="startPicture">The first scene opens on the yellow start picture: the loading frame shows it too.</param>
    public static EarlyWindow? Begin(int width, int height, bool fullscreen, Action beforeExit, GameLog log, string? fontCacheFolder = null, bool startPicture = false)
    {
        if (OperatingSystem.IsMacOS()) return null;
        var w = new EarlyWindow(width, height, fullscreen, beforeExit) { _log = log, Fonts = new FontCache(log, cacheFolder: fontCacheFolder), _startPicture = startPicture };
        w._started = true;
        w._thread.Start();
        return w;
    }

    /// <summary>Runs <paramref name="loop"/> on the window's thread and waits for it; its result, or its exception rethrown.</summary>
    public int Run(Func<int> loop)
    {
        lock (_gate)
        {
            if (_work is not null || _closing) throw new InvalidOperationException("The early window runs one loop.");
            _work = loop;
            Monitor.PulseAll(_gate);
            while (!_done) Monitor.Wait(_gate);
        }
        if (_error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(_error).Throw();
        return _result;
    }

    private void Body()
    {
        try
        {
            Open();
            Func<int>? work;
            while (true)
            {
                lock (_gate)
                {
                    if (_work is not null || _closing) break;
                }
                // The window stays responsive meanwhile: its events are read a few dozen times a second.
                if (IsOpen) Loading!.Show();
                lock (_gate)
                {
                    if (_work is null && !_closing) Monitor.Wait(_gate, LoadingFrame.RedrawMilliseconds);
                }
            }
            lock (_gate) work = _work;
            if (work is not null) _result = work();
            else if (IsOpen) Close();
        }
        catch (Exception e)
        {
            _error = e;
            if (IsOpen && _work is null) Close();
        }
        finally
        {
            lock (_gate)
            {
                _done = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Open()
    {
        if (!WindowHost.DisplayAvailable(out string reason))
        {
            Problem = reason;
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        WindowStartGuard.InitWindow(_width, _height, WindowHost.Title, _beforeExit);
        if (!Raylib.IsWindowReady())
        {
            Problem = "the graphics driver refused it (OpenGL 3.3 is needed)";
            return;
        }
        IsOpen = true;
        StartupTimeline.Mark("window");
        if (_fullscreen) Raylib.ToggleBorderlessWindowed();
        Loading = new LoadingFrame(FontCache.FindSystemFont(), _startPicture);
        // Something shows at once, even when the scene is built already: its own first frame still waits
        // for the shaders, the warm-up and the fonts, a tenth of a second on a software renderer.
        Loading.Show();
        // While the run is still being set up: the renderers, their shaders compiled.
        // A driver that refuses them is reported by the run's own window set-up, which tries again.
        try { _parts = WindowParts.Create(_log, Fonts); }
        catch (InvalidOperationException) { _parts = null; }
    }

    /// <summary>The renderers made for this window (once); the caller owns them.</summary>
    public WindowParts? TakeParts()
    {
        WindowParts? parts = _parts;
        _parts = null;
        return parts;
    }

    private void Close()
    {
        _parts?.Dispose();
        _parts = null;
        Loading?.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>Closes a window no loop was run in (a run that ended before it needed one) and waits for its thread.</summary>
    public void Dispose()
    {
        if (!_started) return;
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
