using System.Diagnostics;
using System.Globalization;
using CityBus.Desktop.Storage;
using CityBus.Engine.Logging;

namespace CityBus.Bench.Store;

/// <summary>
/// Measures what the stored settings cost the frame: how long SetInt and GetInt block the caller, and
/// how long a write takes to reach the disk. Usage: dotnet run -c Release --project bench/CityBus.Bench.Store [FOLDER]
/// (default: a fresh folder under the temp directory, removed afterwards).
/// </summary>
public static class Program
{
    private const int Keys = 64;

    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "citybus-bench-" + Guid.NewGuid().ToString("N"));
        bool removeAfter = args.Length == 0;
        string[] keys = new string[Keys];
        for (int i = 0; i < Keys; i++)
            keys[i] = "key" + i.ToString(CultureInfo.InvariantCulture);

        Console.WriteLine($"settings store benchmark: {folder}");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, timer resolution {1e9 / Stopwatch.Frequency:F1} ns, debug build: {IsDebug()}");
        Console.WriteLine();
        try
        {
            using var store = new SqliteSettingsStore(folder, new GameLog());
            if (!store.IsPersistent)
            {
                Console.Error.WriteLine("the store could not be opened on disk");
                return 1;
            }

            Warm(store, keys);
            SetIntUnderBurst(store, keys);
            SetIntPacedLikeFrames(store, keys);
            WriteToDisk(store, keys);
            GetInt(store, keys);
            SetIntWhileAnotherStoreWrites(folder, store, keys);
        }
        finally
        {
            if (removeAfter)
                TryDelete(folder);
        }
        return 0;
    }

    private static void Warm(SqliteSettingsStore store, string[] keys)
    {
        for (int i = 0; i < 20_000; i++)
        {
            store.SetInt(keys[i % Keys], i);
            _ = store.GetInt(keys[(i * 7) % Keys]);
        }
        store.Flush();
    }

    /// <summary>Writes as fast as the caller can: the writer thread is always committing, so the caller
    /// meets it at the lock as often as it ever will.</summary>
    private static void SetIntUnderBurst(SqliteSettingsStore store, string[] keys)
    {
        const int n = 200_000;
        var samples = new long[n];
        long batchesBefore = store.BatchesCommitted;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetInt(keys[i % Keys], i);
            samples[i] = Stopwatch.GetTimestamp() - t0;
        }
        long streamed = Stopwatch.GetTimestamp() - start;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        store.Flush();
        long toDisk = Stopwatch.GetTimestamp() - start;

        Report($"SetInt, burst of {n:N0} writes over {Keys} keys", samples);
        Console.WriteLine($"    {n / Seconds(streamed):N0} writes/s from the caller; all on disk after {Ms(toDisk):F1} ms " +
                          $"in {store.BatchesCommitted - batchesBefore:N0} transactions; caller allocated {allocated:N0} bytes");
    }

    /// <summary>A game-like stream: a few writes in some frames, 60 frames a second.</summary>
    private static void SetIntPacedLikeFrames(SqliteSettingsStore store, string[] keys)
    {
        const int frames = 240;
        const int writesPerFrame = 6;
        var samples = new long[frames * writesPerFrame];
        long frameTicks = Stopwatch.Frequency / 60;
        long next = Stopwatch.GetTimestamp();
        int s = 0;
        for (int f = 0; f < frames; f++)
        {
            for (int w = 0; w < writesPerFrame; w++)
            {
                long t0 = Stopwatch.GetTimestamp();
                store.SetInt(keys[(f * writesPerFrame + w) % Keys], f);
                samples[s++] = Stopwatch.GetTimestamp() - t0;
            }
            next += frameTicks;
            while (Stopwatch.GetTimestamp() < next)
                Thread.Sleep(1);
        }
        store.Flush();
        Report($"SetInt, {writesPerFrame} writes per frame for {frames} frames at 60 Hz", samples);
    }

    /// <summary>From a write to the moment it is committed (fsynced): what "on disk before the next frame ends" costs.</summary>
    private static void WriteToDisk(SqliteSettingsStore store, string[] keys)
    {
        const int n = 300;
        var samples = new long[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetInt(keys[i % Keys], -i);
            store.Flush();
            samples[i] = Stopwatch.GetTimestamp() - t0;
        }
        Report($"write until committed to disk (SetInt + Flush), {n} single writes", samples);
        int overFrame = 0;
        foreach (long t in samples)
            if (t > Stopwatch.Frequency / 60)
                overFrame++;
        Console.WriteLine($"    {overFrame} of {n} took longer than one 60 Hz frame (16.7 ms)");
    }

    private static void GetInt(SqliteSettingsStore store, string[] keys)
    {
        const int n = 2_000_000;
        const int perSample = 100;
        var samples = new long[n / perSample];
        long sum = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < samples.Length; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perSample; i++)
                sum += store.GetInt(keys[(b + i) % Keys]);
            samples[b] = Stopwatch.GetTimestamp() - t0;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Report($"GetInt, {n:N0} reads of present keys (per call, timed in groups of {perSample})", samples, perSample);

        var absent = new long[samples.Length];
        for (int b = 0; b < absent.Length; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perSample; i++)
                sum += store.GetInt("never-written");
            absent[b] = Stopwatch.GetTimestamp() - t0;
        }
        Report("GetInt of an absent key (per call)", absent, perSample);
        Console.WriteLine($"    caller allocated {allocated:N0} bytes over {n:N0} reads (checksum {sum})");
    }

    /// <summary>A second store on the same file (another copy of the game) writes all the time; this
    /// store's writer meets busy locks, its caller must not notice.</summary>
    private static void SetIntWhileAnotherStoreWrites(string folder, SqliteSettingsStore store, string[] keys)
    {
        using var other = new SqliteSettingsStore(folder, new GameLog());
        using var stop = new CancellationTokenSource();
        var rival = new Thread(() =>
        {
            int i = 0;
            while (!stop.IsCancellationRequested)
            {
                other.SetInt("rival" + (i % 16).ToString(CultureInfo.InvariantCulture), i);
                if (++i % 50 == 0)
                    other.Flush();
            }
        });
        rival.Start();

        const int n = 100_000;
        var samples = new long[n];
        long batchesBefore = store.BatchesCommitted;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetInt(keys[i % Keys], i);
            samples[i] = Stopwatch.GetTimestamp() - t0;
            if (i % 1000 == 0)
                Thread.Sleep(1);
        }
        store.Flush();
        long elapsed = Stopwatch.GetTimestamp() - start;
        stop.Cancel();
        rival.Join();

        Report($"SetInt while a second store on the same file writes, {n:N0} writes", samples);
        Console.WriteLine($"    all on disk after {Ms(elapsed):F0} ms in {store.BatchesCommitted - batchesBefore:N0} transactions");
    }

    private static void Report(string title, long[] ticks, int perSample = 1)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (long t in sorted)
            sum += t;
        double ns = 1e9 / Stopwatch.Frequency / perSample;
        double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))] * ns;
        Console.WriteLine(title);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    mean {Fmt(sum / sorted.Length * ns)}   p50 {Fmt(Pct(0.50))}   p99 {Fmt(Pct(0.99))}   p99.9 {Fmt(Pct(0.999))}   max {Fmt(sorted[^1] * ns)}"));
    }

    private static string Fmt(double ns) => ns switch
    {
        < 1_000 => string.Create(CultureInfo.InvariantCulture, $"{ns:F0} ns"),
        < 1_000_000 => string.Create(CultureInfo.InvariantCulture, $"{ns / 1_000:F1} us"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{ns / 1_000_000:F2} ms"),
    };

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static bool IsDebug()
    {
#if DEBUG
        return true;
#else
        return false;
#endif
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
