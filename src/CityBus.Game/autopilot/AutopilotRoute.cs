using System.Numerics;

namespace CityBus.Game.Autopilot;

/// <summary>What a route point stands for, beyond being a point to drive through.</summary>
public enum RouteMarker
{
    None,

    /// <summary>A toll booth: approach slowly; its trigger holds the bus until the toll is paid.</summary>
    Toll,

    /// <summary>The stop line before a level crossing: wait here until the train has passed and the signal is green.</summary>
    Crossing,

    /// <summary>The passenger stop: approach slowly; its trigger holds the bus until boarding ends.</summary>
    Stop,

    /// <summary>The end of a pick route.</summary>
    Arrival,

    /// <summary>The parking bay: the end of a parking level.</summary>
    Bay,
}

/// <summary>
/// One point of the path the bus is meant to drive, in world space: where the bus's own position (the
/// middle of the bus at ground level) should pass. <paramref name="Reverse"/> marks the segment that
/// ends at this point as driven backwards; <paramref name="SpeedLimit"/> (m/s, 0 for none) caps the speed
/// on that segment.
/// </summary>
public readonly record struct RoutePoint(Vector3 Position, RouteMarker Marker = RouteMarker.None, bool Reverse = false, float SpeedLimit = 0);

/// <summary>
/// The route an autopilot follows: a polyline in the ground plane cut into legs of one driving direction
/// (forward or reverse), with distances along it. Built once per level from the level's data.
/// </summary>
public sealed class AutopilotRoute
{
    private readonly RoutePoint[] _points;
    private readonly float[] _distance;
    private readonly float[] _curvature;
    private readonly int[] _legOf;
    private readonly List<(int Start, int End, bool Reverse)> _legs = new();

    private AutopilotRoute(RoutePoint[] points)
    {
        _points = points;
        int n = points.Length;
        _distance = new float[n];
        _curvature = new float[n];
        _legOf = new int[n];
        for (int i = 1; i < n; i++) _distance[i] = _distance[i - 1] + Flat(points[i].Position - points[i - 1].Position).Length();

        // A leg runs while the driving direction stays the same; segment i ends at point i.
        int legStart = 0;
        for (int i = 2; i < n; i++)
        {
            if (points[i].Reverse == points[i - 1].Reverse) continue;
            _legs.Add((legStart, i - 1, points[i - 1].Reverse));
            legStart = i - 1;
        }
        _legs.Add((legStart, n - 1, points[n - 1].Reverse));
        for (int l = 0; l < _legs.Count; l++)
            for (int i = _legs[l].Start + 1; i <= _legs[l].End; i++) _legOf[i] = l;

        // Curvature at inner points of a leg: the turn angle over the mean of the two segments.
        for (int l = 0; l < _legs.Count; l++)
        {
            (int s, int e, _) = _legs[l];
            for (int i = s + 1; i < e; i++)
            {
                Vector2 a = Flat(points[i].Position - points[i - 1].Position);
                Vector2 b = Flat(points[i + 1].Position - points[i].Position);
                float la = a.Length(), lb = b.Length();
                if (la < 1e-3f || lb < 1e-3f) continue;
                float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1, 1);
                _curvature[i] = MathF.Acos(cos) / (0.5f * (la + lb));
            }
        }
    }

    public IReadOnlyList<RoutePoint> Points => _points;

    public int Count => _points.Length;

    /// <summary>Length of the whole route in metres (ground plane).</summary>
    public float Length => _distance[^1];

    public int LegCount => _legs.Count;

    /// <summary>Leg <paramref name="leg"/>: first and last point index and whether it is driven backwards.</summary>
    public (int Start, int End, bool Reverse) Leg(int leg) => _legs[leg];

    /// <summary>The leg that segment <paramref name="segment"/> (from point segment to segment + 1) belongs to.</summary>
    public int LegOfSegment(int segment) => _legOf[Math.Clamp(segment + 1, 1, _points.Length - 1)];

    /// <summary>Distance along the route to point <paramref name="i"/>.</summary>
    public float DistanceAt(int i) => _distance[i];

    /// <summary>Path curvature at point <paramref name="i"/> (1/m), 0 at the ends of a leg.</summary>
    public float CurvatureAt(int i) => _curvature[i];

    /// <summary>The point at distance <paramref name="s"/> along the route, clamped to [from, to] distances.</summary>
    public Vector3 PointAt(float s, int firstPoint, int lastPoint)
    {
        s = Math.Clamp(s, _distance[firstPoint], _distance[lastPoint]);
        int i = firstPoint;
        while (i < lastPoint - 1 && _distance[i + 1] < s) i++;
        float len = _distance[i + 1] - _distance[i];
        float t = len > 1e-4f ? (s - _distance[i]) / len : 0;
        return Vector3.Lerp(_points[i].Position, _points[i + 1].Position, t);
    }

    /// <summary>
    /// Builds a route, or returns null with the reason: fewer than two points, a point that is not a
    /// finite number, or two points in a row on the same spot.
    /// </summary>
    public static AutopilotRoute? TryCreate(IReadOnlyList<RoutePoint> points, out string? problem)
    {
        problem = null;
        if (points.Count < 2)
        {
            problem = $"a route needs at least two points (has {points.Count})";
            return null;
        }
        var copy = new RoutePoint[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            Vector3 p = points[i].Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                problem = $"route point {i} is not a finite position";
                return null;
            }
            if (i > 0 && Flat(p - copy[i - 1].Position).Length() < 0.05f)
            {
                problem = $"route points {i - 1} and {i} are on the same spot";
                return null;
            }
            if (!(points[i].SpeedLimit >= 0) || !float.IsFinite(points[i].SpeedLimit))
            {
                problem = $"route point {i} has an unusable speed limit";
                return null;
            }
            copy[i] = points[i];
        }
        if (copy[0].Reverse) copy[0] = copy[0] with { Reverse = copy[1].Reverse };
        return new AutopilotRoute(copy);
    }

    public static AutopilotRoute Create(IReadOnlyList<RoutePoint> points) =>
        TryCreate(points, out string? problem) ?? throw new ArgumentException(problem, nameof(points));

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
