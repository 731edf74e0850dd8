using System.Numerics;

namespace CityBus.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Right-handed, Y up;
/// an object's forward is its local -Z, its right +X.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World matrix and rotation, computed on first read after a change of this transform or of any
    // parent: reads cost nothing while nothing moves. A dirty transform has only dirty descendants,
    // so marking stops at a child that is dirty already.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>Bumped on every change of this transform; renderers use it to skip unchanged objects.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the world placement may have changed: this transform or a parent moved, or the parent changed.</summary>
    /// <remarks>Reading it brings the cached placement up to date, so any later move bumps it again.</remarks>
    public int WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    private int _worldVersion;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; MarkWorldDirty(); }
    }

    internal void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _worldVersion++;
        Owner.OnWorldMoved();
        IReadOnlyList<SceneObject> children = Owner.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkWorldDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (Parent is { } p)
        {
            p.Refresh();
            _world = LocalMatrix * p._world;
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
        }
        else
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        _worldDirty = false;
    }

    /// <summary>Local rotation as Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? Vector3.Transform(_localPosition, p.LocalToWorld) : _localPosition;
        set
        {
            if (Parent is { } p && Matrix4x4.Invert(p.LocalToWorld, out Matrix4x4 inv))
                LocalPosition = Vector3.Transform(value, inv);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
        Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about one of its own axes.</summary>
    public void Rotate(Vector3 localAxis, float degrees)
    {
        LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(localAxis), MathUtil.Rad(degrees));
    }

    /// <summary>Turns the object by Euler angles about its own axes (Z, then X, then Y).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Moves and turns the object around a world point, about a world axis.</summary>
    public void RotateAround(Vector3 point, Vector3 worldAxis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), MathUtil.Rad(degrees));
        Vector3 offset = Position - point;
        Position = point + Vector3.Transform(offset, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns the object so that its forward points at a world point, keeping world up up.</summary>
    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);

    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        Vector3 dir = point - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? Vector3.Transform(world, inv) : world;
}
