using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;

namespace CityBus.Content.City;

/// <summary>The phases of a junction's lights, in the order they run.</summary>
public enum SignalPhase
{
    AvenueGreen,
    AvenueAmber,
    /// <summary>All red after the avenue's amber, so the last car through clears the junction.</summary>
    AvenueClearing,
    StreetGreen,
    StreetAmber,
    StreetClearing,
}

/// <summary>One approach to a junction: its signal head and the "backcube" volume before its stop line.</summary>
public sealed class SignalApproach
{
    public required TrafficLight.Head Head { get; init; }

    /// <summary>Holds the approach's traffic while its light is not green.</summary>
    public required SceneObject Stop { get; init; }

    /// <summary>Where the stop volume stands in the lane.</summary>
    public required Vector3 StopAt { get; init; }

    public bool Holding { get; private set; }

    internal void Set(SignalAspect aspect)
    {
        Head.Show(aspect);
        Holding = aspect != SignalAspect.Green;
        // Moved out of the way rather than switched off: switching an object off ends its contacts without an
        // exit, so the cars it holds would never hear that the light went green.
        Stop.Transform.Position = Holding ? StopAt : StopAt - new Vector3(0, TrafficSignals.ParkedDepth, 0);
    }
}

/// <summary>
/// The lights of one junction: the avenue's approaches and the street's take turns, green, amber, then
/// all red, on game time (so they stand still while the game is paused), from a start offset that lets
/// neighbouring junctions run out of step. The all-red before a green lasts while the player's bus is
/// still in the junction, so no car is waved into its side.
/// </summary>
public sealed class JunctionSignals : Component
{
    private long _phaseStart;
    private bool _started;
    private bool _held;

    public double GreenSeconds { get; set; } = 12;
    public double AmberSeconds { get; set; } = 3;
    public double ClearingSeconds { get; set; } = 2;

    /// <summary>How far into its cycle the junction is when the scene starts, seconds.</summary>
    public double OffsetSeconds { get; set; }

    public List<SignalApproach> Avenue { get; } = new();
    public List<SignalApproach> Street { get; } = new();

    /// <summary>The player's bus: while it is in the junction no approach gets a green.</summary>
    public SceneObject? Bus { get; set; }

    /// <summary>Half the junction's size (x along the streets, y along the avenues), metres.</summary>
    public Vector2 HalfSize { get; set; } = new(7, 7);

    /// <summary>How far from its centre a bus still reaches into the junction (half its length, and a margin).</summary>
    public float BusReach { get; set; } = 6.5f;

    public SignalPhase Phase { get; private set; }

    /// <summary>Game time at which the current phase began, seconds.</summary>
    public double PhaseStartedAt => _phaseStart / (double)GameClock.TicksPerSecond;

    public double CycleSeconds => 2 * (GreenSeconds + AmberSeconds + ClearingSeconds);

    public double Duration(SignalPhase phase) => phase switch
    {
        SignalPhase.AvenueGreen or SignalPhase.StreetGreen => GreenSeconds,
        SignalPhase.AvenueAmber or SignalPhase.StreetAmber => AmberSeconds,
        _ => ClearingSeconds,
    };

    public bool BusInJunction
    {
        get
        {
            if (Bus is not { ActiveInHierarchy: true } bus) return false;
            Vector3 d = bus.Transform.Position - Transform.Position;
            return MathF.Abs(d.X) < HalfSize.X + BusReach && MathF.Abs(d.Z) < HalfSize.Y + BusReach;
        }
    }

    protected override void SceneStart() => Begin();

    protected override void FrameTick()
    {
        if (!_started) Begin();
        long now = App.Clock.GameTicks;
        // A long frame may pass more than one change; each phase keeps its own length.
        for (int guard = 0; guard < 12; guard++)
        {
            long ends = _phaseStart + GameClock.SecondsToTicks(Duration(Phase));
            if (now < ends) return;
            bool clearing = Phase is SignalPhase.AvenueClearing or SignalPhase.StreetClearing;
            if (clearing && BusInJunction)
            {
                _held = true;
                return;
            }
            // After a hold the next green starts when the bus has gone, not when the timetable said.
            Enter((SignalPhase)(((int)Phase + 1) % 6), _held ? now : ends);
            _held = false;
        }
    }

    private void Begin()
    {
        _started = true;
        double into = ((OffsetSeconds % CycleSeconds) + CycleSeconds) % CycleSeconds;
        var phase = SignalPhase.AvenueGreen;
        while (into >= Duration(phase) && phase < SignalPhase.StreetClearing)
        {
            into -= Duration(phase);
            phase++;
        }
        Enter(phase, App.Clock.GameTicks - GameClock.SecondsToTicks(into));
    }

    private void Enter(SignalPhase phase, long startTicks)
    {
        Phase = phase;
        _phaseStart = startTicks;
        (SignalAspect avenue, SignalAspect street) = phase switch
        {
            SignalPhase.AvenueGreen => (SignalAspect.Green, SignalAspect.Red),
            SignalPhase.AvenueAmber => (SignalAspect.Amber, SignalAspect.Red),
            SignalPhase.StreetGreen => (SignalAspect.Red, SignalAspect.Green),
            SignalPhase.StreetAmber => (SignalAspect.Red, SignalAspect.Amber),
            _ => (SignalAspect.Red, SignalAspect.Red),
        };
        foreach (SignalApproach a in Avenue) a.Set(avenue);
        foreach (SignalApproach a in Street) a.Set(street);
    }
}

/// <summary>
/// Holds the cars at a level crossing: a "backcube" volume before each stop line while the crossing is
/// closed (its red signal shown), and one that runs with the train wherever its track crosses a
/// street. Both step out of the way, below the ground, when there is nothing to wait for.
/// </summary>
public sealed class CrossingHold : Component
{
    /// <summary>The crossing's red signal: active while the barriers are down.</summary>
    public SceneObject? Closed { get; set; }

    public SceneObject? Train { get; set; }

    public List<(SceneObject Volume, Vector3 At)> Approaches { get; } = new();

    public SceneObject? TrainVolume { get; set; }

    /// <summary>Half the train's hold along the track, with room for the cars waiting at the barriers.</summary>
    public float TrainClear { get; set; } = TrafficSignals.TrainHoldLength / 2 + 12;

    protected override void SceneStart() => Place();

    protected override void FrameTick() => Place();

    private void Place()
    {
        bool closed = Closed is { ActiveSelf: true };
        foreach ((SceneObject v, Vector3 at) in Approaches)
            v.Transform.Position = closed ? at : at - new Vector3(0, TrafficSignals.ParkedDepth, 0);
        if (TrainVolume is null) return;
        // Near the crossing the train's own hold stays away: its leaving would release the cars at the
        // barriers (a hold is not counted), and there the crossing's holds keep them anyway.
        if (Train is { ActiveInHierarchy: true } train && MathF.Abs(train.Transform.LocalPosition.X) > TrainClear)
        {
            TrainVolume.Transform.Position = train.Transform.Position;
            TrainVolume.Transform.Rotation = train.Transform.Rotation;
        }
        else if (Closed is not null)
            TrainVolume.Transform.Position = Closed.Transform.Position - new Vector3(0, TrafficSignals.ParkedDepth, 0);
    }
}

/// <summary>A junction of the grid that has lights: an avenue and a street, and its place in the grid.</summary>
public readonly record struct SignalJunction(RoadLine Avenue, RoadLine Street, int Column, int Row)
{
    public Vector3 Centre => new(Avenue.At, 0, Street.At);

    /// <summary>
    /// Whether a point lies where the lights decide who goes: the junction itself, or an approach up to
    /// the face of its stop volume.
    /// </summary>
    public bool Covers(Vector3 p)
    {
        float dx = MathF.Abs(p.X - Avenue.At), dz = MathF.Abs(p.Z - Street.At);
        float ax = Avenue.Width / 2, sz = Street.Width / 2;
        return (dx <= ax && dz <= sz + TrafficSignals.StopBack) || (dz <= sz && dx <= ax + TrafficSignals.StopBack);
    }

    /// <summary>Whether a point covered by the junction lies on its avenue (else on its street).</summary>
    public bool OnAvenue(Vector3 p) => MathF.Abs(p.X - Avenue.At) <= Avenue.Width / 2;
}

/// <summary>What the signals' build made.</summary>
public sealed class SignalParts
{
    public List<JunctionSignals> Junctions { get; } = new();
    public CrossingHold? Crossing { get; set; }

    /// <summary>The junction of an avenue and a street, by their positions; null when there is none.</summary>
    public JunctionSignals? At(float avenueX, float streetZ) =>
        Junctions.Find(j => MathF.Abs(j.Transform.Position.X - avenueX) < 0.5f && MathF.Abs(j.Transform.Position.Z - streetZ) < 0.5f);
}

/// <summary>
/// Puts traffic lights at every junction of the city's grid, with a "backcube" stop volume in each
/// approach's inbound lane just before its zebra crossing (traffic drives on the right), and holds the
/// cars at the level's railway crossing while it is closed.
/// </summary>
public static class TrafficSignals
{
    /// <summary>How far below the road a stop volume waits while its light is green.</summary>
    public const float ParkedDepth = 40;

    /// <summary>
    /// From the far kerb line of the crossing road to the near face of a stop volume. A car's hold sensor
    /// reaches 5 m ahead and it stops in about 2 m, so its nose comes to rest just before the zebra.
    /// </summary>
    public const float StopBack = 1.8f;
    private const float StopDepth = 0.5f;

    /// <summary>The train's length (86 m) and a metre either end.</summary>
    public const float TrainHoldLength = 88;

    /// <summary>Every junction of the grid, each with lights: the avenues west to east, each with its streets north to south.</summary>
    public static IEnumerable<SignalJunction> Junctions(CityLayout layout)
    {
        List<RoadLine> avenues = [.. layout.Avenues.OrderBy(a => a.At)];
        List<RoadLine> streets = [.. layout.Streets.OrderBy(s => s.At)];
        for (int i = 0; i < avenues.Count; i++)
            for (int j = 0; j < streets.Count; j++)
                yield return new SignalJunction(avenues[i], streets[j], i, j);
    }

    public static SignalParts Build(Scene scene, CityLayout layout, Palette palette, SceneObject parent, SceneObject? bus,
        LevelCrossing.Parts? crossing = null, float crossingRoadWidth = 14)
    {
        var parts = new SignalParts();
        SceneObject root = scene.CreateObject("traffic signals", parent);
        foreach (SignalJunction junction in Junctions(layout))
        {
            RoadLine a = junction.Avenue, s = junction.Street;
            SceneObject o = scene.CreateObject($"junction {a.Name} / {s.Name}", root);
            o.Transform.LocalPosition = new Vector3(a.At, 0, s.At);
            var signals = new JunctionSignals { Bus = bus, HalfSize = new Vector2(a.Width / 2, s.Width / 2) };
            // Neighbours run half a cycle apart, so the lights down an avenue do not all change at once.
            signals.OffsetSeconds = (junction.Column + junction.Row) % 2 * signals.CycleSeconds / 2;
            Vector3 centre = junction.Centre;
            // Along the avenue: northbound (from the south) and southbound; along the street: eastbound and westbound.
            signals.Avenue.Add(Approach(scene, palette, o, centre, -Vector3.UnitZ, a.Width, s.Width, "from the south"));
            signals.Avenue.Add(Approach(scene, palette, o, centre, Vector3.UnitZ, a.Width, s.Width, "from the north"));
            signals.Street.Add(Approach(scene, palette, o, centre, Vector3.UnitX, s.Width, a.Width, "from the west"));
            signals.Street.Add(Approach(scene, palette, o, centre, -Vector3.UnitX, s.Width, a.Width, "from the east"));
            o.AddComponent(signals);
            parts.Junctions.Add(signals);
        }
        if (crossing is not null) parts.Crossing = CrossingHolds(scene, crossing, crossingRoadWidth);
        return parts;
    }

    /// <param name="travel">Direction of the traffic on this approach.</param>
    /// <param name="ownWidth">Width of the road the approach is on.</param>
    /// <param name="crossWidth">Width of the road it crosses.</param>
    private static SignalApproach Approach(Scene scene, Palette palette, SceneObject junction, Vector3 centre, Vector3 travel,
        float ownWidth, float crossWidth, string name)
    {
        var right = new Vector3(-travel.Z, 0, travel.X);
        float lane = ownWidth / 4;
        Vector3 stopAt = centre - travel * (crossWidth / 2 + StopBack - StopDepth / 2) + right * lane + new Vector3(0, 1, 0);
        SceneObject stop = scene.CreateObject(Tags.TrafficHold, junction);
        stop.Tag = Tags.TrafficHold;
        bool alongZ = MathF.Abs(travel.Z) > 0.5f;
        float across = ownWidth / 2 - 0.6f;
        stop.AddComponent(new BoxCollider { IsTrigger = true, Size = alongZ ? new Vector3(across, 2, StopDepth) : new Vector3(StopDepth, 2, across) });
        stop.Transform.Position = stopAt;
        // On the pavement at the near right corner, a few metres before the stop line, facing the traffic.
        Vector3 pole = centre - travel * (crossWidth / 2 + 4.6f) + right * (ownWidth / 2 + 1.0f) + new Vector3(0, CityGenerator.PavementHeight, 0);
        TrafficLight.Head head = TrafficLight.Create(scene, palette, junction, "signal " + name, pole - centre, TrafficCar.HeadingOf(-travel));
        return new SignalApproach { Head = head, Stop = stop, StopAt = stopAt };
    }

    private static CrossingHold CrossingHolds(Scene scene, LevelCrossing.Parts crossing, float roadWidth)
    {
        SceneObject root = crossing.Root;
        var hold = new CrossingHold { Closed = crossing.RedLight, Train = crossing.Train };
        float hw = roadWidth / 2;
        // In the crossing's own axes the road runs along z and the barriers stand 4.5 m either side of the track;
        // each approach is held in its right-hand lane just inside its barrier.
        foreach (float side in new[] { 1f, -1f })
        {
            SceneObject v = scene.CreateObject(Tags.TrafficHold, root);
            v.Tag = Tags.TrafficHold;
            v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(hw - 0.6f, 2, StopDepth) });
            v.Transform.LocalPosition = new Vector3(side * hw / 2, 1, side * 3.75f);
            hold.Approaches.Add((v, v.Transform.Position));
        }
        // The train as long as it is, with room either side, so a car on any street it crosses waits for it.
        SceneObject t = scene.CreateObject(Tags.TrafficHold, root);
        t.Tag = Tags.TrafficHold;
        t.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(TrainHoldLength, 3, 6), Center = new Vector3(0, 1.5f, 0) });
        t.Transform.LocalPosition = new Vector3(0, -ParkedDepth, 0);
        hold.TrainVolume = t;
        root.AddComponent(hold);
        return hold;
    }
}
