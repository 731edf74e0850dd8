using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Game.Props;

/// <summary>
/// Circles its camera slowly around the point where the target stood at scene start, facing it:
/// 20 x speedMod degrees per second, one full circle in 30 s by default.
/// </summary>
public sealed class CameraaaRotatee : GameComponent
{
    /// <summary>The object whose position becomes the centre of the orbit.</summary>
    public Transform? target;

    private float speedMod = 0.6f;
    private Vector3 point;

    internal float SpeedMod { get => speedMod; set => speedMod = value; }

    protected override void SceneStart()
    {
        point = target?.Position ?? Vector3.Zero;
        Transform.LookAt(point);
    }

    protected override void FrameTick() =>
        Transform.RotateAround(point, Vector3.UnitY, App.Clock.DeltaTime * 20 * speedMod);
}
