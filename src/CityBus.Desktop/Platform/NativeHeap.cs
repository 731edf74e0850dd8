using System.Runtime.InteropServices;

namespace CityBus.Desktop.Platform;

/// <summary>
/// Keeps the C heap's freed memory in the process instead of handing it back to the kernel.
/// The software renderer allocates its per-frame bins and vertex blocks afresh and frees them when the
/// frame is done. With the C library's default limits the top of the heap could be given back each
/// time (depending on what happened to lie at the top), and then every frame paid page faults and
/// zeroed pages to grow it again: a third of the main thread's time in the city, in the runs where it
/// happened. Raising the limits keeps the frame's peak heap resident, a few tens of megabytes.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Free memory at the top of the heap kept before it is given back.</summary>
    internal const int KeptTop = 256 << 20;

    /// <summary>Blocks smaller than this come from the heap, not from their own mapping (glibc's ceiling).</summary>
    internal const int MappedFrom = 32 << 20;

    /// <summary>
    /// Raises the limits, once, before the window opens. Does nothing off glibc (where mallopt is
    /// missing) and when the player set the C library's malloc tunables themselves.
    /// </summary>
    /// <returns>Whether the limits were raised.</returns>
    public static bool KeepFreedPages()
    {
        if (!OperatingSystem.IsLinux() || !Applies(Environment.GetEnvironmentVariable("GLIBC_TUNABLES"))) return false;
        try
        {
            bool trim = mallopt(TrimThreshold, KeptTop) == 1;
            bool mapped = mallopt(MmapThreshold, MappedFrom) == 1;
            return trim && mapped;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>False when the environment's tunables already set the heap's limits.</summary>
    internal static bool Applies(string? tunables) =>
        tunables is null || !tunables.Contains("glibc.malloc.", StringComparison.Ordinal);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
