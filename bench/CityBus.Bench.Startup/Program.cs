using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CityBus.Bench.Startup;

/// <summary>
/// Start-up benchmark: starts the game several times in a window (each in a fresh data folder) and
/// reports, per run and as median and worst, the time from process start to the first frame drawn
/// (from the game's log line) and the whole process time of a run that stops after that frame.
/// Usage: [--game PATH-TO-CityBus.dll] [--runs 7] [--level pick:1] [-- extra game options]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "CityBus.Desktop", "bin", "Release", "net10.0", "CityBus.dll");
        int runs = 7;
        var extra = new List<string> { "--level", "pick:1" };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": game = args[++i]; break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level": extra[1] = args[++i]; break;
                case "--scene": extra = ["--scene", args[++i]]; break;
                case "--help":
                    Console.WriteLine("[--game PATH/CityBus.dll] [--runs N] [--level pick:N | --scene NAME]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return 1;
            }
        }
        game = Path.GetFullPath(game);
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"No game at {game}: build src/CityBus.Desktop with -c Release first, or pass --game.");
            return 1;
        }
        var first = new List<double>();
        var whole = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            string data = Directory.CreateTempSubdirectory("citybus-startup-").FullName;
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { game, "--data-dir", data, "--ads", "offline", "--consent", "decline", "--log-level", "information", "--seconds", "0.01" })
                    psi.ArgumentList.Add(a);
                foreach (string a in extra) psi.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using Process p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                double total = clock.Elapsed.TotalMilliseconds;
                string log = File.Exists(Path.Combine(data, "citybus.log")) ? File.ReadAllText(Path.Combine(data, "citybus.log")) : "";
                Match m = FirstFrame().Match(log);
                if (p.ExitCode != 0 || !m.Success)
                {
                    Console.Error.WriteLine($"run {r + 1}: exit {p.ExitCode}, no first-frame line in the log");
                    continue;
                }
                double ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                first.Add(ms);
                whole.Add(total);
                Console.WriteLine($"run {r + 1}: first frame {ms,5:0} ms after process start; whole run {total,5:0} ms");
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        if (first.Count == 0) return 2;
        first.Sort();
        whole.Sort();
        Console.WriteLine($"{string.Join(' ', extra)}, {first.Count} runs, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"first frame: median {first[first.Count / 2]:0} ms, best {first[0]:0} ms, worst {first[^1]:0} ms (goal: at most 400 ms)");
        Console.WriteLine($"whole process: median {whole[whole.Count / 2]:0} ms");
        return 0;
    }

    [GeneratedRegex(@"First frame drawn (\d+) ms after the process started")]
    private static partial Regex FirstFrame();
}
