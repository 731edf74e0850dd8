using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages;

/// <summary>
/// A navigation agent: drives its object from waypoint to waypoint on the physics tick (a traffic car
/// with a kinematic body follows it), speeding up and slowing down at the agent's rates, turning to face
/// where it goes. With the waiting mark set it does not go on past the waypoint it is heading for.
/// </summary>
public sealed class AgentPathFollower : Component, IAgentPathFollower
{
    public List<Vector3> Waypoints { get; } = new();

    public bool Loop { get; set; } = true;

    public float Speed { get; set; } = 5;

    /// <summary>Speeding up and slowing down, m/s per second.</summary>
    public float Acceleration { get; set; } = 3;
    public float Deceleration { get; set; } = 8;

    /// <summary>Heading change, degrees per second.</summary>
    public float TurnSpeed { get; set; } = 120;

    /// <summary>Distance at which a waypoint counts as reached.</summary>
    public float ArrivalDistance { get; set; } = 1;

    public bool IsWaiting { get; set; }

    public int TargetIndex { get; set; }

    public float CurrentSpeed { get; private set; }

    protected override void PhysicsTick()
    {
        if (Waypoints.Count == 0) return;
        float dt = App.Clock.FixedDeltaTime;
        Vector3 pos = Transform.Position;
        TargetIndex = Math.Clamp(TargetIndex, 0, Waypoints.Count - 1);
        Vector3 to = Waypoints[TargetIndex] - pos;
        bool arrived = to.Length() <= ArrivalDistance;
        if (arrived && !IsWaiting)
        {
            if (TargetIndex + 1 < Waypoints.Count) TargetIndex++;
            else if (Loop) TargetIndex = 0;
            to = Waypoints[TargetIndex] - pos;
            arrived = to.Length() <= ArrivalDistance;
        }
        float desired = arrived ? 0 : MathF.Max(0, Speed);
        CurrentSpeed = MathUtil.MoveTowards(CurrentSpeed, desired, (desired > CurrentSpeed ? Acceleration : Deceleration) * dt);
        float dist = to.Length();
        if (dist < 1e-4f || CurrentSpeed <= 0) return;
        Vector3 dir = to / dist;
        Transform.Position = pos + dir * MathF.Min(dist, CurrentSpeed * dt);
        TurnTowards(dir, dt);
    }

    private void TurnTowards(Vector3 dir, float dt)
    {
        Vector3 flat = new(dir.X, 0, dir.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        Quaternion want = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        Quaternion have = Transform.Rotation;
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(want, have)), 0, 1)) * MathUtil.Rad2Deg;
        float step = TurnSpeed * dt;
        Transform.Rotation = angle <= step ? want : Quaternion.Slerp(have, want, step / angle);
    }
}

/// <summary>
/// A mover on a spline through control points (centripetal Catmull-Rom, closed by default), at a
/// constant speed along the curve's length, facing along it. Pausing brakes to a stop; a pause of
/// length 0 lasts until <see cref="Resume"/>. The centripetal form keeps the curve close to the lines
/// between unevenly spaced points (long straights, short corner points), where the uniform form
/// bulges out by metres, off the lane and onto the pavement.
/// </summary>
public sealed class SplinePathFollower : Component, ISplinePathFollower
{
    private const int SamplesPerSegment = 16;
    private readonly List<Vector3> _points = new();
    private Vector3[] _samples = [];
    private float[] _lengths = [];
    private long _resumeAtTicks;

    public List<Vector3> ControlPoints { get; } = new();

    public bool Closed { get; set; } = true;

    public float Speed { get; set; } = 8;

    public float Acceleration { get; set; } = 3;
    public float Deceleration { get; set; } = 8;

    /// <summary>Distance travelled along the spline, metres.</summary>
    public float Distance { get; set; }

    public float CurrentSpeed { get; private set; }

    public float Length => _lengths.Length > 0 ? _lengths[^1] : 0;

    /// <summary>True when the curve has a length to run along (two control points or more, not all in one place).</summary>
    private bool HasCurve => _lengths.Length > 0 && _lengths[^1] > 1e-6f;

    public bool IsPaused { get; private set; }

    public void Pause(float seconds)
    {
        IsPaused = true;
        // In game time, counted in the clock's exact ticks: it resumes on the tick the pause runs out.
        _resumeAtTicks = seconds > 0 && Owner is not null ? App.Clock.GameTicks + GameClock.SecondsToTicks(seconds) : 0;
    }

    public void Resume()
    {
        IsPaused = false;
        _resumeAtTicks = 0;
    }

    /// <summary>Samples the curve again after its control points changed.</summary>
    public void Rebuild()
    {
        // A point repeated straight after itself adds nothing to the curve and would make a knot of no length.
        _points.Clear();
        foreach (Vector3 p in ControlPoints)
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1], p) > 1e-8f) _points.Add(p);
        if (Closed && _points.Count > 2 && Vector3.DistanceSquared(_points[0], _points[^1]) <= 1e-8f) _points.RemoveAt(_points.Count - 1);
        int n = _points.Count;
        if (n < 2)
        {
            _samples = n == 1 ? [_points[0]] : [];
            _lengths = n == 1 ? [0f] : [];
            if (Owner is not null && ControlPoints.Count > 0)
                App.Log.Warning(ControlPoints.Count == 1
                    ? $"SplinePathFollower on '{Owner.Name}': one control point is no curve; the car stays where it is."
                    : $"SplinePathFollower on '{Owner.Name}': its control points all lie at one place; the car stays there.");
            return;
        }
        int segments = Closed ? n : n - 1;
        _samples = new Vector3[segments * SamplesPerSegment + 1];
        _lengths = new float[_samples.Length];
        int k = 0;
        for (int s = 0; s < segments; s++)
            for (int i = 0; i < SamplesPerSegment; i++)
                _samples[k++] = CatmullRom(s, i / (float)SamplesPerSegment);
        _samples[k] = Closed ? _samples[0] : _points[n - 1];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    protected override void SceneStart()
    {
        Rebuild();
        Place();
    }

    protected override void PhysicsTick()
    {
        if (!HasCurve) return;
        float dt = App.Clock.FixedDeltaTime;
        if (IsPaused && _resumeAtTicks > 0 && App.Clock.GameTicks >= _resumeAtTicks) Resume();
        float desired = IsPaused ? 0 : Speed;
        CurrentSpeed = MathUtil.MoveTowards(CurrentSpeed, desired, (desired > CurrentSpeed ? Acceleration : Deceleration) * dt);
        if (CurrentSpeed == 0) return;
        Distance += CurrentSpeed * dt;
        if (Closed) Distance %= Length;
        else Distance = Math.Clamp(Distance, 0, Length);
        Place();
    }

    private void Place()
    {
        if (_lengths.Length == 0) return;
        (Vector3 p, Vector3 tangent) = Sample(Distance);
        Transform.Position = p;
        // A curve without length has no direction: the car keeps its heading.
        if (!HasCurve) return;
        Vector3 flat = new(tangent.X, 0, tangent.Z);
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    /// <summary>Point and direction at a distance along the curve.</summary>
    public (Vector3 Point, Vector3 Tangent) Sample(float distance)
    {
        float total = Length;
        if (!HasCurve) return (_samples.Length > 0 ? _samples[0] : ControlPoints.Count > 0 ? ControlPoints[0] : Vector3.Zero, Vector3.UnitZ);
        float d = Closed ? ((distance % total) + total) % total : Math.Clamp(distance, 0, total);
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_lengths[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float t = span > 1e-6f ? (d - _lengths[lo]) / span : 0;
        Vector3 a = _samples[lo], b = _samples[hi];
        Vector3 tangent = b - a;
        return (Vector3.Lerp(a, b, t), tangent.LengthSquared() > 0 ? Vector3.Normalize(tangent) : Vector3.UnitZ);
    }

    /// <summary>
    /// The point at <paramref name="u"/> (0..1) of a segment, by the Barry-Goldman construction with knots
    /// spaced by the square root of the distance between points. An open curve's ends get a mirrored
    /// point beyond them, so the curve leaves its first point and reaches its last one heading straight.
    /// </summary>
    private Vector3 CatmullRom(int segment, float u)
    {
        int n = _points.Count;
        Vector3 P(int i)
        {
            if (Closed) return _points[((i % n) + n) % n];
            if (i < 0) return 2 * _points[0] - _points[1];
            if (i >= n) return 2 * _points[n - 1] - _points[n - 2];
            return _points[i];
        }
        Vector3 p0 = P(segment - 1), p1 = P(segment), p2 = P(segment + 1), p3 = P(segment + 2);
        float t1 = Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;
        Vector3 a1 = Mix(p0, p1, 0, t1, t), a2 = Mix(p1, p2, t1, t2, t), a3 = Mix(p2, p3, t2, t3, t);
        Vector3 b1 = Mix(a1, a2, 0, t2, t), b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    // Neighbours that coincide (a closed loop of two points) still get a knot, so nothing divides by 0.
    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-3f);

    private static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) => a * ((tb - t) / (tb - ta)) + b * ((t - ta) / (tb - ta));
}
