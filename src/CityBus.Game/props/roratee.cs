using System.Numerics;

namespace CityBus.Game.Props;

/// <summary>
/// Spins its object about one of its own axes by a fixed number of degrees every frame tick (not scaled
/// by the frame's length, so the spin follows the frame rate). Only the first set axis of x, y, z counts.
/// </summary>
public sealed class roratee : GameComponent
{
    public float rotateSpeed = 2;
    public bool rotateX;
    public bool rotateY;
    public bool rotateZ;

    protected override void FrameTick() => rotateMethod();

    public void rotateMethod()
    {
        if (rotateX) Transform.Rotate(Vector3.UnitX, rotateSpeed);
        else if (rotateY) Transform.Rotate(Vector3.UnitY, rotateSpeed);
        else if (rotateZ) Transform.Rotate(Vector3.UnitZ, rotateSpeed);
    }
}
