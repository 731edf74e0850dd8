using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyKind
{
    /// <summary>Moved by forces, gravity and contacts; drives its object's transform.</summary>
    Dynamic,

    /// <summary>Follows its object's transform; pushes dynamic bodies but is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves (ground, buildings).</summary>
    Static,
}

/// <summary>
/// A rigid body on its object. A dynamic body drives the object's transform after each physics step;
/// kinematic and static bodies follow it. Colliders on the same object give it its shape.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1;
    private Vector3 _centerOfMass;

    internal BodyEntry? Entry { get; set; }

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            BodyKind old = _kind;
            _kind = value;
            Entry?.World.OnKindChanged(Entry, old);
        }
    }

    /// <summary>
    /// The kinematic flag. Setting it stops the body dead where it is (no exit from the triggers it is in);
    /// clearing it makes the body dynamic again, at rest, without a hop.
    /// </summary>
    public bool IsKinematic
    {
        get => _kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Mass in kilograms (dynamic bodies).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            Entry?.World.Rebuild(Owner);
        }
    }

    /// <summary>Centre of mass in the object's local space (lower it to keep a tall vehicle on its wheels).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMass = value;
            Entry?.World.Rebuild(Owner);
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Whether the body may fall asleep when it comes to rest.</summary>
    public bool CanSleep { get; set; } = true;

    /// <summary>Velocity lost per step (0..1), linear and angular.</summary>
    public float LinearDamping { get; set; } = 0.002f;
    public float AngularDamping { get; set; } = 0.005f;

    /// <summary>Continuous collision detection for small fast bodies.</summary>
    public bool ContinuousCollision { get; set; }

    /// <summary>Velocity of the centre of mass in world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? PhysicsMath.V(e.Body.Velocity) : Vector3.Zero;
        set
        {
            if (Entry is { } e && _kind == BodyKind.Dynamic)
            {
                e.Body.Velocity = PhysicsMath.J(value);
                e.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? PhysicsMath.V(e.Body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Entry is { } e && _kind == BodyKind.Dynamic)
            {
                e.Body.AngularVelocity = PhysicsMath.J(value);
                e.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body is in a world (its object active).</summary>
    public bool IsSimulated => Entry is not null;

    /// <summary>True while the body sleeps (at rest, not simulated until touched).</summary>
    public bool IsSleeping => Entry is { } e && !e.Body.IsActive;

    /// <summary>World position of the centre of mass as the simulation has it right now (also between substeps).</summary>
    public Vector3 WorldCenterOfMass => Entry is { } e ? PhysicsMath.V(e.Body.Position) : Transform.TransformPoint(_centerOfMass);

    /// <summary>World rotation of the body as the simulation has it right now.</summary>
    public Quaternion BodyRotation => Entry is { } e ? PhysicsMath.Q(e.Body.Orientation) : Transform.Rotation;

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Entry is not { } e) return Vector3.Zero;
        Vector3 r = worldPoint - PhysicsMath.V(e.Body.Position);
        return PhysicsMath.V(e.Body.Velocity) + Vector3.Cross(PhysicsMath.V(e.Body.AngularVelocity), r);
    }

    /// <summary>Changes the velocity at once by an impulse (N s) at a world point. Dynamic bodies only.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Entry is not { } e || _kind != BodyKind.Dynamic) return;
        JitterApply(e, impulse, worldPoint);
    }

    /// <summary>Changes the velocity at once by an impulse through the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (Entry is not { } e || _kind != BodyKind.Dynamic) return;
        Jitter2.LinearMath.JVector j = PhysicsMath.J(impulse);
        e.Body.ApplyImpulse(j, true);
    }

    /// <summary>The world inverse inertia applied to an angular impulse: the change of angular velocity it causes.</summary>
    public Vector3 InverseInertiaTimes(Vector3 angularImpulse)
    {
        if (Entry is not { } e || _kind != BodyKind.Dynamic) return Vector3.Zero;
        Jitter2.LinearMath.JVector a = PhysicsMath.J(angularImpulse);
        return PhysicsMath.V(Jitter2.LinearMath.JVector.Transform(a, e.Body.Data.InverseInertiaWorld));
    }

    /// <summary>Moves the body and its object at once (no sweep); the velocity is kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Entry?.World.SyncFromTransform(Entry, teleport: true);
    }

    private static void JitterApply(BodyEntry e, Vector3 impulse, Vector3 point)
    {
        Jitter2.LinearMath.JVector j = PhysicsMath.J(impulse);
        Jitter2.LinearMath.JVector p = PhysicsMath.J(point);
        e.Body.ApplyImpulse(j, p, true);
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Scene).Rebuild(Owner);

    protected override void OnDisabled()
    {
        if (Scene.Physics is PhysicsWorld w) w.Rebuild(Owner, without: this);
    }
}

/// <summary>
/// A collision shape on its object, in the object's local space (scaled with it). A trigger reports
/// enter and exit to both objects but never pushes anything. Without a rigid body on the object the
/// collider is static; if the object moves, or sits under a rigid body, it follows its transform.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>Friction of the surface (contacts take the larger of the two).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounciness (contacts take the larger of the two).</summary>
    public float Restitution { get; set; }

    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale);

    protected void Changed()
    {
        if (Owner is not null && Scene.Physics is PhysicsWorld w) w.Rebuild(Owner);
    }

    protected override void OnEnabled() => PhysicsWorld.Of(Scene).Rebuild(Owner);

    protected override void OnDisabled()
    {
        if (Scene.Physics is PhysicsWorld w) w.Rebuild(Owner, without: this);
    }
}

/// <summary>A box; <see cref="Size"/> is its full size before the object's scale (1 m cube by default).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale)
    {
        Vector3 s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(0.01f));
        return new Jitter2.Collision.Shapes.BoxShape(PhysicsMath.J(s));
    }
}

/// <summary>A capsule standing along the object's local Y: total <see cref="Height"/> including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale)
    {
        float radial = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float r = MathF.Max(0.01f, _radius * radial);
        float h = MathF.Max(2 * r, _height * MathF.Abs(scale.Y));
        return new Jitter2.Collision.Shapes.CapsuleShape(r, MathF.Max(0.001f, h - 2 * r));
    }
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(SceneObject obj, Vector3 point, Vector3 normal, float distance, RigidBody? body)
    {
        Object = obj;
        Point = point;
        Normal = normal;
        Distance = distance;
        Body = body;
    }

    public SceneObject Object { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The rigid body hit, if the collider belongs to one (null for static colliders).</summary>
    public RigidBody? Body { get; }
}

/// <summary>Code that takes part in each physics step (a vehicle's wheels).</summary>
public interface IPhysicsStepHook
{
    /// <summary>Before the step, after every component's physics tick.</summary>
    void BeforeStep(float dt);

    /// <summary>At the start of each substep: apply impulses here.</summary>
    void SubStep(float dt);
}

internal static class PhysicsMath
{
    public static Jitter2.LinearMath.JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);
    public static Jitter2.LinearMath.JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
