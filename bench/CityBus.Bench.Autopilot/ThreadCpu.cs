using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CityBus.Bench.Autopilot;

/// <summary>
/// CPU time of the calling thread: on a shared machine the wall clock counts the time other work held
/// the core, this counts only what the frames cost. Falls back to the wall clock off Linux.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Seconds of CPU this thread has used (or wall seconds where that cannot be read).</summary>
    public static double Seconds()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out TimeSpec t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
