using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using CityBus.Game.Packages;
using Prefab = CityBus.Content.Prefabs.TrafficCar;

namespace CityBus.Tests.Props;

/// <summary>
/// The two followers driven along the paths the city's traffic uses (pick level 1's loops round the
/// blocks east and west of Main Avenue), one physics tick per frame, so every position and speed can
/// be worked out by hand from the rates.
/// </summary>
public class PathFollowerTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// The spline loop west of Main Avenue, clockwise (right turns only): Market Street's south lane east, down
    /// Main Avenue, High Street west, up Mill Road. Each corner is a quarter circle of 6 m by three points,
    /// with a point 12 m before and after it so the straights stay straight.
    /// </summary>
    internal static readonly Vector3[] WestLoop =
    [
        new(-16f, 0, 3.5f), new(-10f, 0, 3.5f), new(-5.76f, 0, 5.26f), new(-4f, 0, 9.5f), new(-4f, 0, 15.5f), new(-4f, 0, 104f),
        new(-4f, 0, 110f), new(-5.76f, 0, 114.24f), new(-10f, 0, 116f), new(-16f, 0, 116f), new(-104.5f, 0, 116f), new(-110.5f, 0, 116f),
        new(-114.74f, 0, 114.24f), new(-116.5f, 0, 110f), new(-116.5f, 0, 104f), new(-116.5f, 0, 15.5f), new(-116.5f, 0, 9.5f),
        new(-114.74f, 0, 5.26f), new(-110.5f, 0, 3.5f), new(-104.5f, 0, 3.5f),
    ];

    /// <summary>The waypoint loop east of Main Avenue, clockwise: Market Street, Station Road, High Street, Main Avenue.</summary>
    internal static readonly Vector3[] EastLoop =
    [
        new(110.5f, 0, 3.5f), new(114.74f, 0, 5.26f), new(116.5f, 0, 9.5f), new(116.5f, 0, 110f), new(114.74f, 0, 114.24f), new(110.5f, 0, 116f),
        new(10f, 0, 116f), new(5.76f, 0, 114.24f), new(4f, 0, 110f), new(4f, 0, 9.5f), new(5.76f, 0, 5.26f), new(10f, 0, 3.5f),
    ];

    private static (TestApp T, T Follower) Rig<T>(T follower, Vector3 at, Vector3 facing) where T : Component
    {
        T f = follower;
        var t = new TestApp(s =>
        {
            SceneObject car = s.CreateObject("car");
            car.Transform.LocalPosition = at;
            car.Transform.LocalRotation = MathUtil.LookRotation(facing, Vector3.UnitY);
            car.AddComponent(f);
        }, 1 / 60.0);
        return (t, f);
    }

    private static (TestApp T, SplinePathFollower S) Spline(float distance, float speed = 6, float accel = 3, float decel = 12)
    {
        var s = new SplinePathFollower { Speed = speed, Acceleration = accel, Deceleration = decel, Distance = distance };
        s.ControlPoints.AddRange(WestLoop);
        return Rig(s, WestLoop[0], Vector3.UnitX);
    }

    private static (TestApp T, AgentPathFollower A) Agent(Vector3 at, int target, float speed = 7, float accel = 3, float decel = 12, float turn = 120, bool loop = true)
    {
        var a = new AgentPathFollower { Speed = speed, Acceleration = accel, Deceleration = decel, TurnSpeed = turn, ArrivalDistance = 1.5f, Loop = loop, TargetIndex = target };
        a.Waypoints.AddRange(EastLoop);
        Vector3 to = EastLoop[target] - at;
        return Rig(a, at, to.LengthSquared() > 0 ? to : EastLoop[(target + 1) % EastLoop.Length] - at);
    }

    /// <summary>Distance covered from rest in n ticks, speeding up at a per second up to v.</summary>
    private static float FromRest(int n, float a, float v)
    {
        float speed = 0, d = 0;
        for (int k = 0; k < n; k++) { speed = MathF.Min(v, speed + a * Dt); d += speed * Dt; }
        return d;
    }

    /// <summary>Distance covered braking from v to rest at d per second, in n ticks.</summary>
    private static float Braking(int n, float d, float v)
    {
        float speed = v, gone = 0;
        for (int k = 0; k < n; k++) { speed = MathF.Max(0, speed - d * Dt); gone += speed * Dt; }
        return gone;
    }

    private static float Heading(Quaternion q) => Prefab.HeadingOf(Vector3.Transform(-Vector3.UnitZ, q));

    private static float AngleBetween(float a, float b) => MathF.Abs(((a - b) % 360 + 540) % 360 - 180);

    // ---- the closed spline ----

    [Fact]
    public void A_closed_spline_runs_through_every_control_point_in_order_and_is_as_long_as_its_curve()
    {
        var (t, s) = Spline(0);
        float polygon = 0;
        for (int i = 0; i < WestLoop.Length; i++) polygon += Vector3.Distance(WestLoop[i], WestLoop[(i + 1) % WestLoop.Length]);
        // The curve rounds each corner a little outside the straight lines between the points.
        Assert.InRange(s.Length, polygon, polygon * 1.01f);
        Assert.Equal(WestLoop[0], s.Sample(0).Point);

        float last = -1;
        foreach (Vector3 p in WestLoop)
        {
            float at = -1, best = float.MaxValue;
            for (float d = 0; d < s.Length; d += 0.05f)
            {
                float gap = Vector3.Distance(s.Sample(d).Point, p);
                if (gap < best) (best, at) = (gap, d);
            }
            Assert.True(best < 0.03f, $"the curve misses {p} by {best:0.000} m");
            Assert.True(at > last || at == 0 && last < 0, $"{p} comes at {at:0.0} m, after {last:0.0} m");
            last = at;
        }
        // Down Main Avenue's south-going lane the car keeps to it, 4 m west of the centre line.
        for (float d = 0; d < s.Length; d += 0.5f)
        {
            Vector3 p = s.Sample(d).Point;
            if (p.Z is > 20 and < 100 && p.X > -60) Assert.Equal(-4f, p.X, 0.01f);
        }
        t.Run.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(57.3f)]
    [InlineData(200f)]
    [InlineData(-0.01f)]
    public void Distances_past_either_end_of_a_closed_spline_wrap_round_to_the_same_place(float d)
    {
        var (_, s) = Spline(0);
        float l = s.Length;
        (Vector3 p, Vector3 tangent) = s.Sample(d);
        foreach (float other in new[] { d + l, d - l, d + 3 * l, d - 2 * l })
        {
            (Vector3 q, Vector3 tq) = s.Sample(other);
            Assert.True(Vector3.Distance(p, q) < 0.01f, $"{other:0.00} m is at {q}, {d:0.00} m at {p}");
            Assert.True(Vector3.Dot(tangent, tq) > 0.999f);
        }
    }

    [Fact]
    public void Along_the_whole_loop_equal_distances_are_equal_steps_in_the_direction_of_the_tangent()
    {
        var (_, s) = Spline(0);
        const float step = 0.25f;
        for (float d = 0; d < s.Length; d += 0.37f)
        {
            (Vector3 p, Vector3 tangent) = s.Sample(d);
            Vector3 q = s.Sample(d + step).Point;
            float gap = Vector3.Distance(p, q);
            // Straight pieces between the samples: a step across a sample cuts its corner by a hair.
            Assert.True(gap is > step - 0.005f and <= step + 1e-4f, $"{step} m along from {d:0.00} m is {gap:0.0000} m away");
            Assert.True(Vector3.Dot(tangent, Vector3.Normalize(q - p)) > 0.99f, $"the tangent at {d:0.00} m points away from the way ahead");
        }
    }

    [Fact]
    public void A_car_on_a_closed_spline_drives_across_its_seam_without_a_jump()
    {
        var (t, s) = Spline(0, speed: 6, accel: 3);
        float l = s.Length;
        s.Distance = l - 15;
        Vector3 before = s.Sample(l - 15).Point;
        float travelled = 0, speed = 0;
        for (int k = 0; k < 240; k++)
        {
            t.Frame();
            speed = MathF.Min(6, speed + 3 * Dt);
            travelled += speed * Dt;
            Vector3 now = s.Transform.Position;
            Assert.True(Vector3.Distance(before, now) <= speed * Dt + 1e-3f, $"jumped {Vector3.Distance(before, now):0.000} m at tick {k}");
            Assert.InRange(s.Distance, 0, l);
            before = now;
        }
        // 4 s from rest: 2 s speeding up at 3 m/s² to 6 m/s, then 2 s at 6 m/s, about 18 m, 3 m past the seam.
        Assert.Equal(travelled - 15, s.Distance, 0.01f);
        Assert.InRange(s.Distance, 2.9f, 3.2f);
        Assert.True(Vector3.Distance(s.Sample(travelled - 15).Point, s.Transform.Position) < 0.01f);
        // Still on the straight, just starting to bear round the corner 9 m on.
        Assert.Equal(-16 + s.Distance, s.Transform.Position.X, 0.01f);
        Assert.Equal(3.5f, s.Transform.Position.Z, 0.15f);
        Assert.Equal(6f, s.CurrentSpeed);
        // Facing the way it goes, along the curve, east along Market Street.
        Assert.Equal(Prefab.HeadingOf(s.Sample(s.Distance).Tangent), Heading(s.Transform.Rotation), 0.01f);
        Assert.Equal(-90f, Heading(s.Transform.Rotation), 5f);
    }

    // ---- speeding up and braking ----

    [Fact]
    public void A_spline_car_speeds_up_at_its_acceleration_and_brakes_at_its_own_braking_rate()
    {
        var (t, s) = Spline(0, speed: 8, accel: 2, decel: 10);
        t.Frames(60);
        Assert.Equal(2f, s.CurrentSpeed, 0.001f);
        Assert.Equal(FromRest(60, 2, 8), s.Distance, 0.001f);
        t.Frames(180);
        Assert.Equal(8f, s.CurrentSpeed, 0.001f);
        float at = s.Distance;
        s.Pause(0);
        t.Frames(30);
        Assert.Equal(3f, s.CurrentSpeed, 0.001f);
        t.Frames(18);
        Assert.Equal(0f, s.CurrentSpeed);
        // 8 m/s to rest at 10 m/s² in 0.8 s: 3.2 m, less half a tick's worth as the speed steps down.
        float braking = s.Distance - at;
        Assert.InRange(braking, 3.0f, 3.2f);
        Assert.Equal(Braking(48, 10, 8), braking, 0.001f);
        t.Frames(60);
        Assert.Equal(at + braking, s.Distance, 0.0001f);
    }

    [Fact]
    public void An_agent_car_speeds_up_at_its_acceleration_and_brakes_at_its_own_braking_rate()
    {
        var (t, a) = Agent(EastLoop[11], 0, speed: 8, accel: 2, decel: 10);
        t.Frames(60);
        Assert.Equal(2f, a.CurrentSpeed, 0.001f);
        Assert.Equal(EastLoop[11].X + FromRest(60, 2, 8), a.Transform.Position.X, 0.001f);
        Assert.Equal(3.5f, a.Transform.Position.Z, 0.0001f);
        t.Frames(180);
        Assert.Equal(8f, a.CurrentSpeed, 0.001f);
        float x = a.Transform.Position.X;
        // A hold: speed 0 and the waiting mark, as the hold component sets them.
        a.Speed = 0;
        t.Frames(30);
        Assert.Equal(3f, a.CurrentSpeed, 0.001f);
        t.Frames(30);
        Assert.Equal(0f, a.CurrentSpeed);
        Assert.Equal(x + Braking(48, 10, 8), a.Transform.Position.X, 0.001f);
        // Let go at 5 it speeds up at 2 again.
        a.Speed = 5;
        t.Frames(60);
        Assert.Equal(2f, a.CurrentSpeed, 0.001f);
    }

    // ---- turning ----

    [Fact]
    public void An_agent_turns_at_its_turn_rate_round_a_corner_and_then_runs_straight()
    {
        // Up Main Avenue's east lane to Market Street, where the loop turns right, to the east, by a quarter circle.
        var (t, a) = Agent(new Vector3(4, 0, 30), 9, speed: 6, turn: 30);
        t.Frames(180);
        Assert.Equal(0f, Heading(a.Transform.Rotation), 0.01f);
        int turning = 0;
        float before = Heading(a.Transform.Rotation);
        for (int k = 0; k < 600 && (a.TargetIndex != 0 || Vector3.Distance(a.Transform.Position, EastLoop[11]) < 20); k++)
        {
            t.Frame();
            float now = Heading(a.Transform.Rotation);
            float turned = AngleBetween(before, now);
            Assert.True(turned <= 0.5f + 1e-3f, $"turned {turned:0.000} degrees in one tick at 30 degrees a second");
            if (turned > 0.49f) turning++;
            before = now;
        }
        // A quarter turn at half a degree a tick: three seconds of turning, lagging the corner, then straight on east.
        Assert.InRange(turning, 178, 181);
        Assert.Equal(-90f, Heading(a.Transform.Rotation), 0.6f);
        // Cutting the corner by the 1.5 m at which a waypoint counts as reached, it closes on the lane line slowly.
        Assert.InRange(a.Transform.Position.Z, 3.5f, 4.3f);
    }

    // ---- exactly on a waypoint ----

    [Fact]
    public void A_car_standing_exactly_on_its_waypoint_goes_on_to_the_next_one()
    {
        var (t, a) = Agent(EastLoop[1], 1, speed: 7, accel: 3);
        t.Frame();
        Assert.Equal(2, a.TargetIndex);
        Vector3 p = a.Transform.Position;
        // One tick at 3 m/s² from rest, round the corner towards Station Road.
        Vector3 leg = Vector3.Normalize(EastLoop[2] - EastLoop[1]);
        Assert.True(Vector3.Distance(EastLoop[1] + leg * (3 * Dt * Dt), p) < 1e-5f, $"at {p}");
        t.Frames(119);
        // Two seconds from rest: about 6 m, round the corner and south down Station Road.
        Assert.Equal(3, a.TargetIndex);
        Assert.InRange(a.Transform.Position.Z, 9.5f, 11.5f);
        // It heads for each waypoint from where it reached the last (within 1.5 m), so it runs a little inside the lane line.
        Assert.Equal(116.5f, a.Transform.Position.X, 0.6f);
    }

    [Fact]
    public void A_waiting_car_exactly_on_its_waypoint_stays_put_facing_as_it_was_until_the_mark_is_cleared()
    {
        var (t, a) = Agent(EastLoop[1], 1);
        Quaternion facing = a.Owner.Transform.Rotation;
        a.IsWaiting = true;
        t.Frames(60);
        Assert.Equal(EastLoop[1], a.Transform.Position);
        Assert.Equal(1, a.TargetIndex);
        Assert.Equal(0f, a.CurrentSpeed);
        Assert.True(MathF.Abs(Quaternion.Dot(facing, a.Transform.Rotation)) > 0.99999f);
        a.IsWaiting = false;
        t.Frames(60);
        Assert.Equal(2, a.TargetIndex);
        Assert.True(a.Transform.Position.Z > EastLoop[1].Z + 1, $"at {a.Transform.Position}");
    }

    [Fact]
    public void A_waiting_car_that_reaches_its_waypoint_still_moving_stops_exactly_on_it()
    {
        // At 7 m/s it needs 2 m to stop and starts braking 1.5 m short, so it comes onto the point itself moving.
        var (t, a) = Agent(new Vector3(60, 0, 3.5f), 0, speed: 7, accel: 20);
        a.IsWaiting = true;
        t.Frames(600);
        Assert.Equal(EastLoop[0], a.Transform.Position);
        Assert.Equal(0f, a.CurrentSpeed);
        Assert.Equal(0, a.TargetIndex);
        Assert.Equal(-90f, Heading(a.Transform.Rotation), 0.01f);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 11)]
    public void On_its_last_waypoint_a_car_loops_to_the_first_or_stays_at_the_end(bool loop, int target)
    {
        var (t, a) = Agent(EastLoop[11], 11, loop: loop);
        t.Frames(60);
        Assert.Equal(target, a.TargetIndex);
        Vector3 p = a.Transform.Position;
        if (loop) Assert.True(p.X > EastLoop[11].X + 1 && MathF.Abs(p.Z - 3.5f) < 1e-3f, $"at {p}");
        else
        {
            Assert.Equal(EastLoop[11], p);
            Assert.Equal(0f, a.CurrentSpeed);
        }
    }

    // A scene's spline with no length to run along (a typo in its points) must not put its car at NaN.
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_spline_without_length_leaves_its_car_in_place_with_a_warning(bool closed, int points)
    {
        var log = new CityBus.Tests.Ads.ListLogger();
        SplinePathFollower spline = null!;
        Quaternion heading = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        var host = TestRun.Create().Log(log).FrameSeconds(1 / 60.0).Scene("t", s =>
        {
            SceneObject car = s.CreateObject("car");
            car.Transform.LocalPosition = new Vector3(4, 0.8f, 4);
            car.Transform.LocalRotation = heading;
            spline = car.AddComponent(new SplinePathFollower { Closed = closed, Speed = 9 });
            for (int i = 0; i < points; i++) spline.ControlPoints.Add(new Vector3(4, 0.8f, 4));
        }).Start().Host;
        host.Frames(30);
        Assert.Equal(new Vector3(4, 0.8f, 4), spline.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(heading, spline.Transform.Rotation)) > 0.9999f);
        Assert.Equal(0f, spline.Distance);
        Assert.Equal(new Vector3(4, 0.8f, 4), spline.Sample(3).Point);
        Assert.Single(log.Warnings, w => w.Contains("SplinePathFollower on 'car'", StringComparison.Ordinal));
    }
}
