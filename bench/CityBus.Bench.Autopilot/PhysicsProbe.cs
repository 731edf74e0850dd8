/*
 * Adds up, sample by sample, what Jitter's world reports after a physics step, and prints the sums
 * as averages per sample. Sample is called after a frame and reaches the native world and some
 * private engine fields by reflection, adding counts and stage times to running totals. With
 * PROBE_PAIRS=1 it also puts a CountingFilter around the world's broad-phase filter, which tallies
 * pairs without changing the verdict. Print merges the totals of several probes, one per level
 * run, and divides by their joint sample count.
 */
using System.Globalization;
using System.Reflection;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using Jitter2;
using Jitter2.Collision;

namespace CityBus.Bench.Autopilot;

/// <summary>
/// What the physics world did each step, read from Jitter's own stage timings of the last step and its
/// body counts (the world is reached the way the diagnostics of the engine reach it): the active bodies
/// by kind, the broad phase's pair slots and what walking them costs, the trigger overlaps held, the
/// step in a level's first second. PROBE_PAIRS=1 also lists the pairs the narrow phase is handed, by
/// kind, and whether the engine's filter let them through (slow: names are built per pair);
/// PROBE_TIMELINE=1 prints the active bodies over a level's first seconds.
/// </summary>
internal sealed class PhysicsProbe
{
    /// <summary>
    /// Found by name in the non-public members. The null-forgiving operator only quiets the
    /// compiler: if the property is renamed, the failure comes in Sample, not here.
    /// </summary>
    private static readonly PropertyInfo NativeWorld =
        typeof(PhysicsWorld).GetProperty("Native", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// One slot per timing stage, indexed by the enum's value and sized by its Last member. The
    /// slots hold summed milliseconds, which Print turns into microseconds a step.
    /// </summary>
    private readonly double[] _world = new double[(int)World.Timings.Last];
    private readonly double[] _tree = new double[(int)DynamicTree.Timings.Last];
    /// <summary>
    /// Sums over the samples, except that _scan is in Stopwatch ticks and _firstSecondSamples is a
    /// count of its own.
    /// </summary>
    private long _slots, _scan, _overlapsHeld, _movingBodies, _firstSecondSamples;
    private double _firstSecondMs;
    /// <summary>
    /// An empty callback, so that timing the walk over the overlaps measures the walk alone.
    /// </summary>
    private static readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> Noop = (_, _) => { };
    private CountingFilter? _filter;
    private long _samples, _bodies, _active, _islands, _proxies, _contacts, _pairs;
    private readonly Dictionary<string, long> _activeKinds = new();

    /// <summary>
    /// Private fields of Scene, reached by name and read only for their Count, so they must keep
    /// their names and stay an ICollection.
    /// </summary>
    private static readonly FieldInfo FrameTickers = typeof(CityBus.Engine.Scenes.Scene).GetField("_frameTickers", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo PhysicsTickers = typeof(CityBus.Engine.Scenes.Scene).GetField("_physicsTickers", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private long _frameTickers, _physicsTickers;

    /// <summary>
    /// Looked up on the first non-null tag and reused for later ones, which holds as long as the
    /// tags are of one type.
    /// </summary>
    private static PropertyInfo? _owner;

    // The engine's record of a body is internal: its object's name is read by reflection.
    private static string OwnerName(object? entry)
    {
        if (entry is null) return "-";
        _owner ??= entry.GetType().GetProperty("Owner");
        return (_owner?.GetValue(entry) as SceneObject)?.Name ?? "-";
    }

    /// <summary>
    /// Call once after a frame: the native timings describe the last step only, so a step that is
    /// not sampled is lost from the sums.
    /// </summary>
    public void Sample(App app)
    {
        if (app.Scenes.Active is { } scene)
        {
            _frameTickers += ((System.Collections.ICollection)FrameTickers.GetValue(scene)!).Count;
            _physicsTickers += ((System.Collections.ICollection)PhysicsTickers.GetValue(scene)!).Count;
        }
        if (app.Scenes.Active?.Physics is not PhysicsWorld world) return;
        var native = (World)NativeWorld.GetValue(world)!;
        _overlapsHeld += world.OverlapCount;
        _movingBodies += world.MovingCount;
        double stepMs = 0;
        for (int i = 0; i < _world.Length; i++)
        {
            _world[i] += native.DebugTimings[i];
            stepMs += native.DebugTimings[i];
        }
        // The level's first second: everything just made, statics included.
        if (_samples < 60)
        {
            _firstSecondMs += stepMs;
            // _samples is raised further down, so samples 0 to 59 land here, 60 at most for a
            // probe. A level that ends sooner adds fewer, hence the separate count as divisor.
            _firstSecondSamples++;
        }
        for (int i = 0; i < _tree.Length; i++) _tree[i] += native.DynamicTree.DebugTimings[i];
        _samples++;
        _bodies += native.RigidBodies.Count;
        _active += native.RigidBodies.ActiveCount;
        // && binds before ||: lines appear at samples 5, 10 and so on to 95, then at 1000, 2000
        // and so on.
        if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1" && (_samples < 100 && _samples % 5 == 0 || _samples % 1000 == 0))
            Console.WriteLine($"sample {_samples}: active {native.RigidBodies.ActiveCount} of {native.RigidBodies.Count}, game time {app.Clock.GameTime:F2}, frame {app.Clock.FrameCount}");
        _islands += native.Islands.ActiveCount;
        _proxies += native.DynamicTree.Proxies.Count;
        _pairs += native.DynamicTree.HashSetInfo.Count;
        _slots += native.DynamicTree.HashSetInfo.TotalSize;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        native.DynamicTree.EnumerateOverlaps(Noop, false);
        _scan += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        // The type test keeps the filter from being wrapped again at the next sample, which would
        // count a pair twice. Installed after a step, it sees pairs from the next step on.
        if (Environment.GetEnvironmentVariable("PROBE_PAIRS") == "1" && native.BroadPhaseFilter is not CountingFilter)
        {
            _filter = new CountingFilter(native.BroadPhaseFilter!);
            native.BroadPhaseFilter = _filter;
        }
        var bodies = native.RigidBodies;
        // Relies on the active bodies standing first in the list, at indexes 0 to ActiveCount - 1.
        for (int i = 0; i < bodies.ActiveCount; i++)
        {
            Jitter2.Dynamics.RigidBody b = bodies[i];
            _contacts += b.Contacts.Count;
            // Bodies are grouped by motion type and owner's name, so equally named objects share a
            // line; a body with no tag becomes for example "Dynamic -".
            string kind = $"{b.MotionType} {OwnerName(b.Tag)}";
            _activeKinds[kind] = _activeKinds.GetValueOrDefault(kind) + 1;
        }
    }

    /// <summary>
    /// stepSeconds is the profiler's total for the physics phase. Jitter's own total is taken from
    /// it to find the engine's share: 0.5 s over 1000 samples is 500 us, and with 0.3 s inside
    /// Jitter, 200 us are left for the engine.
    /// </summary>
    public static void Print(List<PhysicsProbe> probes, double stepSeconds)
    {
        long samples = probes.Sum(p => p._samples);
        // Without samples the averages below would divide by zero.
        if (samples == 0) return;
        double inWorld = probes.Sum(p => p._world.Sum()) / 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics step {stepSeconds * 1e6 / samples:0.0} us a frame: Jitter's World.Step {inWorld * 1e6 / samples:0.0} us, the engine's part around it (syncing bodies, triggers, contacts) {(stepSeconds - inWorld) * 1e6 / samples:0.0} us"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  Jitter's World.Step in a level's first second {probes.Sum(p => p._firstSecondMs) * 1000 / Math.Max(1, probes.Sum(p => p._firstSecondSamples)):0.0} us a step"));
        Console.WriteLine($"  trigger overlaps held {probes.Sum(p => p._overlapsHeld) / (double)samples:0.0}, bodies looked at each step (not static) {probes.Sum(p => p._movingBodies) / (double)samples:0.0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bodies {probes.Sum(p => p._bodies) / (double)samples:0.0}, active {probes.Sum(p => p._active) / (double)samples:0.0}, active islands {probes.Sum(p => p._islands) / (double)samples:0.0}, broad-phase proxies {probes.Sum(p => p._proxies) / (double)samples:0.0}, pairs {probes.Sum(p => p._pairs) / (double)samples:0.0}"));
        // Stopwatch ticks times 1e6 over Frequency gives microseconds.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pair slots {probes.Sum(p => p._slots) / (double)samples:0.0}, enumerating them with nothing to do {probes.Sum(p => p._scan) * 1e6 / System.Diagnostics.Stopwatch.Frequency / samples:0.0} us"));
        // Only probes that installed a filter take part. Their tallies are summed by key and the
        // 16 largest shown.
        foreach (var kv in probes.Where(p => p._filter is not null).SelectMany(p => p._filter!.Kinds).GroupBy(kv => kv.Key).Select(g => (g.Key, g.Sum(kv => kv.Value))).OrderByDescending(x => x.Item2).Take(16))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    pairs a step {kv.Item2 / (double)samples,6:0.0} {kv.Key}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  components listed for frame ticks {probes.Sum(p => p._frameTickers) / (double)samples:0.0}, for physics ticks {probes.Sum(p => p._physicsTickers) / (double)samples:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  contacts of active bodies {probes.Sum(p => p._contacts) / (double)samples:0.0}; active bodies by kind:"));
        foreach (var kv in probes.SelectMany(p => p._activeKinds).GroupBy(kv => kv.Key).Select(g => (g.Key, g.Sum(kv => kv.Value))).OrderByDescending(x => x.Item2).Take(12))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {kv.Item2 / (double)samples,6:0.0} {kv.Key}"));
        for (int i = 0; i < (int)World.Timings.Last; i++)
        {
            double ms = probes.Sum(p => p._world[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(World.Timings)i,-18} {ms * 1000 / samples,7:0.0} us a step"));
        }
        for (int i = 0; i < (int)DynamicTree.Timings.Last; i++)
        {
            double ms = probes.Sum(p => p._tree[i]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    tree {(DynamicTree.Timings)i,-20} {ms * 1000 / samples,7:0.0} us a step"));
        }
    }
}

/// <summary>
/// Wraps the world's filter and counts the body pairs it is asked about, by kind and verdict.
/// </summary>
internal sealed class CountingFilter(IBroadPhaseFilter inner) : IBroadPhaseFilter
{
    public readonly Dictionary<string, long> Kinds = new();
    private static PropertyInfo? _trig;
    /// <summary>
    /// The inner filter decides first and its answer is returned unchanged. Pairs in which either
    /// proxy is not a rigid body's shape are passed on uncounted.
    /// </summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        bool pass = inner.Filter(a, b);
        if (a is Jitter2.Collision.Shapes.RigidBodyShape sa && b is Jitter2.Collision.Shapes.RigidBodyShape sb)
        {
            string Name(Jitter2.Collision.Shapes.RigidBodyShape s)
            {
                _trig ??= s.RigidBody.Tag?.GetType().GetProperty("IsTrigger");
                bool t = _trig?.GetValue(s.RigidBody.Tag) is true;
                return $"{s.RigidBody.MotionType}{(t ? "/trigger" : "")}{(s.RigidBody.IsActive ? "" : "/asleep")} {OwnerNameOf(s.RigidBody.Tag)}";
            }
            string x = Name(sa), y = Name(sb);
            // Puts the two names in ordinal order, so that a pair met as (bus, road) and as (road,
            // bus) is counted under one key.
            if (string.CompareOrdinal(x, y) > 0) (x, y) = (y, x);
            string k = $"{(pass ? "PASS" : "drop")} {x} | {y}";
            Kinds[k] = Kinds.GetValueOrDefault(k) + 1;
        }
        return pass;
    }
    private static PropertyInfo? _owner;
    private static string OwnerNameOf(object? entry)
    {
        if (entry is null) return "-";
        _owner ??= entry.GetType().GetProperty("Owner");
        return (_owner?.GetValue(entry) as SceneObject)?.Name ?? "-";
    }
}
