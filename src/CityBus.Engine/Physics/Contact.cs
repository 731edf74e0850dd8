using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Engine.Physics;

/// <summary>A trigger or collision contact, seen from the receiving object's side.</summary>
public readonly struct Contact
{
    public Contact(SceneObject ours, SceneObject other, Vector3 point = default, float impulse = 0)
    {
        OurObject = ours;
        OtherObject = other;
        Point = point;
        Impulse = impulse;
    }

    /// <summary>The object whose component receives the contact.</summary>
    public SceneObject OurObject { get; }

    /// <summary>The object on the other side; handlers compare its tag case-sensitively.</summary>
    public SceneObject OtherObject { get; }

    public string OtherTag => OtherObject.Tag;

    /// <summary>World point of a collision (zero for triggers).</summary>
    public Vector3 Point { get; }

    /// <summary>Strength of a collision, in newton-seconds (zero for triggers).</summary>
    public float Impulse { get; }
}

/// <summary>A scene's physics world as the frame loop sees it.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>One fixed step; contacts are delivered to the components during it.</summary>
    void Step(float dt);

    /// <summary>Runs once when the scene starts so that the first real step does not stall a frame.</summary>
    void WarmUp();
}
