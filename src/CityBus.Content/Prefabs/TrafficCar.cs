using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Props;

namespace CityBus.Content.Prefabs;

/// <summary>
/// A traffic car: a solid kinematic body moved by a path follower, a "hold sensor" ahead of it that
/// carries the hold component (it stops for anything tagged "backcube"), and its own "backcube" over its
/// body so the car behind queues and a car from the side waits. The caller adds the follower and the hold component.
/// </summary>
public static class TrafficCar
{
    public const string SensorName = "hold sensor";

    public static readonly Color[] Paints =
    [
        new(200, 40, 40), new(40, 160, 90), new(40, 90, 190), new(230, 230, 225), new(30, 30, 34), new(220, 170, 40), new(140, 140, 150),
    ];

    /// <summary>
    /// The car's visible body (no physics): one mesh in vertex colours (paint, glass, lamps, tyres), so
    /// a car costs one draw.
    /// </summary>
    public static SceneObject Body(Scene scene, Palette palette, string name, SceneObject? parent, Color paint, bool isStatic = false)
    {
        SceneObject car = scene.CreateObject(name, parent);
        SceneKit.Mesh(scene, "car body", Vector3.Zero, CarMesh(paint), palette.Plain("vertex coloured", Color.White), car, isStatic);
        return car;
    }

    private static readonly Dictionary<Color, Mesh> Meshes_ = new();

    /// <summary>The car's mesh for a paint, made once per paint and shared (meshes are immutable data).</summary>
    public static Mesh CarMesh(Color paint)
    {
        lock (Meshes_)
        {
            if (Meshes_.TryGetValue(paint, out Mesh? m)) return m;
            m = Build(paint, Meshes.UnitCylinderY).WithFar(Build(paint, FarWheel.Value), FarBelowPixels);
            Meshes_[paint] = m;
            return m;
        }
    }

    // Eight-sided wheels stray from round by under half a pixel while the car's radius spans fewer
    // pixels than this, and cost about a third of the triangles.
    internal const float FarBelowPixels = 48;

    private static readonly Lazy<Mesh> FarWheel = new(() => Meshes.Cylinder(0.5f, 1f, 8));

    private static Mesh Build(Color paint, Mesh wheelMesh)
    {
        var b = new MeshBuilder("car");
        void Box(Vector3 c, Vector3 size, Color tint) => b.Append(Meshes.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(c), tint);
        Box(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.2f), paint);
        Box(new Vector3(0, 1.25f, 0.3f), new Vector3(1.6f, 0.55f, 2.2f), new Color(40, 58, 76));
        Box(new Vector3(0, 1.54f, 0.35f), new Vector3(1.5f, 0.05f, 1.9f), paint);
        Box(new Vector3(0, 0.72f, -2.11f), new Vector3(1.5f, 0.14f, 0.02f), new Color(255, 244, 200));
        Box(new Vector3(0, 0.78f, 2.11f), new Vector3(1.5f, 0.12f, 0.02f), new Color(230, 30, 30));
        Matrix4x4 wheel = Matrix4x4.CreateScale(0.66f, 0.25f, 0.66f) * Matrix4x4.CreateRotationZ(MathF.PI / 2);
        foreach (var (x, z) in new[] { (-0.85f, -1.35f), (0.85f, -1.35f), (-0.85f, 1.35f), (0.85f, 1.35f) })
            b.Append(wheelMesh, wheel * Matrix4x4.CreateTranslation(x, 0.33f, z), new Color(24, 24, 26));
        return b.Build();
    }

    /// <summary>A moving car with its body, sensor and "backcube".</summary>
    public static SceneObject Create(Scene scene, Palette palette, string name, SceneObject? parent, Vector3 at, float heading, Color paint)
    {
        SceneObject car = Body(scene, palette, name, parent, paint);
        car.Transform.LocalPosition = at;
        car.Transform.LocalRotation = Props.Heading(heading);
        car.AddComponent(new RigidBody { Kind = BodyKind.Kinematic, Mass = 1300 });
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0, 0.75f, 0) });
        SceneObject sensor = scene.CreateObject(SensorName, car);
        // Reaches far enough ahead to stop in from cruising speed.
        sensor.Transform.LocalPosition = new Vector3(0, 0.8f, -4.6f);
        sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 1, 5) });
        // The whole car, not just its tail, so a car crossing in front is waited for as well as the one ahead;
        // it stops short of the nose, clear of the car's own sensor.
        SceneObject back = scene.CreateObject(Tags.TrafficHold, car);
        back.Tag = Tags.TrafficHold;
        back.Transform.LocalPosition = new Vector3(0, 0.8f, 0.35f);
        back.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.7f, 1, 4.0f) });
        return car;
    }

    /// <summary>A car on waypoints that holds for "backcube" volumes.</summary>
    public static AgentPathFollower OnWaypoints(Scene scene, Palette palette, string name, SceneObject? parent, IReadOnlyList<Vector3> points, int startIndex, float speed, Color paint) =>
        OnWaypoints(scene, palette, name, parent, points, points[startIndex % points.Count], (startIndex + 1) % points.Count, speed, paint);

    /// <summary>A car standing at <paramref name="at"/>, heading for waypoint <paramref name="target"/>.</summary>
    public static AgentPathFollower OnWaypoints(Scene scene, Palette palette, string name, SceneObject? parent, IReadOnlyList<Vector3> points, Vector3 at, int target, float speed, Color paint)
    {
        Vector3 next = points[target];
        SceneObject car = Create(scene, palette, name, parent, at, HeadingOf(next - at), paint);
        var agent = car.AddComponent(new AgentPathFollower { Speed = speed, ArrivalDistance = 0.8f, Deceleration = 12 });
        agent.Waypoints.AddRange(points);
        agent.TargetIndex = target;
        SceneObject sensor = car.FindChild(SensorName)!;
        sensor.AddComponent(new traficstop { stp = agent, d = agent });
        sensor.AddComponent(new HoldKeeper { Agent = agent });
        return agent;
    }

    /// <summary>A car on a closed spline that pauses for "backcube" volumes.</summary>
    public static SplinePathFollower OnSpline(Scene scene, Palette palette, string name, SceneObject? parent, IReadOnlyList<Vector3> points, float distance, float speed, Color paint)
    {
        SceneObject car = Create(scene, palette, name, parent, points[0], 0, paint);
        var spline = car.AddComponent(new SplinePathFollower { Speed = speed, Deceleration = 12, Distance = distance });
        spline.ControlPoints.AddRange(points);
        SceneObject sensor = car.FindChild(SensorName)!;
        sensor.AddComponent(new splinstop { stp = spline });
        sensor.AddComponent(new HoldKeeper { Spline = spline });
        return spline;
    }

    /// <summary>The heading (degrees, 0 north = -z) of a direction on the ground.</summary>
    public static float HeadingOf(Vector3 direction) =>
        direction.LengthSquared() < 1e-6f ? 0 : MathF.Atan2(-direction.X, -direction.Z) * MathUtil.Rad2Deg;
}

/// <summary>
/// Keeps a car held while anything tagged "backcube" is still in front of it. The hold components let
/// a car go when any one of the things they stopped for leaves, even with another still there (the
/// back of the car ahead when the light turns green, the bus in the junction): this counts them, and
/// holds the car again at once while one remains. Letting go is still the hold components' own doing.
/// </summary>
public sealed class HoldKeeper : Component
{
    private readonly List<SceneObject> _inFront = new(4);

    public AgentPathFollower? Agent { get; init; }
    public SplinePathFollower? Spline { get; init; }

    /// <summary>"backcube" objects overlapping the sensor now.</summary>
    public int Count => _inFront.Count;

    protected override void TriggerBegin(in Contact contact)
    {
        if (contact.OtherTag == Tags.TrafficHold && !_inFront.Contains(contact.OtherObject)) _inFront.Add(contact.OtherObject);
    }

    protected override void TriggerEnd(in Contact contact)
    {
        if (contact.OtherTag != Tags.TrafficHold) return;
        _inFront.Remove(contact.OtherObject);
        Keep();
    }

    protected override void PhysicsTick() => Keep();

    protected override void OnDisabled() => _inFront.Clear();

    private void Keep()
    {
        // Switched off or gone, an object leaves no exit behind: it no longer counts.
        for (int i = _inFront.Count - 1; i >= 0; i--)
            if (_inFront[i].IsDestroyed || !_inFront[i].ActiveInHierarchy) _inFront.RemoveAt(i);
        if (_inFront.Count == 0) return;
        if (Agent is { IsWaiting: false } a)
        {
            a.IsWaiting = true;
            a.Speed = 0;
        }
        if (Spline is { IsPaused: false } sp) sp.Pause(0);
    }
}
