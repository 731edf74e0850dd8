using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CityBus.Desktop.Launch;

/// <summary>
/// Milestones of start-up, in milliseconds after the process started, from whichever thread reaches
/// them: the log gets them (at debug level) with the first frame, so a slow start says where it went.
/// </summary>
internal static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, double Ms)> Marks = new();
    private static Stopwatch? _clock;
    private static double _startMs;

    /// <summary>Called first thing in Main: how long the runtime took to get there.</summary>
    public static void Begin()
    {
        using var process = Process.GetCurrentProcess();
        _startMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
        _clock = Stopwatch.StartNew();
        Mark("runtime");
    }

    /// <summary>Milliseconds after the process started (0 before <see cref="Begin"/>).</summary>
    public static double Now => _clock is null ? 0 : _startMs + _clock.Elapsed.TotalMilliseconds;

    /// <summary>Milliseconds since the process started, by the operating system's clock (valid before <see cref="Begin"/> too).</summary>
    public static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }

    public static void Mark(string name)
    {
        if (_clock is null) return;
        double ms = Now;
        lock (Gate) Marks.Add((name, ms));
    }

    /// <summary>"runtime 61, command line 75, ..." in the order reached.</summary>
    public static string Summary()
    {
        var sb = new StringBuilder();
        lock (Gate)
            foreach (var (name, ms) in Marks)
            {
                if (sb.Length > 0) sb.Append(", ");
                sb.Append(name).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture));
            }
        return sb.ToString();
    }
}
