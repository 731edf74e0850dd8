/*
 * Checks that a run never overwrites or mixes another run's log. FileLoggerProvider moves an
 * existing log to a .1 file when it opens the path; if another provider holds the log, it writes
 * to a separate file named after the process id. Two tests drive the provider directly, and the
 * last one starts two real game processes on the same folder.
 */
using System.Text.RegularExpressions;
using CityBus.Desktop.Logging;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Desktop;

public class LogFileTests
{
    /// <summary>
    /// The text goes in as a template argument, so braces in it are not parsed, and a warning
    /// passes the Information level the tests set.
    /// </summary>
    private static void Write(FileLoggerProvider provider, string text) =>
        provider.CreateLogger("Test").LogWarning("{Text}", text);

    [Fact]
    public void The_previous_run_is_kept_as_dot_1_and_the_new_run_starts_an_empty_log()
    {
        using var dir = new TempFolder();
        string log = Path.Combine(dir.Path, "citybus.log");
        File.WriteAllText(log, "previous run\n");
        // The provider is disposed before the files are read, so its lines are written out and the
        // log is released.
        using (var provider = new FileLoggerProvider(log, LogLevel.Information))
        {
            Assert.False(provider.WritesAside);
            Write(provider, "this run");
        }
        Assert.Equal("previous run\n", File.ReadAllText(log + ".1"));
        string now = File.ReadAllText(log);
        Assert.Contains("this run", now);
        Assert.DoesNotContain("previous run", now);
    }

    [Fact]
    public void A_second_run_on_a_held_log_writes_its_own_file_and_neither_loses_a_line()
    {
        using var dir = new TempFolder();
        string log = Path.Combine(dir.Path, "citybus.log");
        File.WriteAllText(log, "previous run\n");
        string asidePath;
        using (var first = new FileLoggerProvider(log, LogLevel.Information))
        {
            Write(first, "first before");
            using (var second = new FileLoggerProvider(log, LogLevel.Information))
            {
                Assert.True(second.WritesAside);
                Assert.Equal(log, second.RequestedPath);
                asidePath = second.Path;
                // Both providers live in this process, so the name carries this process id; a
                // further -number is allowed.
                Assert.Matches(new Regex($@"citybus-{Environment.ProcessId}(-\d+)?\.log$"), asidePath);
                // The writes alternate, so a shared file or a lost writer would show up in the
                // checks below.
                for (int i = 0; i < 200; i++)
                {
                    Write(first, $"first {i}");
                    Write(second, $"second {i}");
                }
            }
            // Written after the second provider has closed, to show that this does not disturb the
            // first.
            Write(first, "first after");
        }

        string firstText = File.ReadAllText(log);
        string secondText = File.ReadAllText(asidePath);
        foreach (string line in (string[])["first before", "first 0", "first 199", "first after"])
            Assert.Contains(line, firstText);
        Assert.DoesNotContain("second", firstText);
        Assert.Contains("second 0", secondText);
        Assert.Contains("second 199", secondText);
        Assert.DoesNotContain("first", secondText);
        // The second run did not rotate the log the first was writing.
        Assert.Equal("previous run\n", File.ReadAllText(log + ".1"));
    }

    [Fact]
    public void Two_game_processes_on_one_data_folder_both_keep_their_logs_and_the_second_says_where()
    {
        using var dir = new TempFolder();
        // Gives the first run a log to rotate; without it no .1 file would appear, and that file
        // is the signal the wait below looks for.
        File.WriteAllText(Path.Combine(dir.Path, "citybus.log"), "previous run\n");
        var env = new Dictionary<string, string?>();
        // The 600 seconds keep this run busy while the second starts. Finish allows only two
        // minutes of real time, so the headless run has to go faster than the clock.
        using var first = GameProcess.Start(env, "--data-dir", dir.Path, "--headless", "--scene", "sandbox", "--seconds", "600");
        // Once the first run has its log, the second starts beside it.
        string log = Path.Combine(dir.Path, "citybus.log");
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(log + ".1") && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
        var second = GameProcess.Run(env, "--data-dir", dir.Path, "--headless", "--scene", "sandbox", "--seconds", "60");
        var firstResult = GameProcess.Finish(first);

        Assert.Equal(0, firstResult.Code);
        Assert.Equal(0, second.Code);
        // Exactly one aside file may exist, here with a bare process id and no further number.
        string asideName = Assert.Single(dir.Files(), f => Regex.IsMatch(f, @"^citybus-\d+\.log$"));
        Assert.Contains(asideName, second.Out);
        Assert.Equal("previous run\n", File.ReadAllText(log + ".1"));
        // One "Headless run:" in each file shows that each log holds one run, and that neither run
        // wrote into the other's.
        Assert.Single(Regex.Matches(File.ReadAllText(log), "Headless run:"));
        Assert.Single(Regex.Matches(File.ReadAllText(Path.Combine(dir.Path, asideName)), "Headless run:"));
    }
}
