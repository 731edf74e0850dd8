/*
 * Checks that the settings store keeps its writes when something else uses the same database file:
 * a second store, a lock holder, another process or a kill. Each test makes its own temporary
 * folder, writes through a store or the probe program, then reads the result back through a new
 * store or straight from the table. The process tests go through StartProbe, which asks DotnetHost
 * for the host to run the probe with; the probe reports progress as numbers on standard output.
 * Stores must be closed or flushed before the file is judged, because SetInt does not wait for the
 * disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CityBus.Desktop.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Storage;

public class ConcurrentStoreTests
{
    [Fact]
    public void Two_stores_on_one_file_writing_different_keys_both_keep_their_writes()
    {
        using var dir = new TempFolder();
        var logA = new CapturingLog();
        var logB = new CapturingLog();
        using (var a = new SqliteSettingsStore(dir.Path, logA.GameLog))
        using (var b = new SqliteSettingsStore(dir.Path, logB.GameLog))
        {
            // Both loaded the same (empty) store; each must write only what it changed, not its whole view.
            a.SetInt("coins", 500);
            // The flush puts coins on disk before b, which loaded its view earlier and knows
            // nothing of it, writes levels. If b saved its whole view, coins would be lost here.
            Assert.True(a.Flush(TimeSpan.FromSeconds(10)));
            b.SetInt("levels", 3);
            Assert.True(b.Flush(TimeSpan.FromSeconds(10)));

            // Each key is written six times, so the last value has to win: "a7" gets 7, 57, 107,
            // 157, 207 and then 257, which is the 250 + k checked below. The b keys get the same
            // numbers negated, so a value that strayed between the stores would show.
            for (int i = 0; i < 300; i++)
            {
                a.SetInt("a" + (i % 50), i);
                b.SetInt("b" + (i % 50), -i);
                if (i % 60 == 0)
                    Thread.Sleep(1);
            }
        }

        // Nothing flushed the loop's writes explicitly, so these reads also prove that closing a
        // store saves what is still pending.
        using var reopened = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        Assert.Equal(500, reopened.GetInt("coins"));
        Assert.Equal(3, reopened.GetInt("levels"));
        for (int k = 0; k < 50; k++)
        {
            Assert.Equal(250 + k, reopened.GetInt("a" + k));
            Assert.Equal(-(250 + k), reopened.GetInt("b" + k));
        }
        Assert.Empty(logA.At(LogLevel.Error));
        Assert.Empty(logB.At(LogLevel.Error));
    }

    [Fact]
    public void A_busy_database_delays_the_write_without_blocking_the_caller_and_loses_nothing()
    {
        using var dir = new TempFolder();
        var log = new CapturingLog();
        // The timeout must stay longer than the 100 ms flush below and much shorter than the 10 s
        // wait, so that the flush gives up first and the busy warning still arrives in time.
        using var store = new SqliteSettingsStore(dir.Path, log.GameLog, new() { BusyTimeout = TimeSpan.FromSeconds(1) });

        // Another program holds the write lock, longer than one attempt of the writer waits for it.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.Db, Pooling = false }.ToString());
        other.Open();
        // In Microsoft.Data.Sqlite a transaction begun without the deferred option takes the write
        // lock at once, so no statement is needed to block the store.
        var hold = other.BeginTransaction();

        for (int i = 1; i <= 1000; i++)
            store.SetInt("coins", i);
        store.SetInt("bus2", 1);
        // The read returns the newest value while the database is still locked, so it is answered
        // from memory and not from the file.
        Assert.Equal(1000, store.GetInt("coins"));
        // A flush that runs out of time returns false and logs an error rather than throwing. The
        // values stay queued, as the successful flush further down shows.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(100)));
        Assert.Contains(log.At(LogLevel.Error), e => e.Contains("not on disk yet"));

        var deadline = Stopwatch.StartNew();
        // The writer reports the lock on its own schedule, so the test polls. Running out of time
        // just ends the loop; the assertion after it is what fails.
        while (!log.At(LogLevel.Warning).Any(w => w.Contains("busy")) && deadline.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(20);
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("busy"));
        // This write arrives after an attempt has already failed. It must replace the pending
        // 1000, and bus2 from the earlier batch must survive beside it.
        store.SetInt("coins", 1001);

        hold.Rollback();
        other.Close();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        // The rows are read straight from the file, since the store would answer from memory even
        // if nothing had been saved.
        var rows = StoreFiles.Rows(dir.Db);
        Assert.Equal(1001L, rows["coins"].Value);
        Assert.Equal(1L, rows["bus2"].Value);
        Assert.Contains(log.At(LogLevel.Information), i => i.Contains("saved again"));
    }

    [Fact]
    public void Two_game_processes_writing_different_keys_both_keep_their_writes()
    {
        using var dir = new TempFolder();
        // Both probes are started before either is read, so their runs can overlap.
        using var first = StartProbe(dir.Path, "first", 200);
        using var second = StartProbe(dir.Path, "second", 200);
        // Output is read to its end before the wait, because a process that fills its output pipe
        // blocks until someone reads it and would then not exit.
        string firstOut = first.StandardOutput.ReadToEnd();
        string secondOut = second.StandardOutput.ReadToEnd();
        Assert.True(first.WaitForExit(30_000) && second.WaitForExit(30_000));
        Assert.True(first.ExitCode == 0, first.StandardError.ReadToEnd());
        Assert.True(second.ExitCode == 0, second.StandardError.ReadToEnd());
        Assert.EndsWith("200", firstOut.TrimEnd());
        Assert.EndsWith("200", secondOut.TrimEnd());

        using var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        Assert.Equal(200, store.GetInt("first"));
        Assert.Equal(200, store.GetInt("second"));
    }

    [Fact]
    public async Task A_game_killed_mid_write_leaves_a_valid_store_holding_its_last_acknowledged_value()
    {
        // The folder is shared by the three rounds, so each later probe opens the file that a
        // killed one left behind.
        using var dir = new TempFolder();
        var random = new Random(20240229);
        for (int round = 0; round < 3; round++)
        {
            // The upper bound is exclusive, so the kill comes after a reported value of 250 to
            // 399. The fixed seed repeats the same three limits on each run.
            int killAfter = random.Next(250, 400);
            using var probe = StartProbe(dir.Path, "probe", count: null);
            int lastRead = 0;
            try
            {
                while (lastRead < killAfter)
                {
                    // The limit of 20 seconds applies to each line, not to the round, so a slow
                    // but steady probe passes and a stuck one is cancelled.
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
                    timeout.CancelAfter(TimeSpan.FromSeconds(20));
                    if (await probe.StandardOutput.ReadLineAsync(timeout.Token) is not string line)
                    {
                        Assert.Fail("the probe ended early: " + await probe.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken));
                        return;
                    }
                    lastRead = int.Parse(line, CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                // The kill sits in the finally block so that a failed or cancelled read does not
                // leave a probe running with no count to stop it.
                probe.Kill(entireProcessTree: true);
            }
            // The process must be gone before the store is opened, or it could still commit and
            // move the value being checked.
            Assert.True(probe.WaitForExit(10_000));
            // Lines already in the pipe when it died were acknowledged too.
            int lastAcknowledged = lastRead;
            foreach (string line in (await probe.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                lastAcknowledged = int.Parse(line, CultureInfo.InvariantCulture);

            var log = new CapturingLog();
            using (var store = new SqliteSettingsStore(dir.Path, log.GameLog))
            {
                Assert.True(store.IsPersistent);
                Assert.Null(store.SetAsidePath);
                // At most the one write after the last acknowledgement was committed but not yet reported.
                Assert.InRange(store.GetInt("probe"), lastAcknowledged, lastAcknowledged + 1);
            }
            Assert.Empty(log.AtOrAbove(LogLevel.Warning));
            Assert.Equal("ok", StoreFiles.IntegrityCheck(dir.Db));
        }
    }

    /// <summary>
    /// Starts the probe on the given folder and key. With a null count the argument is left out,
    /// and the caller must kill the process; disposing of a Process object does not end it.
    /// </summary>
    private static Process StartProbe(string folder, string key, int? count)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "CityBus.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"the probe is built next to the tests: {probe}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a folder with spaces arrives whole.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(key);
        if (count is int n)
            start.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }

    /// <summary>The dotnet host that runs these tests: the probe needs the same runtime.</summary>
    private static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
            return fromCli;
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the running runtime.
        string runtime = RuntimeEnvironment.GetRuntimeDirectory();
        // Three steps up lead from the version folder through Microsoft.NETCore.App and shared to
        // the root, where the dotnet executable lies.
        string root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        string candidate = Path.Combine(root, exe);
        // The bare name leaves the search to the system's PATH when no executable is found beside
        // the runtime.
        return File.Exists(candidate) ? candidate : exe;
    }
}
