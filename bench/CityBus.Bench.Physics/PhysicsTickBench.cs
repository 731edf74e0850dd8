/*
 * Builds one street twice, as an engine scene and as a bare Jitter2 world, and times a tick of
 * each. Setup must run first: it loads the scene, starts the bus and advances both worlds 600
 * ticks, after which the benchmark methods each advance their world by one tick. Both take their
 * positions, sizes and tick length from StreetLayout, while speeds, the arrival distance and car
 * sizes are repeated in Build and PureJitterStreet and must be changed together. The worlds keep
 * their state between calls, so every measured tick continues from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Game;
using CityBus.Game.Packages;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityBus.Bench.Physics;

[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PhysicsTickBench
{
    private App _app = null!;
    private PureJitterStreet _pure = null!;

    [GlobalSetup]
    public void Setup()
    {
        _app = CityBusRun.Create(new AppOptions());
        _app.Scenes.AddExtra(new SceneDefinition("street", Build));
        _app.Scenes.LoadNow("street");
        // The start input is held for one frame and then released; throttle and steering stay
        // scripted for all later frames.
        _app.Input.SetScripted(GameAction.StartEngine, 1);
        _app.RunFrame(StreetLayout.Tick);
        _app.Input.SetScripted(GameAction.StartEngine, 0);
        _app.Input.SetScripted(GameAction.Throttle, 0.6f);
        _app.Input.SetScripted(GameAction.SteerRight, 0.5f);
        // Into a steady state: the bus circling, every car on its loop.
        for (int i = 0; i < 600; i++) _app.RunFrame(StreetLayout.Tick);
        _pure = new PureJitterStreet();
        for (int i = 0; i < 600; i++) _pure.Step();
    }

    /// <summary>Where both buses are now: both should still be circling on the ground.</summary>
    internal string Describe()
    {
        var bus = _app.Scenes.Active!.FindComponent<VehicleController>()!;
        return $"ours: bus at {bus.Transform.Position}, {bus.Speed:F1} km/h; Jitter2 alone: bus at {_pure.BusPosition}";
    }

    /// <summary>
    /// Takes the wheels out of both worlds for good, since nothing here puts them back; normal
    /// measurements have to come before it.
    /// </summary>
    internal void DisableWheels()
    {
        _app.Scenes.Active!.FindComponent<VehicleController>()!.Enabled = false;
        _pure.DisableWheels();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        _pure.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Jitter2 alone")]
    public void JitterAlone() => _pure.Step();

    /// <summary>Only the scene's physics step (body sync, wheels, Jitter2, triggers, contacts), without the path followers and the rest of the frame.</summary>
    [Benchmark(Description = "Ours: physics step only")]
    public void OursStepOnly() => _app.Scenes.Active!.Physics!.Step(StreetLayout.Tick);

    [Benchmark(Description = "Ours: a frame with one physics tick")]
    public void Ours() => _app.RunFrame(StreetLayout.Tick);

    private static void Build(Scene scene)
    {
        SceneObject ground = scene.CreateObject("ground");
        // The slab is 1 m thick, so a centre at -0.5 puts its top at height 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(1000, 1, 1000) });
        // Starts 67 m to the left of the nearest trigger volume, whose edge is at x = -403, which
        // leaves the bus room to circle.
        VehicleController.Create(scene, "bus", new Vector3(-470, 0, 0));
        for (int i = 0; i < StreetLayout.Boxes; i++)
        {
            var (c, s) = StreetLayout.Box(i);
            SceneObject b = scene.CreateObject("building");
            b.Transform.LocalPosition = c;
            b.AddComponent(new BoxCollider { Size = s });
        }
        for (int i = 0; i < StreetLayout.Triggers; i++)
        {
            var (c, s) = StreetLayout.Trigger(i);
            SceneObject t = scene.CreateObject("volume");
            t.Tag = "volume";
            t.Transform.LocalPosition = c;
            t.AddComponent(new BoxCollider { Size = s, IsTrigger = true });
            t.AddComponent(new CountingVolume());
        }
        for (int i = 0; i < StreetLayout.Cars; i++)
        {
            Vector3[] loop = StreetLayout.Loop(i);
            SceneObject car = scene.CreateObject("car");
            car.Tag = "mcars";
            car.Transform.LocalPosition = loop[0];
            car.AddComponent(new CityBus.Engine.Physics.RigidBody { Kind = BodyKind.Kinematic, Mass = 1300 });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f) });
            var agent = car.AddComponent(new AgentPathFollower { Speed = 8, ArrivalDistance = 1.5f });
            agent.Waypoints.AddRange(loop);
            // The car already stands on corner 0, so it heads for corner 1 first.
            agent.TargetIndex = 1;
        }
    }

    /// <summary>
    /// Gives trigger events a receiver with almost no work of its own; Count is the number of
    /// overlaps now open.
    /// </summary>
    private sealed class CountingVolume : Component
    {
        public int Count;
        protected override void TriggerBegin(in Contact contact) => Count++;
        protected override void TriggerEnd(in Contact contact) => Count--;
    }
}

/// <summary>The same street in Jitter2 directly: the bus's four wheel rays and impulses, cars moved by velocity.</summary>
internal sealed class PureJitterStreet : IDisposable
{
    /// <summary>
    /// Four substeps per tick make Wheels run four times, each with a step of 1/240 s.
    /// </summary>
    private readonly World _world = new() { SolveMode = SolveMode.Deterministic, SubstepCount = 4, SolverIterations = (6, 2) };
    private readonly JBody _bus;
    private readonly JBody[] _cars = new JBody[StreetLayout.Cars];
    private readonly Vector3[][] _loops = new Vector3[StreetLayout.Cars][];
    /// <summary>
    /// For each car, the index in its loop of the corner it is driving to.
    /// </summary>
    private readonly int[] _target = new int[StreetLayout.Cars];
    /// <summary>
    /// Compared by reference, as the tag that tells trigger bodies from solid ones in both the ray
    /// filter and the broad-phase filter.
    /// </summary>
    private static readonly object TriggerMark = new();
    private readonly DynamicTree.RayCastFilterPre _pre;
    private static readonly JVector[] Mounts = [new(-1.05f, -0.3f, -2.8f), new(1.05f, -0.3f, -2.8f), new(-1.05f, -0.3f, 3.2f), new(1.05f, -0.3f, 3.2f)];

    public PureJitterStreet()
    {
        _world.BroadPhaseFilter = new TriggerFilter();
        // The wheel mounts lie inside the bus's own box, so rays must skip the bus as well as the
        // triggers. The lambda reads _bus when a ray is cast, so it may be created before the body
        // is.
        _pre = p => p is RigidBodyShape s && s.RigidBody != _bus && s.RigidBody!.Tag != TriggerMark;
        JBody ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(1000, 1, 1000)));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        _bus = _world.CreateRigidBody();
        // The box centre sits 0.55 above the body's position, which puts the bus's weight low; its
        // underside is at 0.55 - 1.3 = -0.75. Preserve leaves the mass alone here, and the next
        // call sets it.
        _bus.AddShape(new TransformedShape(new BoxShape(new JVector(2.5f, 2.6f, 12)), new JVector(0, 0.55f, 0)), MassInertiaUpdateMode.Preserve);
        _bus.SetMassInertia(12000);
        _bus.Position = new JVector(-470, 1.1f, 0);
        // Zero thresholds keep the bus from being put to sleep, so its wheels are simulated in
        // every tick.
        _bus.DeactivationThreshold = (0, 0);
        for (int i = 0; i < StreetLayout.Boxes; i++)
        {
            var (c, s) = StreetLayout.Box(i);
            JBody b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(new JVector(s.X, s.Y, s.Z)));
            b.Position = new JVector(c.X, c.Y, c.Z);
            b.MotionType = MotionType.Static;
        }
        for (int i = 0; i < StreetLayout.Triggers; i++)
        {
            var (c, s) = StreetLayout.Trigger(i);
            JBody t = _world.CreateRigidBody();
            t.Tag = TriggerMark;
            t.AddShape(new BoxShape(new JVector(s.X, s.Y, s.Z)));
            t.Position = new JVector(c.X, c.Y, c.Z);
            t.MotionType = MotionType.Static;
        }
        for (int i = 0; i < StreetLayout.Cars; i++)
        {
            _loops[i] = StreetLayout.Loop(i);
            JBody car = _world.CreateRigidBody();
            car.AddShape(new BoxShape(new JVector(1.8f, 1.4f, 4.2f)));
            car.Position = new JVector(_loops[i][0].X, _loops[i][0].Y, _loops[i][0].Z);
            car.MotionType = MotionType.Kinematic;
            _cars[i] = car;
            // Starting at corner 0 would make the first direction a zero vector, which Normalize
            // turns into NaN.
            _target[i] = 1;
        }
        _world.PreSubStep += Wheels;
    }

    public void Step()
    {
        for (int i = 0; i < _cars.Length; i++)
        {
            JBody car = _cars[i];
            Vector3 p = new(car.Position.X, car.Position.Y, car.Position.Z);
            Vector3 to = _loops[i][_target[i]] - p;
            // At 8 m/s a car moves about 0.13 m a tick, so it can't jump over the 1.5 m radius. On
            // arrival the target moves on, but this tick still steers to the old corner; the new
            // one counts from the next.
            if (to.Length() < 1.5f) _target[i] = (_target[i] + 1) % 4;
            Vector3 v = Vector3.Normalize(to) * 8;
            car.Velocity = new JVector(v.X, v.Y, v.Z);
        }
        // The false keeps the step on the calling thread.
        _world.Step(StreetLayout.Tick, false);
    }

    /// <summary>
    /// Runs before each substep: every wheel casts a ray down from its mount and, if it meets
    /// ground within 0.9 m, pushes the bus with spring, side grip and drive. A wheel in the air
    /// adds nothing.
    /// </summary>
    private void Wheels(TimeStep step)
    {
        float dt = step.SubstepDt;
        JQuaternion q = _bus.Orientation;
        JVector down = JVector.Transform(new JVector(0, -1, 0), q);
        JVector up = new(-down.X, -down.Y, -down.Z);
        float speed = JVector.Dot(_bus.Velocity, JVector.Transform(new JVector(0, 0, -1), q));
        for (int i = 0; i < Mounts.Length; i++)
        {
            JVector m = Mounts[i];
            JVector mount = _bus.Position + JVector.Transform(m, q);
            if (!_world.DynamicTree.RayCast(mount, down, 0.9f, _pre, null, out _, out _, out float lambda)) continue;
            JVector r = mount - _bus.Position;
            // The operator % is the cross product, so this is the velocity of the mount point,
            // including the bus's rotation.
            JVector pv = _bus.Velocity + (_bus.AngularVelocity % r);
            float closing = JVector.Dot(pv, up);
            // The spring is at rest at a ray length of 0.9 and pushes harder as it shortens: at
            // 0.8 it gives 266,000 * 0.1 = 26,600 N. Upward motion of the mount lowers the force,
            // and the floor of 0 stops a wheel from pulling the bus down.
            float force = MathF.Max(0, 266_000 * (0.4f - (lambda - 0.5f)) - 23_000 * closing);
            // Front wheels steered right, rear wheels driven up to a crawl: the bus circles, as ours does.
            float steer = i < 2 ? 0.25f : 0;
            JVector fwd = JVector.Transform(new JVector(MathF.Sin(steer), 0, -MathF.Cos(steer)), q);
            JVector side = JVector.Transform(new JVector(MathF.Cos(steer), 0, MathF.Sin(steer)), q);
            // The side part works against sideways slip in proportion to its speed, which is what
            // turns the bus when the front wheels are angled.
            JVector impulse = up * (force * dt) - side * (JVector.Dot(pv, side) * 6000 * dt);
            if (i >= 2 && speed < 5) impulse += fwd * (4000 * dt);
            _bus.ApplyImpulse(impulse, mount, true);
        }
    }

    public void DisableWheels() => _world.PreSubStep -= Wheels;

    public JVector BusPosition => _bus.Position;

    public void Dispose() => _world.Dispose();

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false drops the pair, so triggers stay in the tree but never reach contact
        /// solving.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && sa.RigidBody!.Tag == TriggerMark) && !(b is RigidBodyShape sb && sb.RigidBody!.Tag == TriggerMark);
    }
}
