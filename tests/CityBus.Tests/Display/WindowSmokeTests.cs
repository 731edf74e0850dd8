/*
 * Runs the sandbox scene in a real window and judges the result from the screenshot, the log, the
 * load count and the settings store; the other tests cover how a missing or unreachable display is
 * refused. The window run is driven by WindowHost.Run, which calls the probe after each frame, and
 * the probe triggers a reload and keeps the allocation figures. The store and logger at the end
 * are test doubles that record flushes and log lines for the assertions. Tests that need a display
 * skip themselves without one, and the refusal test does the reverse.
 */
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Storage;
using CityBus.Game;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace CityBus.Tests.Display;

/// <summary>Raylib opens one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public class WindowSmokeTests
{
    [Fact]
    public void Sandbox_in_a_window_draws_sky_ground_and_ui_across_a_reload_saves_the_screenshot_and_flushes_settings()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        // Neither the unique folder nor "shots" inside it exists yet, so saving the screenshot has
        // to create both.
        string shot = Path.Combine(Path.GetTempPath(), $"citybus-smoke-{Guid.NewGuid():N}", "shots", "sandbox.png");
        var store = new FlushCountingStore();
        var log = new ListLogger();
        var app = CityBusRun.Create(new AppOptions { Settings = store, Log = new GameLog(log) });
        CityBus.Content.GameContent.Register(app);
        app.Scenes.LoadNow("sandbox");

        // Steady frames: from 1.5 s on, after the warm-up and the screenshot at 1 s.
        double elapsed = 0;
        // Minus one means that no steady frame has been seen yet.
        long start = -1, end = -1;
        int steadyFrames = 0;
        var probe = new FrameProbe
        {
            AfterFrame = (frame, seconds) =>
            {
                // A reload early on: the screenshot then shows the second build, drawn after the
                // first one's GPU meshes were released.
                if (frame == 5) app.Scenes.LoadScene("sandbox");
                elapsed += seconds;
                if (elapsed < 1.5) return;
                // The first frame past 1.5 s only sets the baseline and is not counted, so
                // steadyFrames matches the frames whose allocations lie between start and end.
                if (start < 0) start = GC.GetAllocatedBytesForCurrentThread();
                else steadyFrames++;
                end = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        int rc = WindowHost.Run(app, new WindowOptions(Seconds: 3, ScreenshotPath: shot, ScreenshotAt: 1), probe);
        long steadyBytes = end - start;

        Assert.Equal(0, rc);
        // One load comes from LoadNow before the window opens, the other from the reload at frame
        // 5.
        Assert.Equal(2, app.Scenes.LoadCount);
        Assert.True(store.Flushes >= 1, "settings were not flushed on exit");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; log: {string.Join(" | ", log.Lines)}");
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // The window keeps drawing after the reload; how fast is the frame bench's question, and a loaded
        // machine may manage only a few frames here.
        Assert.True(steadyFrames >= 3, $"only {steadyFrames} frames ran between 1.5 s and 3 s");
        // Allocation per frame is a goal for bench/CityBus.Bench.Frame, not for this timed test: on a
        // loaded machine the frames here are few and slow, and one-off warm-up growth lands among them.
        TestContext.Current.SendDiagnosticMessage($"steady frames allocated {steadyBytes} bytes over {steadyFrames} frames");

        // LoadImage keeps the pixels in ordinary memory, so it works after the window has closed;
        // the image must be unloaded by hand.
        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.True(img.Width == 1280 && img.Height == 720, $"screenshot is {img.Width}x{img.Height}");
            var colours = new HashSet<int>();
            int skyish = 0, groundish = 0;
            // Every eighth pixel each way gives 160 x 90 = 14400 samples, enough to judge the
            // picture without reading all of it.
            for (int y = 0; y < img.Height; y += 8)
                for (int x = 0; x < img.Width; x += 8)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one number, so that equal colours count once
                    // in the set.
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                    // Sky must be bright and clearly bluer than red: (120, 180, 230) counts, while
                    // a grey (200, 200, 200) does not. The rows are limited to the top third so
                    // that blue elsewhere is not taken for sky.
                    if (y < img.Height / 3 && c.B > 150 && c.B > c.R + 20) skyish++;
                    if (y > img.Height / 2 && c.G > c.R + 20 && c.G > c.B + 20) groundish++;
                }
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: blank or flat frame");
            Assert.True(skyish > 50, $"no sky in the top third ({skyish} sky pixels)");
            Assert.True(groundish > 50, $"no ground in the bottom half ({groundish} grass pixels)");
        }
        finally
        {
            Raylib.UnloadImage(img);
            // Goes two levels up from the image, to the unique folder, so "shots" is removed with
            // it.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(shot))!, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_run_fails_with_one_error_line_and_never_opens_a_window()
    {
        if (WindowHost.DisplayAvailable(out _)) Assert.Skip("A display is present; this checks the headless refusal.");
        var log = new ListLogger();
        var store = new FlushCountingStore();
        var app = CityBusRun.Create(new AppOptions { Settings = store, Log = new GameLog(log) });
        int rc = WindowHost.Run(app, new WindowOptions(Seconds: 1));
        Assert.NotEqual(0, rc);
        // Single also fails on a second line, so the refusal must be the only thing logged.
        string error = Assert.Single(log.Lines);
        Assert.StartsWith("Error: Cannot open the window", error);
    }

    /// <summary>
    /// One case is a local display number, the other a remote host; names under .invalid are
    /// reserved and never resolve.
    /// </summary>
    [Theory]
    [InlineData(":987")]
    [InlineData("nosuchhost.invalid:0")]
    public void An_unreachable_display_is_reported_not_opened(string display)
    {
        Assert.False(WindowHost.ProbeDisplay(display, out string reason));
        Assert.Contains(display, reason);
    }
}

/// <summary>
/// Keeps values in memory and counts Flush calls instead of passing them on, so a test can tell
/// that the window run flushed on its way out.
/// </summary>
internal sealed class FlushCountingStore : ISettingsStore
{
    private readonly MemorySettingsStore _inner = new();
    public int Flushes { get; private set; }
    public int GetInt(string key) => _inner.GetInt(key);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public void Flush() => Flushes++;
    public void Dispose() { }
}

internal sealed class ListLogger : ILogger
{
    public List<string> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The level comes first in each line, which lets tests pick out errors by the prefix
        // "Error". The lock keeps the list intact if several threads log at once.
        lock (Lines) Lines.Add($"{logLevel}: {formatter(state, exception)}");
    }
}
