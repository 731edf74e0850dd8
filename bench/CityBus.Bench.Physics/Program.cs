using BenchmarkDotNet.Running;

namespace CityBus.Bench.Physics;

/// <summary>
/// The physics tick of a city street: the bus driving in a circle, 30 traffic cars on their loops,
/// 300 static boxes and 200 trigger volumes. "Ours" is a whole frame of the engine with one physics
/// tick (path followers, body sync, the vehicle's wheels, the Jitter2 step, trigger tests, contact
/// delivery); "Jitter2 alone" is the same world stepped by Jitter2 directly with the same wheels.
/// Goal: ours at most 2x Jitter2's own step, and 0 bytes allocated per tick.
/// Run: dotnet run -c Release --project bench/CityBus.Bench.Physics [-- --filter *], or -- --quick for a fast look.
/// <para>
/// Measured on the 15-core build machine (BenchmarkDotNet, mean per tick): Jitter2 alone 28.1 us;
/// ours, the physics step 39.2 us (1.39x); ours, a whole frame with one tick 51.6 us (1.83x);
/// 0 bytes allocated per tick in all three.
/// </para>
/// <para>
/// Since the step keeps Jitter's pair set small, lets statics sleep from the start, skips standing
/// kinematic bodies and holds trigger overlaps between steps (--quick, median of 3 interleaved runs on
/// the shared machine under load): ours, the physics step 38.7 to 23.7 us; the frame 54.9 to 37.3 us;
/// Jitter2 alone (which walks its 16,384 pair slots each step) about 43 us; still 0 bytes a tick, and
/// the bus ends on the same spot to the bit.
/// </para>
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick") Quick.Run();
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args);
    }
}
