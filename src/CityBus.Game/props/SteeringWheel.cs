using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Platform;

namespace CityBus.Game.Props;

/// <summary>
/// An on-screen steering wheel turned by dragging around its centre. The turn accumulates over the
/// whole drag up to a limit each way, springs back at a fixed speed once released, turns the image and
/// writes the steer angle of the bus's front wheels on every physics tick.
/// <para>
/// The maths is in y-up screen coordinates (screen up is (0, 1)); our pointer positions are window
/// pixels with y down, so they are flipped on the way in. That keeps the pointer angle, the halves test
/// and "clockwise increases WheelAngle" true on our screen.
/// </para>
/// </summary>
public sealed class SteeringWheel : GameComponent
{
    private const float DeadZoneSquared = 400;
    private const float FrontWheelLock = 40;

    private bool Wheelbeingheld;

    /// <summary>The wheel image that is rotated.</summary>
    public UiElement? Wheel;

    private float WheelAngle;
    private float LastWheelAngle;
    private Vector2 center;

    public float MaxSteerAngle = 200;
    public float ReleaseSpeed = 300;
    public float OutPut;
    public IVehicleController? Car;

    internal float CurrentWheelAngle => WheelAngle;
    internal bool IsHeld => Wheelbeingheld;

    protected override void PointerDrag(in PointerEvent e) => DragStep(ToYUp(e.ScreenPosition));

    protected override void PointerPress(in PointerEvent e)
    {
        Wheelbeingheld = true;
        Vector2 pivot;
        if (e.PressCamera is { } cam && Wheel is not null)
        {
            Vector3 s = cam.WorldToScreen(Wheel.Transform.Position, App.Ui.Viewport);
            pivot = new Vector2(s.X, s.Y);
        }
        else pivot = Wheel is null ? e.ScreenPosition : App.Ui.PivotOnScreen(Wheel);
        center = ToYUp(pivot);
        LastWheelAngle = PointerAngle(ToYUp(e.ScreenPosition));
    }

    protected override void PointerRelease(in PointerEvent e)
    {
        DragStep(ToYUp(e.ScreenPosition));
        Wheelbeingheld = false;
    }

    // Hidden mid-drag, the wheel never hears its release: let go, so that it springs back when shown again.
    protected override void OnDisabled() => Wheelbeingheld = false;

    protected override void PhysicsTick()
    {
        if (!Wheelbeingheld && WheelAngle != 0)
        {
            float s = ReleaseSpeed * App.Clock.FixedDeltaTime;
            if (MathF.Abs(s) > MathF.Abs(WheelAngle)) WheelAngle = 0;
            else if (WheelAngle > 0) WheelAngle -= s;
            else WheelAngle += s;
        }
        if (Wheel is not null) Wheel.Transform.LocalEulerAngles = new Vector3(0, 0, -MaxSteerAngle * OutPut);
        OutPut = WheelAngle / MaxSteerAngle;
        if (Car is not null)
        {
            Car.FrontLeftWheel.SteerAngle = OutPut * FrontWheelLock;
            Car.FrontRightWheel.SteerAngle = OutPut * FrontWheelLock;
        }
    }

    private void DragStep(Vector2 pointer)
    {
        float a = PointerAngle(pointer);
        if (Vector2.DistanceSquared(pointer, center) >= DeadZoneSquared)
        {
            float d = a - LastWheelAngle;
            if (pointer.X > center.X) WheelAngle += d;
            else WheelAngle -= d;
        }
        WheelAngle = Math.Clamp(WheelAngle, -MaxSteerAngle, MaxSteerAngle);
        LastWheelAngle = a;
    }

    /// <summary>Unsigned angle in degrees, 0 to 180, between screen-up and the vector from the centre to the pointer.</summary>
    private float PointerAngle(Vector2 pointer)
    {
        Vector2 up = new(0, 1);
        Vector2 v = pointer - center;
        float norm = MathF.Sqrt(up.LengthSquared() * v.LengthSquared());
        if (norm < 1e-15f) return 0;
        float cos = Math.Clamp(Vector2.Dot(up, v) / norm, -1, 1);
        return MathF.Acos(cos) * 57.29578f;
    }

    private static Vector2 ToYUp(Vector2 windowPixels) => new(windowPixels.X, -windowPixels.Y);
}
