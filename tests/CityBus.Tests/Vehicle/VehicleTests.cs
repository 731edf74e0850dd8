/*
 * Checks how the bus drives, using a small physics scene instead of game content. BusRig builds
 * the ground and the bus, lets the suspension settle, and turns seconds into whole frames. Each
 * test makes its own rig, scripts input through Hold or SetScripted, advances time and then
 * compares position, speed or steering with a tolerance band or an exact value. Nothing moves
 * between those calls, so values can be read before and after a step. Forward is -z, right is +x,
 * and speeds are in km/h.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Tests.Vehicle;

/// <summary>A bus on a flat test ground, run at 60 frames per second.</summary>
internal sealed class BusRig
{
    public const double Tick = 1 / 60.0;

    public BusRig(Action<Scene>? extra = null)
    {
        // The callback has to run while TestApp is being constructed, because Bus is assigned
        // inside it and read straight afterwards to find Body. The extra objects are added after
        // the bus but before the settling frames.
        T = new TestApp(s =>
        {
            SceneObject g = s.CreateObject("ground");
            // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, the height
            // the bus is created at.
            g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            g.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
            Bus = VehicleController.Create(s, "bus", Vector3.Zero);
            extra?.Invoke(s);
        }, Tick);
        Body = Bus.Owner.GetComponent<RigidBody>()!;
        // Let the suspension settle.
        T.Frames(90);
    }

    public TestApp T { get; }
    public VehicleController Bus { get; private set; } = null!;
    public RigidBody Body { get; }
    public InputState Input => T.App.Input;
    public Vector3 Position => Bus.Transform.Position;

    /// <summary>
    /// Releases the action after the last frame without running another, so the bus sees the
    /// release only when time next advances. Other scripted actions keep their values, which lets a
    /// test steer during a throttle hold.
    /// </summary>
    public void Hold(GameAction action, double seconds)
    {
        Input.SetScripted(action, 1);
        // Rounding guards against a quotient just under a whole number, which the cast alone would
        // cut by a frame; 0.25 s gives 15 frames.
        T.Frames((int)Math.Round(seconds / Tick));
        Input.SetScripted(action, 0);
    }

    public void Run(double seconds) => T.Frames((int)Math.Round(seconds / Tick));
}

public class VehicleTests
{
    [Fact]
    public void At_rest_the_bus_stands_steady_on_its_wheels_with_the_engine_off()
    {
        var rig = new BusRig();
        Vector3 start = rig.Position;
        Assert.False(rig.Bus.EngineRunning);
        Assert.All(rig.Bus.Wheels, w => Assert.True(w.IsGrounded));
        rig.Run(3);
        Assert.True(Vector3.Distance(start, rig.Position) < 0.01f, $"drifted {Vector3.Distance(start, rig.Position)} m");
        Assert.True(rig.Bus.Speed < 0.05f);
        Assert.InRange(rig.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Without_the_engine_the_throttle_does_nothing()
    {
        var rig = new BusRig();
        Vector3 start = rig.Position;
        rig.Hold(GameAction.Throttle, 3);
        Assert.True(Vector3.Distance(start, rig.Position) < 0.02f);
        Assert.True(rig.Bus.Speed < 0.1f);
    }

    [Fact]
    public void Throttle_accelerates_like_a_heavy_bus_and_the_brake_stops_it()
    {
        var rig = new BusRig();
        rig.Bus.EngineRunning = true;
        rig.Hold(GameAction.Throttle, 4);
        // By the figures below, 16 kN on 12 t is about 1.33 m/s², so 4 s give at most some 5.3 m/s
        // or 19 km/h before losses, inside the accepted band.
        float after4 = rig.Bus.Speed;
        // Heavy: 12 t on 16 kN reaches city speed in seconds, not at once.
        Assert.InRange(after4, 12f, 25f);
        Assert.True(rig.Position.Z < -5, "moved forward (-z)");
        Assert.Equal(after4, rig.Bus.SignedSpeed, 0.5f);
        rig.Hold(GameAction.Brake, 3);
        Assert.True(rig.Bus.Speed < 0.2f, $"still at {rig.Bus.Speed} km/h");
        Vector3 stopped = rig.Position;
        rig.Run(2);
        Assert.True(Vector3.Distance(stopped, rig.Position) < 0.05f, "stays stopped");
    }

    [Fact]
    public void In_reverse_the_throttle_moves_the_bus_backwards_slowly()
    {
        var rig = new BusRig();
        rig.Bus.EngineRunning = true;
        // Reverse is reached by two separate presses of six frames each; the released frames
        // between them make the second count as a new press.
        rig.Input.SetScripted(GameAction.GearDown, 1);
        rig.Run(0.1);
        rig.Input.SetScripted(GameAction.GearDown, 0);
        rig.Run(0.1);
        rig.Input.SetScripted(GameAction.GearDown, 1);
        rig.Run(0.1);
        rig.Input.SetScripted(GameAction.GearDown, 0);
        Assert.Equal(GearDirections.Reverse, rig.Bus.GearDirection);
        rig.Hold(GameAction.Throttle, 6);
        Assert.True(rig.Position.Z > 2, $"z = {rig.Position.Z}");
        Assert.True(rig.Bus.SignedSpeed < -5);
        Assert.InRange(rig.Bus.Speed, 5f, 13.5f);
    }

    [Fact]
    public void Neutral_gives_no_drive_and_holding_the_brake_at_a_standstill_keeps_the_chosen_gear()
    {
        var rig = new BusRig();
        rig.Bus.EngineRunning = true;
        // Braking while already stopped must not be taken as a request for reverse, even with the
        // engine running.
        rig.Hold(GameAction.Brake, 2);
        Assert.Equal(GearDirections.Forward, rig.Bus.GearDirection);
        rig.Bus.SetGear(GearDirections.Neutral);
        Vector3 start = rig.Position;
        rig.Hold(GameAction.Throttle, 2);
        Assert.True(Vector3.Distance(start, rig.Position) < 0.02f);
    }

    [Fact]
    public void Steering_turns_the_bus_and_the_front_wheels_return_to_centre()
    {
        var rig = new BusRig();
        rig.Bus.EngineRunning = true;
        rig.Hold(GameAction.Throttle, 3);
        rig.Input.SetScripted(GameAction.SteerRight, 1);
        // A light throttle keeps the bus rolling so that the turned wheels can change its heading.
        // It stays applied until the end of the test.
        rig.Input.SetScripted(GameAction.Throttle, 0.3f);
        rig.Run(3);
        Assert.True(rig.Bus.FrontRightWheel.SteerAngle > 10);
        // This is the x part of the forward direction, not an angle; 0.3 means a turn of about 17
        // degrees away from -z.
        float yaw = rig.Bus.Transform.Forward.X;
        Assert.True(yaw > 0.3f, $"heading x {yaw}: turned right");
        rig.Input.SetScripted(GameAction.SteerRight, 0);
        rig.Run(1.5);
        // The comparison is exact, so the steering must arrive at zero within 1.5 s and not merely
        // approach it.
        Assert.Equal(0f, rig.Bus.FrontLeftWheel.SteerAngle);
        Assert.True(MathF.Abs(Vector3.Dot(rig.Bus.Transform.Up, Vector3.UnitY)) > 0.97f, "upright");
    }

    [Fact]
    public void Keyboard_steering_is_gradual_and_slower_at_speed()
    {
        var slow = new BusRig();
        slow.Input.SetScripted(GameAction.SteerLeft, 1);
        slow.Run(0.25);
        float atRest = slow.Bus.AppliedSteer;
        Assert.InRange(atRest, -0.6f, -0.2f);

        var fast = new BusRig();
        fast.Bus.EngineRunning = true;
        fast.Hold(GameAction.Throttle, 6);
        fast.Input.SetScripted(GameAction.SteerLeft, 1);
        fast.Run(0.25);
        // Left is negative, so the greater value is the smaller steering movement after the same
        // 15 frames.
        Assert.True(fast.Bus.AppliedSteer > atRest, $"{fast.Bus.AppliedSteer} vs {atRest}");
    }

    [Fact]
    public void Freezing_and_releasing_the_bus_leave_it_where_it_was()
    {
        var rig = new BusRig();
        rig.Bus.EngineRunning = true;
        rig.Hold(GameAction.Throttle, 2);
        rig.Body.IsKinematic = true;
        Vector3 frozen = rig.Position;
        // No frame has run since the switch, so freezing must clear the reported speed at once.
        Assert.Equal(0f, rig.Bus.Speed);
        rig.Run(2);
        Assert.Equal(frozen, rig.Position);
        // Releasing must not bring back the speed from before the freeze, or the bus would roll
        // well beyond 3 cm in two seconds.
        rig.Body.IsKinematic = false;
        rig.Run(2);
        Assert.True(Vector3.Distance(frozen, rig.Position) < 0.03f, $"moved {Vector3.Distance(frozen, rig.Position)} m");
    }

    [Fact]
    public void An_outside_write_of_the_steer_angle_holds_until_the_driver_steers()
    {
        var rig = new BusRig();
        rig.Bus.FrontLeftWheel.SteerAngle = 20;
        rig.Bus.FrontRightWheel.SteerAngle = 20;
        // With no steering input the controller must leave the angle alone; writing its own
        // centred value each frame would undo the 20.
        rig.T.Frame();
        Assert.Equal(20f, rig.Bus.FrontLeftWheel.SteerAngle);
        rig.Bus.FrontLeftWheel.SteerAngle = 20;
        rig.Bus.FrontRightWheel.SteerAngle = 20;
        rig.Input.SetScripted(GameAction.SteerLeft, 1);
        rig.T.Frame();
        // Going from 20 to below zero in one frame shows that the angle follows the driver's
        // steering value and does not ease down from the outside one.
        Assert.True(rig.Bus.FrontLeftWheel.SteerAngle < 0);
    }

    [Fact]
    public void The_same_inputs_give_bit_identical_states()
    {
        // Each call builds a new rig, so state left over from the first drive would show up as a
        // difference in the second.
        static (Vector3, Quaternion, Vector3) Drive()
        {
            var rig = new BusRig();
            rig.Bus.EngineRunning = true;
            rig.Hold(GameAction.Throttle, 2);
            rig.Input.SetScripted(GameAction.SteerLeft, 1);
            rig.Hold(GameAction.Throttle, 1.5);
            rig.Input.SetScripted(GameAction.SteerLeft, 0);
            rig.Hold(GameAction.Brake, 1);
            return (rig.Position, rig.Bus.Transform.Rotation, rig.Body.Velocity);
        }
        var a = Drive();
        var b = Drive();
        // The tuples are compared without tolerance, so the smallest drift in position, rotation
        // or velocity fails.
        Assert.Equal(a, b);
    }

    [Fact]
    public void The_bus_hits_a_wall_without_rebounding()
    {
        var rig = new BusRig(s =>
        {
            SceneObject wall = s.CreateObject("building");
            // The wall is 2 m deep, so its near face is at z = -29, and it stands on the ground
            // from y = 0 to 10.
            wall.Transform.LocalPosition = new Vector3(0, 5, -30);
            wall.AddComponent(new BoxCollider { Size = new Vector3(20, 10, 2) });
        });
        rig.Bus.EngineRunning = true;
        rig.Hold(GameAction.Throttle, 6);
        // Taken as the throttle is released; the rebound is how far z rises from here in the next
        // second.
        float closest = rig.Position.Z;
        rig.Run(1);
        // The limit works out at -23.5, which keeps the bus origin at least 5.5 m from the near
        // face to leave room for the front of the bus.
        Assert.True(rig.Position.Z > -30 + 1 + 6 - 0.5f, "did not pass through");
        Assert.True(rig.Position.Z - closest < 0.5f, "no rebound");
        Assert.True(MathF.Abs(Vector3.Dot(rig.Bus.Transform.Up, Vector3.UnitY)) > 0.95f, "upright");
    }
}
