using System.Diagnostics;

namespace CityBus.Engine.Core;

/// <summary>The parts of a frame that <see cref="FrameProfiler"/> times separately.</summary>
public enum FramePhase
{
    PendingStarts,
    PhysicsTicks,
    PhysicsStep,
    UiLayout,
    UiInput,
    FrameTicks,
    SequencesAndCalls,
    Audio,
    SceneLoad,
}

/// <summary>
/// Wall time of each part of the frame and of each component type's ticks, summed over the frames run
/// while it is set on <see cref="App.Profiler"/> (benchmarks only; without one the frame times nothing).
/// </summary>
public sealed class FrameProfiler
{
    private readonly long[] _phaseTicks = new long[Enum.GetValues<FramePhase>().Length];
    private readonly Dictionary<(Type, bool), (long Ticks, long Calls)> _components = new();

    /// <summary>Stopwatch ticks spent in a part of the frame.</summary>
    public long this[FramePhase phase] => _phaseTicks[(int)phase];

    public void Add(FramePhase phase, long stopwatchTicks) => _phaseTicks[(int)phase] += stopwatchTicks;

    public void AddComponent(Type type, bool physics, long stopwatchTicks)
    {
        _components.TryGetValue((type, physics), out var sum);
        _components[(type, physics)] = (sum.Ticks + stopwatchTicks, sum.Calls + 1);
    }

    public static double Seconds(long stopwatchTicks) => stopwatchTicks / (double)Stopwatch.Frequency;

    /// <summary>Component types by the time their frame ticks (Physics false) or physics ticks took, longest first.</summary>
    public IEnumerable<(Type Type, bool Physics, double Seconds, long Calls)> ComponentTimes() =>
        _components.OrderByDescending(kv => kv.Value.Ticks)
            .Select(kv => (kv.Key.Item1, kv.Key.Item2, Seconds(kv.Value.Ticks), kv.Value.Calls));
}
