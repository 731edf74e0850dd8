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
    private const float DefaultMaxSteerAngle = 200;
    private const float DefaultReleaseSpeed = 300;

    private bool Wheelbeingheld;

    /// <summary>The wheel image that is rotated.</summary>
    public UiElement? Wheel;

    private float WheelAngle;
    private float LastWheelAngle;
    private Vector2 center;

    public float MaxSteerAngle = DefaultMaxSteerAngle;
    public float ReleaseSpeed = DefaultReleaseSpeed;
    public float OutPut;
    public IVehicleController? Car;

    private bool _warnedLimit, _warnedSpeed;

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
        float limit = Limit();
        if (!Wheelbeingheld && WheelAngle != 0)
        {
            float s = Speed() * App.Clock.FixedDeltaTime;
            if (MathF.Abs(s) > MathF.Abs(WheelAngle)) WheelAngle = 0;
            else if (WheelAngle > 0) WheelAngle -= s;
            else WheelAngle += s;
        }
        if (Wheel is not null) Wheel.Transform.LocalEulerAngles = new Vector3(0, 0, -limit * OutPut);
        OutPut = WheelAngle / limit;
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
        float limit = Limit();
        WheelAngle = Math.Clamp(WheelAngle, -limit, limit);
        LastWheelAngle = a;
    }

    // The scene may set its own limit and speed. Values that cannot work (a limit of 0 divides by 0, a
    // negative one cannot clamp, a negative speed winds the wheel away from the centre for ever) fall
    // back to the defaults, with one warning each.
    private float Limit()
    {
        if (MaxSteerAngle > 0 && float.IsFinite(MaxSteerAngle)) return MaxSteerAngle;
        if (!_warnedLimit)
        {
            _warnedLimit = true;
            App.Log.Warning($"SteeringWheel on '{Owner.Name}': MaxSteerAngle {MaxSteerAngle} is not a positive number of degrees; using {DefaultMaxSteerAngle}.");
        }
        return DefaultMaxSteerAngle;
    }

    private float Speed()
    {
        if (ReleaseSpeed >= 0 && float.IsFinite(ReleaseSpeed)) return ReleaseSpeed;
        if (!_warnedSpeed)
        {
            _warnedSpeed = true;
            App.Log.Warning($"SteeringWheel on '{Owner.Name}': ReleaseSpeed {ReleaseSpeed} is not a speed in degrees per second; using {DefaultReleaseSpeed}.");
        }
        return DefaultReleaseSpeed;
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
