/*
 * Measures how fast the game simulates when its autopilot plays levels without a window. Main
 * reads the arguments, then plays the chosen levels once per run, either inside this process or as
 * a separate run of the game, and gathers a Result for those that complete. A failed level gives
 * null: it is left out of the medians and the loop goes on. In-process runs also separate the
 * building of the scene from the steady frames after it. With --profile a single FrameProfiler
 * serves the whole session, and the static Probes list carries the physics figures from the runs
 * to the final print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CityBus.Content;
using CityBus.Desktop.Launch;
using CityBus.Desktop.Logging;
using CityBus.Desktop.Storage;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Game;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using Microsoft.Extensions.Logging;

namespace CityBus.Bench.Autopilot;

/// <summary>
/// Headless autopilot speed: plays each level with the built-in driver, each run in a fresh data folder,
/// and prints per level the game seconds, the wall seconds, simulated seconds per wall second, and the
/// steady rate once the scene is built; then the median over the levels (goal: at least 100).
/// In-process by default (the game's own set-up: the SQLite save, the log file, silent audio); with
/// --process each level is a run of the game's program, start-up included.
/// Usage: [--levels pick:1,parking:3|all] [--runs 1] [--process [--game PATH/CityBus.dll]] [--profile]
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Only printed beside the median; missing it does not change the exit code.
    /// </summary>
    private const double Goal = 100;

    /// <summary>
    /// Exit codes: 0 when the levels completed (or for --help), 1 for bad arguments or a missing
    /// game, 2 when no level completed, 3 when some did and others did not.
    /// </summary>
    public static int Main(string[] args)
    {
        List<LaunchLevel> levels = AllLevels();
        int runs = 1;
        bool process = false, profile = false;
        // Five steps up from bin/Release/net10.0 lead past the project folder and bench to the
        // repository's root.
        string game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "CityBus.Desktop", "bin", "Release", "net10.0", "CityBus.dll");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels":
                    string list = args[++i];
                    if (list == "all") break;
                    // The named levels replace the default list. Repeats are kept, so
                    // pick:1,pick:1 plays that level twice in a run.
                    levels = [];
                    foreach (string name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!LaunchLevel.TryParse(name, out LaunchLevel l))
                        {
                            Console.Error.WriteLine($"Not a level: '{name}' (pick:N or parking:N).");
                            return 1;
                        }
                        levels.Add(l);
                    }
                    break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--process": process = true; break;
                case "--game": game = args[++i]; break;
                case "--profile": profile = true; break;
                case "--help":
                    Console.WriteLine("[--levels pick:N,parking:N,...|all] [--runs N] [--process [--game PATH/CityBus.dll]] [--profile]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return 1;
            }
        }
        game = Path.GetFullPath(game);
        // Checked before the first level, so a missing build gives one clear message and not a
        // failure for each level.
        if (process && !File.Exists(game))
        {
            Console.Error.WriteLine($"No game at {game}: build src/CityBus.Desktop with -c Release first, or pass --game.");
            return 1;
        }
        if (process && profile)
        {
            Console.Error.WriteLine("--profile times the frames in this process; it does not go with --process.");
            return 1;
        }

        FrameProfiler? profiler = profile ? new FrameProfiler() : null;
        var results = new List<Result>();
        bool allDone = true;
        Console.WriteLine($"{(process ? "one process per level" : "in-process")}, {Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine($"{"level",-11} {"game s",7} {"wall s",7} {"sim/wall",9} {"build s",8} {"steady",8} {"cpu us/f",9}  load");
        // The runs are the outer loop, so repeats of a level are spread over the session and a
        // short busy spell on the machine does not hit them all.
        for (int r = 0; r < runs; r++)
        {
            foreach (LaunchLevel level in levels)
            {
                Result? result = process ? RunProcess(game, level) : RunInProcess(level, profiler);
                if (result is null)
                {
                    allDone = false;
                    continue;
                }
                results.Add(result);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level,-11} {result.GameSeconds,7:0.0} {result.WallSeconds,7:0.00} {result.Rate,9:0} {Show(result.BuildSeconds, "0.00"),8} {Show(result.SteadyRate, "0"),8} {Show(result.CpuPerFrame, "0.0"),9}  {Load()}"));
            }
        }
        // Must come before the medians, which need at least one value.
        if (results.Count == 0) return 2;

        double median = Median(results.Select(x => x.Rate));
        // SteadyRate and CpuPerFrame are null for a separate process, so their values are read in
        // the in-process case only.
        string steady = process ? "" : string.Create(CultureInfo.InvariantCulture, $", steady {Median(results.Select(x => x.SteadyRate!.Value)):0} (spread {results.Min(x => x.SteadyRate!.Value):0}-{results.Max(x => x.SteadyRate!.Value):0}), CPU {Median(results.Select(x => x.CpuPerFrame!.Value)):0.0} us a frame");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median over {results.Count} runs: {median:0} simulated s per wall s (spread {results.Min(x => x.Rate):0}-{results.Max(x => x.Rate):0}){steady}; goal at least {Goal:0}; load {Load()}"));
        if (profiler is not null)
        {
            PrintProfile(profiler, results.Sum(x => x.Frames));
            PhysicsProbe.Print(Probes, FrameProfiler.Seconds(profiler[FramePhase.PhysicsStep]));
        }
        return allDone ? 0 : 3;
    }

    /// <summary>
    /// Filled by RunInProcess when a profiler is given, and read by Main after the last level.
    /// </summary>
    private static readonly List<PhysicsProbe> Probes = new();

    /// <param name="CpuPerFrame">Once the scene is built: this thread's CPU microseconds a frame, which other load on the machine does not inflate.</param>
    private sealed record Result(double GameSeconds, double WallSeconds, double? BuildSeconds, double? SteadyRate, long Frames, double? CpuPerFrame)
    {
        /// <summary>
        /// The wall time includes building the level, so this is lower than the steady rate when
        /// the build takes longer in proportion.
        /// </summary>
        public double Rate => GameSeconds / WallSeconds;
    }

    /// <summary>
    /// Pick levels 1 to 10, then parking levels 1 to 10: 20 in all.
    /// </summary>
    private static List<LaunchLevel> AllLevels()
    {
        var all = new List<LaunchLevel>();
        foreach (int mode in new[] { Modes.Pick, Modes.Parking })
            for (int n = 1; n <= 10; n++) all.Add(new LaunchLevel(mode, n));
        return all;
    }

    /// <summary>One level in this process, set up as the game's launcher sets up a headless autopilot run.</summary>
    private static Result? RunInProcess(LaunchLevel level, FrameProfiler? profiler)
    {
        // A new folder for each run, so no save or log carries over from another level.
        string data = Directory.CreateTempSubdirectory("citybus-autopilot-").FullName;
        try
        {
            // Started before the app is made, so the wall time covers set-up as well as play.
            var clock = Stopwatch.StartNew();
            using var logFile = new FileLoggerProvider(Path.Combine(data, "citybus.log"), LogLevel.Information);
            using ILoggerFactory loggers = LoggerFactory.Create(b =>
            {
                b.SetMinimumLevel(LogLevel.Information);
                b.AddProvider(logFile);
            });
            var log = new GameLog(loggers.CreateLogger("CityBus"));
            using App app = CityBusRun.Create(new AppOptions
            {
                Settings = new SqliteSettingsStore(data, log),
                Audio = new SilentAudioBackend(),
                Log = log,
            });
            app.AddService(new LocalAdNetworkOptions { AdFill = AdFillMode.Fill });
            app.AddService(new LocalConsentOptions { Store = new FileConsentStore(Path.Combine(data, FileConsentStore.FileName), log) });
            GameContent.Register(app);
            if (!LevelLaunch.Start(app, level, log, out string? error))
            {
                Console.Error.WriteLine($"{level}: {error}");
                return null;
            }
            Game.Autopilot.Autopilot? driver = LevelLaunch.AttachDriver(app, level, log);
            if (driver is null)
            {
                Console.Error.WriteLine($"{level}: the autopilot cannot drive it; see {data}/citybus.log");
                return null;
            }
            var host = new HeadlessHost(app, Launcher.HeadlessFrameSeconds);
            // The first frame starts the scene's components: part of building the level.
            host.Frame();
            // These three readings mark the end of the build; the steady figures are differences
            // from them.
            double build = clock.Elapsed.TotalSeconds;
            double gameAtBuild = app.Clock.GameTime;
            long framesAtBuild = app.Clock.FrameCount;

            // Attached only now, so the profile leaves out the first frame with its start-up work.
            app.Profiler = profiler;
            double cpuAtBuild = ThreadCpu.Seconds();
            // A limit on the app's own clock, counted from here, that ends the loop if the driver
            // never finishes.
            long end = app.Clock.RealTicks + Engine.Timing.GameClock.SecondsToTicks(LevelLaunch.DefaultAutopilotSeconds);
            var physics = profiler is null ? null : new PhysicsProbe();
            while (driver.Outcome == AutopilotOutcome.Running && app.Clock.RealTicks < end)
            {
                host.Frame();
                // Sampled right after the frame, while Jitter's timings are still those of its
                // last step. The sampling falls inside the wall and CPU times, so with --profile
                // the steady figures include it.
                physics?.Sample(app);
            }
            if (physics is not null) Probes.Add(physics);
            app.Profiler = null;
            // CPU and wall time are read before the settings are flushed, so the final save is not
            // charged to the frames.
            double cpu = ThreadCpu.Seconds() - cpuAtBuild;
            double wall = clock.Elapsed.TotalSeconds;
            app.Settings.Flush();
            // Running here means that the time limit was reached, and it counts as not completed,
            // like a failed drive.
            if (driver.Outcome != AutopilotOutcome.Completed)
            {
                Console.Error.WriteLine($"{level}: {driver.Outcome} after {app.Clock.GameTime:0.0} s of game time; see {data}/citybus.log");
                return null;
            }
            long frames = app.Clock.FrameCount - framesAtBuild;
            // Take 120 s of game time, none of it before the build ended, with 1.5 s of wall time
            // and 0.5 s of build: the steady rate is 120 / 1.0 = 120, while Rate is 120 / 1.5 =
            // 80. The Math.Max keeps the CPU figure finite when the driver was done before the
            // loop began.
            return new Result(app.Clock.GameTime, wall, build, (app.Clock.GameTime - gameAtBuild) / (wall - build), frames, cpu * 1e6 / Math.Max(1, frames));
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>One level as its own run of the game, process start-up and scene build included.</summary>
    private static Result? RunProcess(string game, LaunchLevel level)
    {
        string data = Directory.CreateTempSubdirectory("citybus-autopilot-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { game, "--level", level.ToString(), "--autopilot", "--headless", "--data-dir", data })
                psi.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using Process p = Process.Start(psi)!;
            // Read in the background while standard output is drained below. Reading one pipe to
            // its end first could hang both programs, with the child blocked on the other pipe
            // once it is full.
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double wall = clock.Elapsed.TotalSeconds;
            // The result is taken from the game's log, not its output. A missing log becomes empty
            // text, which does not match and so counts as a failure.
            string log = File.Exists(Path.Combine(data, "citybus.log")) ? File.ReadAllText(Path.Combine(data, "citybus.log")) : "";
            Match m = Finished().Match(log);
            if (p.ExitCode != 0 || !m.Success)
            {
                Console.Error.WriteLine($"{level}: exit {p.ExitCode}, not completed: {stderr.Result.Trim()}");
                return null;
            }
            // Build time, steady rate and CPU per frame cannot be seen from outside the process;
            // they stay null and print as "-".
            return new Result(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), wall, null, null, 0, null);
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>
    /// Splits the profiler's time by phase and then by component type.
    /// </summary>
    private static void PrintProfile(FrameProfiler profiler, long frames)
    {
        // The sum of the phases is the base for the percentages, for the component ticks too, so
        // those show a share of the same total and do not add to it.
        double total = Enum.GetValues<FramePhase>().Sum(ph => FrameProfiler.Seconds(profiler[ph]));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"where the frames' wall time went ({frames} frames, {total * 1e6 / frames:0} us a frame):"));
        foreach (FramePhase phase in Enum.GetValues<FramePhase>().OrderByDescending(ph => profiler[ph]))
        {
            double s = FrameProfiler.Seconds(profiler[phase]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase,-18} {s,7:0.000} s {100 * s / total,5:0.0}%  {s * 1e6 / frames,7:0.0} us a frame"));
        }
        Console.WriteLine("component ticks, longest first:");
        // A type may appear twice, its physics ticks apart from its frame ticks.
        foreach (var (type, physics, seconds, calls) in profiler.ComponentTimes().Take(20))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {type.Name + (physics ? " (physics)" : ""),-36} {seconds,7:0.000} s {100 * seconds / total,5:0.0}%  {calls / (double)frames,7:0.0} calls a frame"));
    }

    private static string Show(double? value, string format) => value is { } v ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Needs at least one value. An odd count gives the middle one; an even count gives the mean of
    /// the middle two, so 90, 100, 130, 140 gives 115.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// The first field is the load average over the last minute, printed to show how busy the
    /// machine was; "?" where the file does not exist.
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    /// <summary>
    /// Best effort: a folder that cannot be removed is left behind, since an exception here, in a
    /// finally block, would replace the level's result.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Tied to the wording of the game's log line: "Autopilot: pick:1 completed after 93.4 s of
    /// game time" gives 93.4 in group 1. If that wording changes, --process reports completed
    /// levels as failed.
    /// </summary>
    [GeneratedRegex(@"Autopilot: \S+ completed after ([0-9.]+) s of game time")]
    private static partial Regex Finished();
}
