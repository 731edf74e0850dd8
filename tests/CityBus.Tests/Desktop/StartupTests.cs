/*
 * Checks that work done early, in parallel or from a cache gives the same result as the plain way.
 * StartupTests covers the logger that holds entries until a target is attached, level files read
 * side by side, the scene names a command line may use, and font atlases kept on disk.
 * StartupWindowTests starts the real game and reads its log, for the loading frame and for a close
 * during it. Rasterised fonts are unmanaged memory that the tests free themselves, and cache
 * writes run in the background, so a test awaits Writes before it relies on a file.
 */
using System.Text.RegularExpressions;
using CityBus.Content.Levels;
using CityBus.Desktop.Logging;
using CityBus.Desktop.Window;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Desktop;

/// <summary>What start-up does side by side must come out as if done in turn: the log, the level files, the fonts.</summary>
public class StartupTests
{
    [Fact]
    public void Entries_logged_before_the_log_is_open_are_written_in_order_once_it_is_and_later_ones_go_straight_through()
    {
        var deferred = new DeferredLogger();
        deferred.LogInformation("{Message}", "preferences read");
        deferred.LogWarning("{Message}", "no sound device");
        var target = new CapturingLog();
        Assert.Empty(target.Entries);

        // Attach hands over the two held entries, oldest first; the error logged after it needs no
        // holding and must land behind them.
        deferred.Attach(target);
        deferred.LogError("{Message}", "after");

        Assert.Equal(
            [(LogLevel.Information, "preferences read"), (LogLevel.Warning, "no sound device"), (LogLevel.Error, "after")],
            target.Entries);
    }

    [Fact]
    public async Task Entries_from_other_threads_while_the_log_opens_are_all_written_each_thread_in_its_own_order()
    {
        var deferred = new DeferredLogger();
        var target = new CapturingLog();
        // Four tasks write 500 entries each, tagged as task and number, such as 2:17, so both a
        // lost entry and a swapped pair can be told from the text.
        Task[] writers = [.. Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++) deferred.LogInformation("{Message}", $"{t}:{i}");
        }, TestContext.Current.CancellationToken))];
        // Gives the writers a moment to start, so that Attach is likely to land in the middle of
        // their stream; the expected result is the same wherever it lands.
        Thread.Sleep(1);
        deferred.Attach(target);
        await Task.WhenAll(writers);

        var lines = target.Entries.Select(e => e.Message).ToList();
        Assert.Equal(2000, lines.Count);
        // Only the order within one task is fixed. How the four interleave is up to the scheduler,
        // so each one's lines are picked out by prefix first.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"{t}:{i}"), lines.Where(l => l.StartsWith($"{t}:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_level_files_read_side_by_side_are_reported_in_the_files_order()
    {
        using var dir = new TempFolder();
        // An empty folder: every file is missing, so every level logs its two lines.
        var log = new CapturingLog();
        using TestRun run = TestRun.Create().Log(log.GameLog).Start();
        LevelCatalog catalog = LevelCatalog.Use(run.App, dir.Path);

        var expected = new List<string>();
        // The order wanted is by number, then pick before parking: pick1, parking1, pick2 and so
        // on, 20 files and 40 lines. Parallel reads may finish in another order, so logging each
        // one as it finishes would break this.
        for (int n = 1; n <= 10; n++)
            foreach (string mode in new[] { "pick", "parking" })
            {
                expected.Add($"Level file {mode}{n}.json: file: missing");
                expected.Add($"Level file {mode}{n}.json is not usable; {mode} level {n} is left empty.");
            }
        Assert.Equal(expected, log.At(LogLevel.Error));
        // An unusable level still has an entry in the catalog; only its Data is null.
        Assert.Null(catalog.Get(Game.Flow.Modes.Pick, 1)!.Data);
    }

    [Fact]
    public void The_shipped_level_files_read_side_by_side_are_the_files_read_one_by_one()
    {
        using TestRun run = TestRun.Create().Start();
        LevelCatalog catalog = LevelCatalog.Use(run.App, LevelFiles.DefaultFolder);
        for (int n = 1; n <= 10; n++)
            foreach (int mode in new[] { Game.Flow.Modes.Pick, Game.Flow.Modes.Parking })
            {
                string name = LevelFiles.FileName(mode, n);
                // The plain read is the yardstick. It and the catalog make separate objects, so
                // their data is compared below by its serialized text.
                LevelLoad one = LevelFiles.Read(Path.Combine(LevelFiles.DefaultFolder, name), name, mode, n);
                LevelLoad side = catalog.Get(mode, n)!;
                Assert.Equal(one.Problems, side.Problems);
                Assert.Equal(LevelFiles.Serialize(one.Data!), LevelFiles.Serialize(side.Data!));
            }
    }

    [Fact]
    public void The_scenes_a_command_line_may_name_are_the_scenes_a_run_registers()
    {
        // Settings in memory and silent audio keep the disk and the sound device out of it; the
        // app is built only for its list of scenes.
        using var app = CityBus.Game.CityBusRun.Create(new CityBus.Engine.Core.AppOptions { Settings = new CityBus.Engine.Storage.MemorySettingsStore(), Audio = new CityBus.Engine.Audio.SilentAudioBackend(), Log = new CityBus.Engine.Logging.GameLog() });
        CityBus.Content.GameContent.Register(app);
        string[] names = [.. app.Scenes.BuildOrder.Select(d => d.Name), CityBus.Content.Sandbox.SandboxScene.Name, .. CityBus.Content.Level.Hud.HudPreviewScene.Definitions().Select(d => d.Name)];
        foreach (string name in names)
        {
            Assert.True(app.Scenes.HasScene(name), name);
            Assert.True(CityBus.Desktop.Launch.Launcher.SceneExists(name), name);
        }
        Assert.False(CityBus.Desktop.Launch.Launcher.SceneExists("nowhere"));
        // Names are matched by case: sandbox is a scene, Sandbox is not.
        Assert.False(CityBus.Desktop.Launch.Launcher.SceneExists("Sandbox"));
    }

    [Fact]
    public async Task A_font_size_read_back_from_the_disk_cache_is_the_one_rasterised()
    {
        // Assert.Skip throws, yet the return after it is needed: ttf counts as assigned further
        // down only if the failed match leaves the method.
        if (FontCache.FindSystemFont() is not { } ttf)
        {
            Assert.Skip("no TrueType font on this system");
            return;
        }
        using var dir = new TempFolder();
        var log = new CapturingLog();
        using var first = new FontCache(log.GameLog, ttf, dir.Path);
        RasterFont made = first.Obtain(24)!.Value;
        // Obtain may return before the file is on disk; reading it back without this wait would be
        // a race.
        await first.Cache!.Writes.WaitAsync(TestContext.Current.CancellationToken);
        // A second cache over the same folder holds nothing from the first in memory, so size 24
        // has to come from the file.
        using var second = new FontCache(log.GameLog, ttf, dir.Path);
        Assert.True(second.Cache!.TryRead(24, out RasterFont read));
        // Both fonts are freed even when the comparison fails, as the garbage collector doesn't
        // manage their memory.
        try
        {
            AssertSame(made, read);
            Assert.Empty(log.Entries);
        }
        finally
        {
            FontCache.Free(made);
            FontCache.Free(read);
        }
    }

    /// <summary>
    /// Compares two fonts by content, since they live at different addresses. The counts and atlas
    /// sizes are checked first because the loop and the pixel spans take their lengths from made
    /// and use them on both.
    /// </summary>
    private static unsafe void AssertSame(RasterFont made, RasterFont read)
    {
        Assert.Equal((made.Count, made.Size, made.Atlas.Width, made.Atlas.Height, made.Atlas.Format), (read.Count, read.Size, read.Atlas.Width, read.Atlas.Height, read.Atlas.Format));
        var g0 = (Raylib_cs.GlyphInfo*)made.Glyphs;
        var g1 = (Raylib_cs.GlyphInfo*)read.Glyphs;
        var r0 = (Raylib_cs.Rectangle*)made.Recs;
        var r1 = (Raylib_cs.Rectangle*)read.Recs;
        for (int i = 0; i < made.Count; i++)
        {
            Assert.Equal((g0[i].Value, g0[i].OffsetX, g0[i].OffsetY, g0[i].AdvanceX), (g1[i].Value, g1[i].OffsetX, g1[i].OffsetY, g1[i].AdvanceX));
            Assert.Equal((r0[i].X, r0[i].Y, r0[i].Width, r0[i].Height), (r1[i].X, r1[i].Y, r1[i].Width, r1[i].Height));
        }
        int bytes = Raylib_cs.Raylib.GetPixelDataSize(made.Atlas.Width, made.Atlas.Height, made.Atlas.Format);
        Assert.True(new ReadOnlySpan<byte>(made.Atlas.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(read.Atlas.Data, bytes)), "the atlas pixels differ");
    }

    [Theory]
    [InlineData("bit flipped", "is damaged (its checksum does not match)")]
    [InlineData("cut short", "is damaged (its checksum does not match)")]
    [InlineData("not a cache", "is damaged (not a font cache file)")]
    [InlineData("other characters", "was made for another font, character set or game version")]
    public async Task A_damaged_or_stale_font_cache_file_is_rasterised_again_with_a_log_line_and_rewritten(string harm, string logged)
    {
        if (FontCache.FindSystemFont() is not { } ttf)
        {
            Assert.Skip("no TrueType font on this system");
            return;
        }
        using var dir = new TempFolder();
        using (var fonts = new FontCache(new CapturingLog().GameLog, ttf, dir.Path))
        {
            RasterFont made = fonts.Obtain(20)!.Value;
            await fonts.Cache!.Writes.WaitAsync(TestContext.Current.CancellationToken);
            if (harm == "other characters")
            {
                // The same size written by a game that loads fewer characters.
                var other = new FontAtlasCache(dir.Path, ttf, [65, 66, 67], 4, new CapturingLog().GameLog);
                // Written at the same size, so it replaces the file that fonts wrote, and the
                // character set it was made for no longer matches the one the game uses.
                other.Write(made);
                await other.Writes.WaitAsync(TestContext.Current.CancellationToken);
            }
            // Freed once the writes are done, so none of them can still be using its memory.
            FontCache.Free(made);
            string file = fonts.Cache.FileFor(20);
            byte[] bytes = File.ReadAllBytes(file);
            // The flip and the cut leave the file's beginning intact and are caught by the
            // checksum, while the text fails as not a cache at all. For "other characters" no
            // branch applies and the bytes go back unchanged.
            if (harm == "bit flipped") bytes[bytes.Length / 2] ^= 0x10;
            if (harm == "cut short") bytes = bytes[..(bytes.Length / 2)];
            if (harm == "not a cache") bytes = "not a font atlas"u8.ToArray();
            File.WriteAllBytes(file, bytes);
        }

        var log = new CapturingLog();
        using (var fonts = new FontCache(log.GameLog, ttf, dir.Path))
        {
            // The new cache must go to the file, refuse it and still return a usable font; the
            // harm shows only in the log.
            RasterFont again = fonts.Obtain(20)!.Value;
            FontCache.Free(again);
            await fonts.Cache!.Writes.WaitAsync(TestContext.Current.CancellationToken);
            string line = Assert.Single(log.Entries).Message;
            Assert.Contains(fonts.Cache.FileFor(20), line);
            Assert.Contains(logged, line);
            Assert.Contains("rasterised again and the file rewritten", line);
            // Rewritten: the next run reads it.
            Assert.True(fonts.Cache.TryRead(20, out RasterFont read));
            FontCache.Free(read);
        }
    }
}

[Collection("Window")]
public partial class StartupWindowTests
{
    /// <summary>
    /// A level opened from the command line shows the loading frame as soon as the window is open, then
    /// the level; a second start in the same folder draws its text from the font cache the first left.
    /// </summary>
    [Fact]
    public void A_level_start_shows_the_loading_frame_before_the_level_and_leaves_the_font_cache_for_the_next()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        using var dir = new TempFolder();
        string[] args = ["--level", "pick:1", "--data-dir", dir.Path, "--size", "640x360", "--consent", "accept", "--ads", "offline", "--seconds", "1.5"];

        GameProcess.Result first = GameProcess.Run(new Dictionary<string, string?>(), args);
        Assert.True(first.Code == 0, $"exit {first.Code}: {first.Err}");
        string log = File.ReadAllText(Path.Combine(dir.Path, "citybus.log"));
        Match m = LoadingThenScene().Match(log);
        Assert.True(m.Success, "no loading frame before the level: " + FirstFrameLine(log));
        Assert.True(int.Parse(m.Groups[1].Value) < int.Parse(m.Groups[2].Value));
        Assert.Contains("The first 12 frames took", log);
        string[] cached = Directory.GetFiles(Path.Combine(dir.Path, FontAtlasCache.FolderName), "*.atlas");
        Assert.NotEmpty(cached);

        GameProcess.Result second = GameProcess.Run(new Dictionary<string, string?>(), args);
        Assert.True(second.Code == 0, $"exit {second.Code}: {second.Err}");
        log = File.ReadAllText(Path.Combine(dir.Path, "citybus.log"));
        // The files left by the first start must be accepted without a word; a refused one would
        // be logged.
        Assert.DoesNotContain("Font cache", log);
        Assert.Contains("the scene's own first frame", log);
    }

    /// <summary>Closed while the level is still being built (the loading frame up): the run ends cleanly, with no level frame drawn.</summary>
    [Fact]
    public async Task Closing_the_window_during_the_loading_frame_quits_cleanly()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        if (!OperatingSystem.IsLinux()) Assert.Skip("the close message is sent through X11");
        using var dir = new TempFolder();
        CancellationToken cancel = TestContext.Current.CancellationToken;
        using System.Diagnostics.Process game = GameProcess.Start(new Dictionary<string, string?>(),
            "--level", "pick:2", "--data-dir", dir.Path, "--size", "640x360", "--consent", "accept", "--ads", "offline", "--seconds", "20");
        // Both streams are read from the start, as a child process blocks once a pipe that nobody
        // empties is full.
        Task<string> output = game.StandardOutput.ReadToEndAsync(cancel);
        Task<string> errors = game.StandardError.ReadToEndAsync(cancel);
        // As soon as the window is there: long before the level is built.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Tries the close every 10 ms until it is taken, since the window doesn't exist at first.
        // It gives up after 20 s or once the game has exited, and the checks below then tell what
        // happened.
        while (!CityBus.Tests.Display.X11Window.Close(Environment.GetEnvironmentVariable("DISPLAY")!, game.Id) && wait.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited)
            await Task.Delay(10, cancel);
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            try { await game.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not quit within 30 s of the close");
            }
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await errors}");
        string log = await output;
        Assert.DoesNotContain("the scene's own first frame", log);
        Assert.DoesNotContain("fail:", log);
        // Even a run closed this early must leave its settings file.
        Assert.True(File.Exists(Path.Combine(dir.Path, "settings.db")));
    }

    private static string FirstFrameLine(string log) => log.Split('\n').FirstOrDefault(l => l.Contains("First frame drawn", StringComparison.Ordinal)) ?? "(none)";

    /// <summary>
    /// Has to follow the logged sentence word for word. With a loading frame at 180 ms and the
    /// scene at 900 ms it captures 180 and 900, which the test compares; a line without the loading
    /// frame doesn't match.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (\d+) ms after the process started \(loading frame\); the scene's own first frame (\d+) ms\.")]
    private static partial Regex LoadingThenScene();
}
