/*
 * Checks that traffic cars stop for "backcube" volumes and drive on when these go, for cars on
 * waypoints and on splines. TrafficRig wires the bare hold components, traficstop or splinstop, to
 * a follower, and there one of two volumes leaving is enough to release the car. CityCarHoldTests
 * uses the finished prefab cars, which must stay held until the last volume has gone. Tests run at
 * 60 ticks a second and move or switch off volumes between runs.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Game.Packages;
using CityBus.Game.Props;
using CityBus.Tests.Physics;

namespace CityBus.Tests.Props;

/// <summary>
/// A traffic car driving along +x with a hold sensor on its nose, and "backcube" volumes in its way
/// (the back of a queue, or the bus).
/// </summary>
internal sealed class TrafficRig
{
    /// <summary>
    /// The spline flag decides which follower and matching hold component are added, and the other
    /// follower property stays null. Cubes keep the order of the arguments, which tests use to pick
    /// the one that leaves.
    /// </summary>
    public TrafficRig(bool spline, params (float X, string Tag)[] cubes)
    {
        T = new TestApp(s =>
        {
            SceneObject car = s.CreateObject("car");
            car.Tag = "mcars";
            car.Transform.LocalPosition = new Vector3(-20, 0.8f, 0);
            // Turns the car to face +x. Its nose points along local -z, so the sensor's offset of
            // -5 puts it in front.
            car.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, Mass = 1200 });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 4.2f) });
            SceneObject sensor = s.CreateObject("hold sensor", car);
            // Long enough to stop in: 9 m/s brakes to a halt in about 5 m.
            sensor.Transform.LocalPosition = new Vector3(0, 0, -5);
            // The box is 6 long and centred 5 ahead, so it covers 2 to 8 units in front of the
            // car's centre. A cube at x = 0 with its near face at -0.5 is met when the car is at
            // about -8.5.
            sensor.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1, 6), IsTrigger = true });
            if (spline)
            {
                Spline = car.AddComponent(new SplinePathFollower { Closed = false, Speed = 9 });
                Spline.ControlPoints.AddRange([new Vector3(-20, 0.8f, 0), new Vector3(20, 0.8f, 0), new Vector3(60, 0.8f, 0)]);
                sensor.AddComponent(new splinstop { stp = Spline });
            }
            else
            {
                Agent = car.AddComponent(new AgentPathFollower { Speed = 9, Loop = false });
                Agent.Waypoints.AddRange([new Vector3(20, 0.8f, 0), new Vector3(60, 0.8f, 0)]);
                sensor.AddComponent(new traficstop { stp = Agent });
            }
            foreach ((float x, string tag) in cubes)
                Cubes.Add(World.Volume(s, new Vector3(x, 1, 0), new Vector3(1, 2, 3), tag));
            Car = car;
        }, 1 / 60.0);
    }

    public TestApp T { get; }
    /// <summary>
    /// This and the two followers are assigned inside the scene callback. C# lets a get-only
    /// property be set in the constructor body but not in a lambda, hence the private setters.
    /// </summary>
    public SceneObject Car { get; private set; } = null!;
    public AgentPathFollower? Agent { get; private set; }
    public SplinePathFollower? Spline { get; private set; }
    public List<SceneObject> Cubes { get; } = new();
    public float X => Car.Transform.Position.X;

    /// <summary>
    /// Turns seconds into whole ticks and drops a fraction: 0.1 s is 6 ticks.
    /// </summary>
    public void Run(double seconds) => T.Frames((int)(seconds * 60));
}

public class TrafficHoldTests
{
    /// <summary>
    /// The agent is held by a speed of 0 and leaves with 5, not with the 9 it arrived at. The
    /// position is compared again after 2 s to rule out creeping.
    /// </summary>
    [Fact]
    public void An_agent_car_is_held_at_a_backcube_and_leaves_at_speed_5_when_it_goes()
    {
        var rig = new TrafficRig(false, (0, "backcube"));
        rig.Run(6);
        Assert.True(rig.Agent!.IsWaiting);
        Assert.Equal(0f, rig.Agent.Speed);
        float held = rig.X;
        Assert.InRange(held, -10f, -2f);
        rig.Run(2);
        Assert.Equal(held, rig.X, 0.001f);
        // The bus (the backcube) drives off.
        rig.Cubes[0].Transform.Position = new Vector3(0, 1, 30);
        rig.Run(0.1);
        Assert.False(rig.Agent.IsWaiting);
        Assert.Equal(5f, rig.Agent.Speed);
        rig.Run(3);
        Assert.True(rig.X > held + 5);
        Assert.Equal(5f, rig.Agent.CurrentSpeed, 0.01f);
    }

    /// <summary>
    /// Both cubes lie within the sensor's reach. Only the first is moved away, and the car goes
    /// although the second is still there, because any exit ends the hold.
    /// </summary>
    [Fact]
    public void The_hold_is_not_counted_one_of_two_backcubes_leaving_releases_the_car()
    {
        var rig = new TrafficRig(false, (0, "backcube"), (0.4f, "backcube"));
        rig.Run(6);
        Assert.True(rig.Agent!.IsWaiting);
        rig.Cubes[0].Transform.Position = new Vector3(0, 1, 30);
        rig.Run(0.1);
        Assert.False(rig.Agent.IsWaiting);
        Assert.Equal(5f, rig.Agent.Speed);
    }

    /// <summary>
    /// The tag must match exactly, including case and a trailing space. At 9 units a second the car
    /// is well past the volume after 5 s, with its speed unchanged.
    /// </summary>
    [Theory]
    [InlineData("BackCube")]
    [InlineData("backcube ")]
    [InlineData("cube1")]
    public void Any_other_tag_neither_holds_nor_releases(string tag)
    {
        var rig = new TrafficRig(false, (0, tag));
        rig.Run(5);
        Assert.False(rig.Agent!.IsWaiting);
        Assert.Equal(9f, rig.Agent.Speed);
        Assert.True(rig.X > 5);
    }

    /// <summary>
    /// This hold has no set length, so ten more seconds must not end it; only the cube's leaving
    /// does.
    /// </summary>
    [Fact]
    public void A_spline_car_pauses_at_a_backcube_without_resuming_by_itself_and_resumes_when_it_goes()
    {
        var rig = new TrafficRig(true, (0, "backcube"));
        rig.Run(6);
        Assert.True(rig.Spline!.IsPaused);
        float held = rig.X;
        rig.Run(10);
        Assert.Equal(held, rig.X, 0.001f);
        rig.Cubes[0].Transform.Position = new Vector3(0, 1, 30);
        rig.Run(0.1);
        Assert.False(rig.Spline.IsPaused);
        rig.Run(3);
        Assert.True(rig.X > held + 5);
    }

    /// <summary>
    /// Pause(2) lasts 120 ticks of running game time. 60 pass, then 300 frozen ones that don't
    /// count, then 59 more, so the car is still paused at 119 and resumes on the next.
    /// </summary>
    [Fact]
    public void A_timed_spline_pause_resumes_after_its_length_in_game_time()
    {
        var rig = new TrafficRig(true);
        rig.Run(1);
        rig.Spline!.Pause(2);
        rig.T.Frames(60);
        // Frozen time does not count.
        rig.T.App.Clock.TimeScale = 0;
        rig.Run(5);
        Assert.True(rig.Spline.IsPaused);
        rig.T.App.Clock.TimeScale = 1;
        rig.T.Frames(59);
        Assert.True(rig.Spline.IsPaused, "just before 2 s");
        rig.T.Frame();
        Assert.False(rig.Spline.IsPaused, "at 2 s");
        float x = rig.X;
        rig.T.Frame();
        Assert.True(rig.X > x, "moving again just after");
    }
}

/// <summary>The city's cars (the prefab): their hold components, and what keeps them from driving into a second thing in front.</summary>
public class CityCarHoldTests
{
    /// <summary>
    /// Builds one prefab car on either kind of path. The follower is returned as a plain Component
    /// because the two path types are told apart only in Held.
    /// </summary>
    private static (TestApp T, Component Follower, List<SceneObject> Cubes) Car(bool spline)
    {
        Component f = null!;
        var cubes = new List<SceneObject>();
        var t = new TestApp(s =>
        {
            var palette = CityBus.Content.Building.Palette.Of(s);
            // Points along the straight, so the spline keeps to it as well.
            Vector3[] lane = [new(-20, 0, 0), new(-10, 0, 0), new(10, 0, 0), new(30, 0, 0), new(60, 0, 0), new(60, 0, 40), new(-20, 0, 40)];
            f = spline
                ? CityBus.Content.Prefabs.TrafficCar.OnSpline(s, palette, "car", null, [.. lane], 0, 7, CityBus.Content.Prefabs.TrafficCar.Paints[0])
                : CityBus.Content.Prefabs.TrafficCar.OnWaypoints(s, palette, "car", null, lane, 0, 7, CityBus.Content.Prefabs.TrafficCar.Paints[0]);
            // Two things just ahead: the back of a car and a stop line, say.
            cubes.Add(World.Volume(s, new Vector3(0, 1, 0), new Vector3(1, 2, 3), "backcube"));
            // At 0.6 this volume overlaps the first one along the lane, so a stopped car has both
            // in front of it at once.
            cubes.Add(World.Volume(s, new Vector3(0.6f, 1, 0), new Vector3(1, 2, 3), "backcube"));
        }, 1 / 60.0);
        return (t, f, cubes);
    }

    private static float X(Component f) => f.Transform.Position.X;
    /// <summary>
    /// The two followers report a hold under different names, IsWaiting and IsPaused; this hides
    /// the difference from the shared test.
    /// </summary>
    private static bool Held(Component f) => f is AgentPathFollower a ? a.IsWaiting : ((SplinePathFollower)f).IsPaused;

    /// <summary>
    /// Unlike the bare components above, the prefab car must not react to the first volume leaving.
    /// It is watched for 2 s with one volume left and has to stay put, then gets 2 s to pull away.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_city_car_stays_held_until_the_last_thing_in_front_of_it_has_gone(bool spline)
    {
        var (t, car, cubes) = Car(spline);
        t.Frames(360);
        Assert.True(Held(car));
        float held = X(car);
        Assert.InRange(held, -9f, -4f);
        // Moved to negative z, clear of the lane, whose other leg runs at z = 40.
        cubes[0].Transform.Position = new Vector3(0, 1, -30);
        t.Frames(120);
        Assert.True(Held(car), "the other is still there");
        Assert.Equal(held, X(car), 0.01f);
        cubes[1].Transform.Position = new Vector3(0, 1, -60);
        t.Frames(120);
        Assert.False(Held(car));
        Assert.True(X(car) > held + 3);
        if (car is AgentPathFollower a) Assert.Equal(5f, a.Speed);
    }

    /// <summary>
    /// The first volume keeps its place in front of the car and is only deactivated, so its
    /// position alone must not count as an obstacle.
    /// </summary>
    [Fact]
    public void A_thing_in_front_that_is_switched_off_holds_the_car_no_longer()
    {
        var (t, car, cubes) = Car(false);
        t.Frames(360);
        Assert.True(Held(car));
        // Switched off, neither leaves an exit: the hold component never lets go, the keeper no longer holds on.
        cubes[0].SetActive(false);
        cubes[1].Transform.Position = new Vector3(0, 1, -60);
        // One second is allowed for the release, since the test fixes the outcome and not the
        // exact tick.
        t.Frames(60);
        Assert.False(Held(car));
    }
}
