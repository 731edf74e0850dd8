/*
 * Runs the benchmark class by hand: Setup, a timed Report for each method, then the end positions
 * and Cleanup. All reports share one instance, so each goes on from the state the last one left.
 */
using System.Diagnostics;

namespace CityBus.Bench.Physics;

/// <summary>A quick look without BenchmarkDotNet: median microseconds per tick over a few rounds, and bytes allocated.</summary>
internal static class Quick
{
    public static void Run()
    {
        var bench = new PhysicsTickBench();
        bench.Setup();
        Report("Jitter2 alone", bench.JitterAlone);
        Report("Ours: frame with one tick", bench.Ours);
        Report("Ours: physics step only", bench.OursStepOnly);
        // Comes after the normal reports because the wheels are not put back.
        if (Environment.GetEnvironmentVariable("BENCH_NO_WHEELS") == "1")
        {
            bench.DisableWheels();
            Report("Jitter2 alone, no wheels", bench.JitterAlone);
            Report("Ours: step only, no wheels", bench.OursStepOnly);
        }
        Console.WriteLine(bench.Describe());
        bench.Cleanup();
    }

    private static void Report(string name, Action tick)
    {
        // Untimed ticks let the JIT settle before the rounds.
        for (int i = 0; i < 2000; i++) tick();
        var rounds = new double[7];
        long allocated = 0;
        for (int r = 0; r < rounds.Length; r++)
        {
            // The Stopwatch is allocated inside the counted span, but its few bytes spread over
            // 2000 ticks print as 0.0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 2000; i++) tick();
            rounds[r] = sw.Elapsed.TotalMicroseconds / 2000;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(rounds);
        Console.WriteLine($"{name,-28} {rounds[rounds.Length / 2],8:F1} us/tick   {allocated / (rounds.Length * 2000.0):F1} B/tick");
    }
}
