using System.Numerics;
using CityBus.Game.Packages;

namespace CityBus.Game.Autopilot;

/// <summary>How the autopilot drives: speeds, accelerations and the path tracker's look-ahead.</summary>
public sealed record AutopilotSettings
{
    /// <summary>Cruising speed on forward legs, m/s.</summary>
    public float CruiseSpeed { get; init; } = 9f;

    /// <summary>Speed on reverse legs, m/s.</summary>
    public float ReverseSpeed { get; init; } = 1.8f;

    /// <summary>Speed through toll booths and into the passenger stop, m/s.</summary>
    public float ApproachSpeed { get; init; } = 3f;

    /// <summary>Speed on the last metres before the end of the route (the arrival or the bay), m/s.</summary>
    public float FinalSpeed { get; init; } = 2.5f;

    /// <summary>Sideways acceleration allowed in turns, m/s².</summary>
    public float LateralAcceleration { get; init; } = 1.4f;

    /// <summary>Deceleration planned for (well below what the brakes can do), m/s².</summary>
    public float Deceleration { get; init; } = 1.1f;

    /// <summary>Look-ahead of the pure-pursuit tracker: minimum, per m/s of speed, maximum (metres).</summary>
    public float LookAheadMin { get; init; } = 5f;
    public float LookAheadPerSpeed { get; init; } = 0.8f;
    public float LookAheadMax { get; init; } = 14f;

    /// <summary>Minimum look-ahead while reversing (slow, and the tail swings).</summary>
    public float ReverseLookAheadMin { get; init; } = 4.5f;

    /// <summary>How close to a stopping point counts as there, metres.</summary>
    public float StopTolerance { get; init; } = 0.6f;

    /// <summary>A bus this far from its tracked route point, or moved this far in one step, is searched for again.</summary>
    public float RelocateDistance { get; init; } = 12f;
    public float JumpDistance { get; init; } = 3f;

    /// <summary>Settings for parking levels: a slow, careful manoeuvre.</summary>
    public static AutopilotSettings Parking { get; } = new() { CruiseSpeed = 3.2f, ApproachSpeed = 2.2f, FinalSpeed = 1.4f, LookAheadMin = 4f };

    public static AutopilotSettings Default { get; } = new();
}

/// <summary>The bus as the tracker sees it each step.</summary>
public readonly record struct BusPose(Vector3 Position, Vector3 Forward, float SignedSpeed);

/// <summary>The pedals and steering the tracker asks for; the caller sets them as the bus's named actions.</summary>
public struct DriveCommand
{
    public float Throttle;
    public float Brake;

    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer;

    /// <summary>The leg being driven goes backwards: the gear must be reverse.</summary>
    public bool Reverse;

    /// <summary>Stopped at the end of the current leg.</summary>
    public bool AtLegEnd;

    /// <summary>Stopped at (or held before) a closed stop line.</summary>
    public bool WaitingAtStopLine;
}

/// <summary>
/// Follows an <see cref="AutopilotRoute"/> with a pure-pursuit steering law on the rear axle and a speed
/// profile that slows for turns, approaches and stops. It finds the bus on the route again after a jump
/// (a reset trigger or the respawn button). Allocation-free per step.
/// </summary>
public sealed class RouteFollower
{
    private readonly AutopilotRoute _route;
    private readonly VehicleTuning _tuning;
    private readonly Func<int, bool>? _stopLineClosed;
    private Vector3 _lastPosition;
    private bool _located;
    private int _segment;

    /// <param name="stopLineClosed">For a <see cref="RouteMarker.Crossing"/> point index: whether the bus must stop there now.</param>
    public RouteFollower(AutopilotRoute route, VehicleTuning tuning, AutopilotSettings settings, Func<int, bool>? stopLineClosed = null)
    {
        _route = route;
        _tuning = tuning;
        Settings = settings;
        _stopLineClosed = stopLineClosed;
    }

    public AutopilotSettings Settings { get; }

    public AutopilotRoute Route => _route;

    /// <summary>The leg being driven.</summary>
    public int Leg { get; private set; }

    /// <summary>Distance along the route of the bus's position.</summary>
    public float Progress { get; private set; }

    /// <summary>Signed distance of the bus from the route, metres, positive to the right of the route.</summary>
    public float LateralError { get; private set; }

    /// <summary>Times the bus was found again after a jump.</summary>
    public int Relocations { get; private set; }

    /// <summary>Speed the profile asks for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    public bool OnLastLeg => Leg >= _route.LegCount - 1;

    /// <summary>A cap on the speed from outside the route (a car ahead), m/s; infinity for none.</summary>
    public float SpeedCap { get; set; } = float.PositiveInfinity;

    /// <summary>The route point <paramref name="ahead"/> metres past the bus along the current leg (beyond its end: along its last segment).</summary>
    public Vector3 PointAhead(float ahead)
    {
        (int legStart, int legEnd, _) = _route.Leg(Leg);
        float s = Progress + ahead;
        float endS = _route.DistanceAt(legEnd);
        if (s <= endS) return _route.PointAt(s, legStart, legEnd);
        Vector3 end = _route.Points[legEnd].Position, before = _route.Points[legEnd - 1].Position;
        Vector3 dir = end - before;
        dir.Y = 0;
        return end + Vector3.Normalize(dir) * (s - endS);
    }

    /// <summary>Distance from the bus to the end of the route.</summary>
    public float RemainingDistance => _route.Length - Progress;

    /// <summary>Moves on to the next leg (after stopping at a leg's end and changing gear).</summary>
    public void NextLeg()
    {
        if (OnLastLeg) return;
        Leg++;
        _segment = _route.Leg(Leg).Start;
    }

    /// <summary>Forgets where the bus was: the next step searches the whole route.</summary>
    public void Relocate() => _located = false;

    public DriveCommand Update(in BusPose bus)
    {
        Locate(bus.Position);
        (int legStart, int legEnd, bool reverse) = _route.Leg(Leg);
        float dir = reverse ? -1 : 1;
        float v = bus.SignedSpeed * dir; // speed along the way the leg goes
        float legEndS = _route.DistanceAt(legEnd);

        // ---- speed profile ----
        float cruise = reverse ? Settings.ReverseSpeed : Settings.CruiseSpeed;
        float target = cruise;
        float a = Settings.Deceleration;
        bool stopLine = false;
        float stopAt = legEndS;
        for (int i = legStart + 1; i <= legEnd; i++)
        {
            float d = _route.DistanceAt(i) - Progress;
            if (d < -8) continue;
            if (_route.DistanceAt(i - 1) - Progress > 80) break;
            RoutePoint p = _route.Points[i];
            if (p.SpeedLimit > 0)
            {
                // The limit holds from the segment's start.
                float dStart = _route.DistanceAt(i - 1) - Progress;
                if (d > 0) target = MathF.Min(target, MathF.Sqrt(p.SpeedLimit * p.SpeedLimit + 2 * a * MathF.Max(0, dStart)));
            }
            float k = _route.CurvatureAt(i);
            if (k > 1e-4f && d > -4)
            {
                // Be at the turn's speed a little before the corner point: the tracker starts turning early.
                float vTurn = MathF.Sqrt(Settings.LateralAcceleration / k);
                target = MathF.Min(target, MathF.Sqrt(vTurn * vTurn + 2 * a * MathF.Max(0, d - 4)));
            }
            if (p.Marker is RouteMarker.Toll or RouteMarker.Stop && d > -10)
            {
                float vSlow = Settings.ApproachSpeed;
                target = MathF.Min(target, MathF.Sqrt(vSlow * vSlow + 2 * a * MathF.Max(0, d - 14)));
            }
            if (p.Marker == RouteMarker.Crossing && d > -Settings.StopTolerance && _stopLineClosed?.Invoke(i) == true && d < stopAt - Progress)
            {
                stopAt = _route.DistanceAt(i);
                stopLine = true;
            }
        }
        float toStop = stopAt - Progress;
        // Come down to the final speed 6 m out, then creep to the point.
        float vFinal = toStop > 6 ? Settings.FinalSpeed : Settings.FinalSpeed * MathF.Max(0.15f, (toStop - 0.3f) / 5.7f);
        target = MathF.Min(target, MathF.Sqrt(vFinal * vFinal + 2 * a * MathF.Max(0, toStop - 6)));
        target = MathF.Min(target, SpeedCap);
        TargetSpeed = target;

        var cmd = new DriveCommand { Reverse = reverse };
        bool stopped = MathF.Abs(bus.SignedSpeed) < 0.15f;
        if (toStop <= Settings.StopTolerance)
        {
            cmd.Brake = 1;
            cmd.AtLegEnd = !stopLine && stopped;
            cmd.WaitingAtStopLine = stopLine;
        }
        else
        {
            float err = target - v;
            if (v < -0.4f || target < 0.05f)
            {
                cmd.Brake = 1; // rolling the wrong way, or told to stand
            }
            else if (err > 0)
            {
                // Enough pedal to hold the speed, plus a share of the shortfall.
                float hold = 0.12f + 0.025f * MathF.Max(0, v);
                cmd.Throttle = Math.Clamp(hold + 0.45f * err, 0, 1);
            }
            else if (err < -0.25f)
            {
                cmd.Brake = Math.Clamp(-0.35f * err, 0.05f, 1);
            }
            else
            {
                cmd.Throttle = 0.1f;
            }
        }

        cmd.Steer = Steering(bus, reverse, legStart, legEnd, v);
        return cmd;
    }

    private float Steering(in BusPose bus, bool reverse, int legStart, int legEnd, float v)
    {
        Vector2 fwd = Vector2.Normalize(AutopilotRoute.Flat(bus.Forward) + new Vector2(0, -1e-6f));
        Vector2 travel = reverse ? -fwd : fwd;
        // The rear axle is the point that does not slip sideways: the pure-pursuit reference.
        float rearOffset = _tuning.AxleCenterZ + _tuning.Wheelbase / 2;
        Vector2 rear = AutopilotRoute.Flat(bus.Position) - fwd * rearOffset;

        float minLook = reverse ? Settings.ReverseLookAheadMin : Settings.LookAheadMin;
        float look = Math.Clamp(minLook + Settings.LookAheadPerSpeed * MathF.Abs(v), minLook, Settings.LookAheadMax);
        // Look ahead of the rear axle (behind the bus's middle going forward, ahead of it reversing).
        float sTarget = Progress + look + (reverse ? rearOffset : -rearOffset);
        Vector2 target;
        float legEndS = _route.DistanceAt(legEnd);
        if (sTarget <= legEndS) target = AutopilotRoute.Flat(_route.PointAt(sTarget, legStart, legEnd));
        else
        {
            // Past the leg's end: carry on along its last segment so the steering stays calm at the end.
            Vector2 end = AutopilotRoute.Flat(_route.Points[legEnd].Position);
            Vector2 before = AutopilotRoute.Flat(_route.Points[legEnd - 1].Position);
            target = end + Vector2.Normalize(end - before) * (sTarget - legEndS);
        }

        Vector2 toTarget = target - rear;
        float ld = toTarget.Length();
        if (ld < 0.5f) return 0;
        Vector2 right = new(-travel.Y, travel.X);
        float sinAlpha = Vector2.Dot(toTarget, right) / ld;
        float cosAlpha = Vector2.Dot(toTarget, travel) / ld;
        float curvature = 2 * sinAlpha / ld;
        if (cosAlpha < 0) curvature = MathF.Sign(sinAlpha == 0 ? 1 : sinAlpha) * 2 / ld; // target behind: turn hard towards it
        float delta = MathF.Atan(curvature * _tuning.Wheelbase) * (180 / MathF.PI);
        if (reverse) delta = -delta;

        // The controller's lock shrinks with speed; steer is a share of it.
        float kmh = MathF.Abs(bus.SignedSpeed) * 3.6f;
        float lockDeg = _tuning.MaxSteerAngle + (_tuning.HighSpeedSteerAngle - _tuning.MaxSteerAngle) * Math.Clamp((kmh - 15) / 45, 0, 1);
        return Math.Clamp(delta / lockDeg, -1, 1);
    }

    private void Locate(Vector3 position)
    {
        Vector2 p = AutopilotRoute.Flat(position);
        bool jumped = _located && AutopilotRoute.Flat(position - _lastPosition).Length() > Settings.JumpDistance;
        _lastPosition = position;
        if (!_located || jumped)
        {
            if (_located) Relocations++;
            GlobalSearch(p);
            _located = true;
            return;
        }
        (int legStart, int legEnd, _) = _route.Leg(Leg);
        int from = Math.Max(legStart, _segment - 2);
        float best = float.MaxValue;
        int bestSeg = _segment;
        float bestS = Progress, bestLat = 0;
        for (int i = from; i < legEnd; i++)
        {
            if (_route.DistanceAt(i) > Progress + 40) break;
            Project(p, i, out float dist, out float s, out float lat);
            if (dist < best - 1e-4f) { best = dist; bestSeg = i; bestS = s; bestLat = lat; }
        }
        if (best > Settings.RelocateDistance)
        {
            Relocations++;
            GlobalSearch(p);
            return;
        }
        _segment = bestSeg;
        // Progress only grows within a leg, unless the bus really went back (more than a few metres).
        Progress = bestS;
        LateralError = bestLat;
    }

    private void GlobalSearch(Vector2 p)
    {
        float best = float.MaxValue;
        int bestSeg = 0;
        float bestS = 0, bestLat = 0;
        for (int i = 0; i < _route.Count - 1; i++)
        {
            Project(p, i, out float dist, out float s, out float lat);
            // Stay on the leg being driven when another leg runs over the same ground (a parking manoeuvre).
            if (_route.LegOfSegment(i) == Leg) dist -= 0.5f;
            if (dist < best) { best = dist; bestSeg = i; bestS = s; bestLat = lat; }
        }
        _segment = bestSeg;
        Leg = _route.LegOfSegment(bestSeg);
        Progress = bestS;
        LateralError = bestLat;
    }

    private void Project(Vector2 p, int segment, out float distance, out float s, out float lateral)
    {
        Vector2 a = AutopilotRoute.Flat(_route.Points[segment].Position);
        Vector2 b = AutopilotRoute.Flat(_route.Points[segment + 1].Position);
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        Vector2 q = a + ab * t;
        distance = Vector2.Distance(p, q);
        float len = MathF.Sqrt(len2);
        s = _route.DistanceAt(segment) + t * len;
        Vector2 dir = len > 1e-4f ? ab / len : new Vector2(0, -1);
        Vector2 right = new(-dir.Y, dir.X);
        lateral = Vector2.Dot(p - q, right);
        if (t > 0 && t < 1) return;
        // Beyond a segment's end the sideways distance is not along its normal: keep the sign, use the distance.
        lateral = MathF.Sign(lateral == 0 ? 1 : lateral) * distance;
    }
}
