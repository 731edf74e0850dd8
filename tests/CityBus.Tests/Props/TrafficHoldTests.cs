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
    public TrafficRig(bool spline, params (float X, string Tag)[] cubes)
    {
        T = new TestApp(s =>
        {
            SceneObject car = s.CreateObject("car");
            car.Tag = "mcars";
            car.Transform.LocalPosition = new Vector3(-20, 0.8f, 0);
            car.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
            car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, Mass = 1200 });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 4.2f) });
            SceneObject sensor = s.CreateObject("hold sensor", car);
            // Long enough to stop in: 9 m/s brakes to a halt in about 5 m.
            sensor.Transform.LocalPosition = new Vector3(0, 0, -5);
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
    public SceneObject Car { get; private set; } = null!;
    public AgentPathFollower? Agent { get; private set; }
    public SplinePathFollower? Spline { get; private set; }
    public List<SceneObject> Cubes { get; } = new();
    public float X => Car.Transform.Position.X;

    public void Run(double seconds) => T.Frames((int)(seconds * 60));
}

public class TrafficHoldTests
{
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
