using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CityBus.Bench.Startup;

/// <summary>
/// Start-up benchmark: starts the game several times in a window (each in a fresh data folder, or with
/// --warm in one folder kept across the runs after a first run that is not counted, as a returning
/// player's) and reports, per run and as median and worst, the time from process start to the first
/// frame drawn (the loading frame when the scene was not ready), to the scene's own first frame (from
/// the game's log lines), and the whole process time of a run that stops after that frame.
/// Usage: [--game PATH-TO-CityBus.dll] [--runs 7] [--level pick:1 | --scene NAME | --plain] [--warm]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "CityBus.Desktop", "bin", "Release", "net10.0", "CityBus.dll");
        int runs = 7;
        var extra = new List<string> { "--level", "pick:1" };
        bool warm = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": game = args[++i]; break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level": extra = ["--level", args[++i]]; break;
                case "--scene": extra = ["--scene", args[++i]]; break;
                case "--plain": extra = []; break;
                case "--warm": warm = true; break;
                case "--help":
                    Console.WriteLine("[--game PATH/CityBus.dll] [--runs N] [--level pick:N | --scene NAME | --plain] [--warm]");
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
        var scene = new List<double>();
        var whole = new List<double>();
        string? kept = warm ? Directory.CreateTempSubdirectory("citybus-startup-warm-").FullName : null;
        try
        {
            // A returning player's folder: the first run fills it (save, consent, font cache) and is not counted.
            if (kept is not null) Start(game, kept, extra);
            for (int r = 0; r < runs; r++)
            {
                string data = kept ?? Directory.CreateTempSubdirectory("citybus-startup-").FullName;
                try
                {
                    var (code, total, log) = Start(game, data, extra);
                    Match m = FirstFrame().Match(log);
                    if (code != 0 || !m.Success)
                    {
                        Console.Error.WriteLine($"run {r + 1}: exit {code}, no first-frame line in the log");
                        continue;
                    }
                    double ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                    Match own = SceneFrame().Match(log);
                    double sceneMs = own.Success ? double.Parse(own.Groups[1].Value, CultureInfo.InvariantCulture) : ms;
                    first.Add(ms);
                    scene.Add(sceneMs);
                    whole.Add(total);
                    Console.WriteLine($"run {r + 1}: first frame {ms,5:0} ms after process start, the scene's own {sceneMs,5:0} ms; whole run {total,5:0} ms");
                }
                finally
                {
                    if (kept is null) Delete(data);
                }
            }
        }
        finally
        {
            if (kept is not null) Delete(kept);
        }
        if (first.Count == 0) return 2;
        first.Sort();
        scene.Sort();
        whole.Sort();
        string what = extra.Count == 0 ? "the game's own start" : string.Join(' ', extra);
        Console.WriteLine($"{what}{(warm ? ", warm folder" : "")}, {first.Count} runs, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"first frame: median {first[first.Count / 2]:0} ms, best {first[0]:0} ms, worst {first[^1]:0} ms (goal: at most 400 ms)");
        Console.WriteLine($"the scene's own first frame: median {scene[scene.Count / 2]:0} ms, best {scene[0]:0} ms, worst {scene[^1]:0} ms");
        Console.WriteLine($"whole process: median {whole[whole.Count / 2]:0} ms");
        return 0;
    }

    private static (int Code, double Total, string Log) Start(string game, string data, List<string> extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { game, "--data-dir", data, "--ads", "offline", "--consent", "decline", "--log-level", "information", "--seconds", "0.01" })
            psi.ArgumentList.Add(a);
        foreach (string a in extra) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        Task.WaitAll(output, errors);
        double total = clock.Elapsed.TotalMilliseconds;
        string path = Path.Combine(data, "citybus.log");
        return (p.ExitCode, total, File.Exists(path) ? File.ReadAllText(path) : "");
    }

    private static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"the scene's own first frame (\d+) ms")]
    private static partial Regex SceneFrame();

    [GeneratedRegex(@"First frame drawn (\d+) ms after the process started")]
    private static partial Regex FirstFrame();
}
