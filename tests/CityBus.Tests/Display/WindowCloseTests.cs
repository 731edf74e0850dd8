/*
 * Starts the game as a separate process and acts on its window through X11, once by closing it
 * mid-level and once by minimising it. Both tests read the game's standard output until a marker
 * line shows that the level is running, and only then touch the window. After that they collect
 * the remaining output in the background, wait for the exit under a time limit and judge the exit
 * code. The close test also reopens the settings store to see what reached the disk; the minimise
 * test measures processor time.
 */
using System.Diagnostics;
using CityBus.Desktop.Storage;
using CityBus.Desktop.Window;
using CityBus.Engine.Logging;
using CityBus.Game.Flow;
using CityBus.Tests.Desktop;
using CityBus.Tests.Storage;

namespace CityBus.Tests.Display;

[Collection("Window")]
public class WindowCloseTests
{
    /// <summary>
    /// A player's level is closed just after it shows; the autopilot's after the toll is paid (its run
    /// then ends with 4, the level not completed, as the command line promises).
    /// </summary>
    [Theory]
    [InlineData(false, "First frame drawn", 0, 200)]
    [InlineData(true, "Autopilot: toll paid", 4, 100)]
    public async Task Closing_the_window_mid_level_quits_cleanly_and_what_the_level_stored_is_on_disk(bool autopilot, string mark, int exitCode, int coins)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        if (!OperatingSystem.IsLinux()) Assert.Skip("the close message is sent through X11");
        using var dir = new TempFolder();
        // The store is flushed and disposed before the game starts, so the game opens a folder
        // that this process no longer holds.
        using (var store = new SqliteSettingsStore(dir.Path, new GameLog()))
        {
            // Both values differ from what the level should leave behind: the autopilot's toll
            // takes 200 coins down to 100, and the level's start turns the headlights setting from
            // 1 to 0. An unchanged value would show that a write was lost.
            store.SetInt(StoredKeys.Coins, 200);
            store.SetInt(StoredKeys.ControlHeadlights, 1);
            store.Flush();
        }

        string[] args = ["--level", "pick:1", "--data-dir", dir.Path, "--size", "640x360", "--consent", "accept"];
        using Process game = GameProcess.Start(new Dictionary<string, string?>(), autopilot ? [.. args, "--autopilot"] : args);
        // Standard error is read from the start, because a full pipe would block the game while
        // this test waits on its other output.
        Task<string> errors = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        bool paid = false;
        var seen = new List<string>();
        var wait = Stopwatch.StartNew();
        // The loop also ends when the output does, which happens if the game exits before printing
        // the mark; paid then stays false.
        while (!paid && wait.Elapsed < TimeSpan.FromMinutes(3) && await game.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken) is { } line)
        {
            seen.Add(line);
            paid = line.Contains(mark, StringComparison.Ordinal);
        }
        // Killed before the assertion, so that a failed test leaves no game running.
        if (!paid) game.Kill(entireProcessTree: true);
        Assert.True(paid, $"no '{mark}': " + string.Join(" | ", seen.TakeLast(8)));

        // A few frames on: the press the autopilot has just asked for is made in the next frame.
        await Task.Delay(2000, TestContext.Current.CancellationToken);
        Assert.True(X11Window.Close(Environment.GetEnvironmentVariable("DISPLAY")!, game.Id), "the game's window was not found");
        // Reading goes on after the mark, both to keep the pipe from filling while the game shuts
        // down and to search the remaining lines at the end.
        Task<string> rest = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        // A separate limit for the exit alone: cancelling the wait does not stop the process, so
        // the handler kills it before failing.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            try { await game.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the game did not quit within 30 s of the close");
            }
        }

        Assert.True(game.ExitCode == exitCode, $"exit {game.ExitCode}: {await errors}");
        // Opened only after the game has exited, so the values come from disk and not from
        // anything the game held in memory.
        using var after = new SqliteSettingsStore(dir.Path, new GameLog());
        Assert.Equal(coins, after.GetInt(StoredKeys.Coins));
        Assert.Equal(0, after.GetInt(StoredKeys.ControlHeadlights)); // written at the level's start
        Assert.Equal(0, after.GetInt(StoredKeys.PickUnlock));        // the level was left, not completed
        Assert.DoesNotContain("Autopilot: level complete", await rest);
    }
}

[Collection("Window")]
public class WindowMinimiseTests
{
    [Fact]
    public async Task A_minimised_window_draws_nothing_sleeps_and_still_ends_at_its_time_limit()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        if (!OperatingSystem.IsLinux()) Assert.Skip("the window is minimised through X11");
        using var dir = new TempFolder();
        CancellationToken cancel = TestContext.Current.CancellationToken;
        using Process game = GameProcess.Start(new Dictionary<string, string?>(),
            "--level", "pick:1", "--data-dir", dir.Path, "--size", "640x360", "--consent", "accept", "--seconds", "14");
        Task<string> errors = game.StandardError.ReadToEndAsync(cancel);
        var seen = new List<string>();
        while (await game.StandardOutput.ReadLineAsync(cancel) is { } line)
        {
            seen.Add(line);
            if (line.Contains("First frame drawn", StringComparison.Ordinal)) break;
        }
        Assert.True(X11Window.Minimise(Environment.GetEnvironmentVariable("DISPLAY")!, game.Id), "the game's window was not found");
        Task<string> rest = game.StandardOutput.ReadToEndAsync(cancel);
        // Gives the window time to be minimised and the game time to settle, so that the drawing
        // before it is not measured.
        await Task.Delay(1500, cancel);
        // Refresh discards what the Process object has cached, so that each reading of the
        // processor time is current.
        game.Refresh();
        TimeSpan before = game.TotalProcessorTime;
        await Task.Delay(4000, cancel);
        game.Refresh();
        TimeSpan used = game.TotalProcessorTime - before;

        // Of the 14 seconds the run was given, at least 5.5 have passed in the delays above, so 40
        // more leave a wide margin for a slow machine.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(40)))
        {
            try { await game.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("a minimised window kept the run from ending at its --seconds");
            }
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {await errors}");
        Assert.Contains("Window minimised", await rest);
        // Shown, the software renderer keeps several cores busy; minimised, a few frames a second of
        // game logic and sleep. A tenth of a core is far above what it takes (about 0.3 %).
        Assert.True(used < TimeSpan.FromSeconds(0.4), $"{used.TotalSeconds:0.00} s of processor time in 4 s minimised");
    }
}
