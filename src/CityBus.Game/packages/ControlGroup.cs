using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Preferences;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages;

/// <summary>
/// An on-screen press-and-hold control (a pedal or an arrow) on a button: pressed while the pointer
/// holds the button. <see cref="Release"/> clears it as if the finger had been lifted; it stays clear
/// until the next press.
/// </summary>
public sealed class PressHoldControl : Component, IPressHoldControl
{
    private UiButton? _button;
    private bool _pressed;
    private bool _suppressed;

    public bool IsPressed => _pressed;

    public float Value => _pressed ? 1 : 0;

    public void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        _suppressed = _button?.IsPressed ?? false;
    }

    protected override void OnEnabled()
    {
        _button = Owner.GetComponent<UiButton>();
        if (_button is null)
        {
            App.Log.Warning($"PressHoldControl on '{Owner.Name}' has no button to hold.");
            return;
        }
        _button.PressedChanged += OnPressedChanged;
    }

    protected override void OnDisabled()
    {
        if (_button is not null) _button.PressedChanged -= OnPressedChanged;
        _pressed = false;
        _suppressed = false;
    }

    private void OnPressedChanged(bool down)
    {
        if (!down)
        {
            _pressed = false;
            _suppressed = false;
        }
        else if (!_suppressed) _pressed = true;
    }
}

/// <summary>The control group's own wheel (mode 2): turned by dragging around its centre, springs back when let go.</summary>
public sealed class DragSteeringWheel : UiElementDriver
{
    private bool _held;
    private float _lastPointerAngle;

    /// <summary>Turn limit each way, degrees of wheel.</summary>
    public float MaxAngle { get; set; } = 270;

    /// <summary>Return speed when let go, degrees per second of real time.</summary>
    public float ReturnSpeed { get; set; } = 540;

    public float Angle { get; private set; }

    public float Output => Angle / MaxAngle;

    protected override void PointerPress(in PointerEvent e)
    {
        _held = true;
        _lastPointerAngle = PointerAngle(e.ReferencePosition);
    }

    protected override void PointerDrag(in PointerEvent e)
    {
        Vector2 d = e.ReferencePosition - Centre();
        if (d.LengthSquared() < 16 * 16) return;
        float a = PointerAngle(e.ReferencePosition);
        float delta = a - _lastPointerAngle;
        if (delta > 180) delta -= 360;
        if (delta < -180) delta += 360;
        Angle = Math.Clamp(Angle + delta, -MaxAngle, MaxAngle);
        _lastPointerAngle = a;
    }

    protected override void PointerRelease(in PointerEvent e) => _held = false;

    protected override void OnDisabled()
    {
        _held = false;
        Angle = 0;
    }

    protected override void FrameTick()
    {
        if (!_held) Angle = MathUtil.MoveTowards(Angle, 0, ReturnSpeed * App.Clock.UnscaledDeltaTime);
        // Clockwise on screen is negative in the UI's counter-clockwise convention.
        Transform.LocalEulerAngles = new Vector3(0, 0, -Angle);
    }

    /// <summary>Clockwise from screen-up, degrees, on a y-down canvas.</summary>
    private float PointerAngle(Vector2 p)
    {
        Vector2 d = p - Centre();
        return MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
    }
}

/// <summary>The control group's joystick (mode 3): a knob dragged inside a ring; its sideways offset steers.</summary>
public sealed class DragJoystick : UiElementDriver
{
    public float Radius { get; set; } = 70;

    /// <summary>The knob drawn at the pointer (a child element).</summary>
    public UiElement? Knob { get; set; }

    public Vector2 Output { get; private set; }

    protected override void PointerPress(in PointerEvent e) => Move(e.ReferencePosition);

    protected override void PointerDrag(in PointerEvent e) => Move(e.ReferencePosition);

    protected override void PointerRelease(in PointerEvent e) => Centre(Vector2.Zero);

    protected override void OnDisabled() => Centre(Vector2.Zero);

    private void Move(Vector2 p)
    {
        Vector2 d = p - Centre();
        if (d.Length() > Radius) d = Vector2.Normalize(d) * Radius;
        Centre(d);
    }

    private void Centre(Vector2 offset)
    {
        Output = new Vector2(offset.X / Radius, -offset.Y / Radius);
        if (Knob is not null) Knob.AnchoredPosition = offset;
    }
}

/// <summary>A component that sits on a UI element and needs its laid-out centre.</summary>
public abstract class UiElementDriver : Component
{
    /// <summary>The element's pivot in reference pixels as laid out this frame.</summary>
    protected Vector2 Centre()
    {
        UiElement? e = Owner.GetComponent<UiElement>();
        if (e is null || !App.Ui.TryGetRect(e, out UiRect r)) return Vector2.Zero;
        return r.Min + r.Size * e.Pivot;
    }
}

/// <summary>
/// The vehicle's mobile control group: the on-screen pedals, always shown, and one steering control per
/// mode: 0 arrow buttons, 1 tilt (the mouse's horizontal position stands in for the phone's tilt), 2 a
/// steering wheel, 3 a joystick. Keyboard and gamepad steer in every mode; this adds to them.
/// </summary>
public sealed class VehicleControlGroup : Component, IMobileControlGroup
{
    private float _tilt;

    public int Mode { get; private set; }

    public PressHoldControl? ThrottlePedal { get; set; }
    public PressHoldControl? BrakePedal { get; set; }
    public PressHoldControl? LeftArrow { get; set; }
    public PressHoldControl? RightArrow { get; set; }
    public DragSteeringWheel? Wheel { get; set; }
    public DragJoystick? Joystick { get; set; }

    /// <summary>The object shown in each mode (0 to 3), hidden in the others.</summary>
    public SceneObject?[] ModeRoots { get; } = new SceneObject?[4];

    /// <summary>Share of the window's half-width that is full tilt.</summary>
    public float TiltRange { get; set; } = 0.6f;

    public float Throttle => ThrottlePedal?.Value ?? 0;

    public float Brake => BrakePedal?.Value ?? 0;

    /// <summary>Steering from the current mode's control, -1 left .. 1 right.</summary>
    public float Steer => Mode switch
    {
        0 => (RightArrow?.Value ?? 0) - (LeftArrow?.Value ?? 0),
        1 => _tilt,
        2 => Wheel?.Output ?? 0,
        3 => Joystick?.Output.X ?? 0,
        _ => 0,
    };

    public void SetMode(int mode)
    {
        if (mode is < 0 or > 3) return;
        Mode = mode;
        if (mode != 0)
        {
            LeftArrow?.Release();
            RightArrow?.Release();
        }
        for (int i = 0; i < ModeRoots.Length; i++) ModeRoots[i]?.SetActive(i == mode);
    }

    /// <summary>Releases both pedals (and the arrows), as if every finger were lifted.</summary>
    public void ReleaseAll()
    {
        ThrottlePedal?.Release();
        BrakePedal?.Release();
        LeftArrow?.Release();
        RightArrow?.Release();
    }

    protected override void SceneStart() => SetMode(Mode);

    protected override void FrameTick()
    {
        if (Mode != 1) { _tilt = 0; return; }
        // While a pedal is held the pointer is on the pedal, not tilting.
        if (ThrottlePedal?.IsPressed == true || BrakePedal?.IsPressed == true) return;
        float width = App.Ui.Viewport.X;
        float x = (App.Input.PointerPosition.X - width / 2) / (width / 2 * TiltRange);
        _tilt = MathF.Abs(x) < 0.06f ? 0 : Math.Clamp(x, -1, 1);
        if (App.Preferences().InvertTilt) _tilt = -_tilt;
    }

    /// <summary>
    /// Builds the group's default on-screen controls under a canvas object and wires them: pedals at the
    /// bottom right, the steering control of each mode at the bottom left.
    /// </summary>
    public static VehicleControlGroup Create(Scene scene, SceneObject canvas, int mode = 0, bool ownWheel = true)
    {
        SceneObject root = scene.CreateObject("control group", canvas);
        root.AddComponent(new UiPanel { Color = new Color(0, 0, 0, 0), RaycastTarget = false }).Stretch();
        var group = root.AddComponent(new VehicleControlGroup { Mode = mode });
        var right = new Vector2(1, 1);
        var left = new Vector2(0, 1);
        group.ThrottlePedal = Hold(scene, root, "throttle pedal", "GAS", right, new Vector2(-36, -36), new Vector2(100, 160), new Color(40, 150, 70, 220));
        group.BrakePedal = Hold(scene, root, "brake pedal", "BRAKE", right, new Vector2(-156, -36), new Vector2(110, 110), new Color(190, 60, 50, 220));

        SceneObject arrows = scene.CreateObject("mode 0 arrows", root);
        arrows.AddComponent(new UiPanel { Color = new Color(0, 0, 0, 0), RaycastTarget = false }).Stretch();
        group.LeftArrow = Hold(scene, arrows, "left arrow", "<", left, new Vector2(36, -36), new Vector2(110, 110), new Color(40, 90, 170, 220));
        group.RightArrow = Hold(scene, arrows, "right arrow", ">", left, new Vector2(166, -36), new Vector2(110, 110), new Color(40, 90, 170, 220));
        group.ModeRoots[0] = arrows;

        SceneObject tilt = scene.CreateObject("mode 1 tilt", root);
        var tiltLabel = tilt.AddComponent(new UiLabel { Text = "TILT: steer with the mouse", FontSize = 18 });
        tiltLabel.Place(left, left, new Vector2(36, -60), new Vector2(300, 30));
        group.ModeRoots[1] = tilt;

        if (ownWheel) AddWheel(scene, root, group);
        AddJoystick(scene, root, group);
        return group;
    }

    private static void AddWheel(Scene scene, SceneObject root, VehicleControlGroup group)
    {
        var left = new Vector2(0, 1);
        SceneObject wheelRoot = scene.CreateObject("mode 2 wheel", root);
        var wheelImage = wheelRoot.AddComponent(new UiImage { Sprite = WheelTexture(), RaycastTarget = true, Color = new Color(255, 255, 255, 235) });
        wheelImage.Place(left, new Vector2(0.5f, 0.5f), new Vector2(150, -150), new Vector2(220, 220));
        group.Wheel = wheelRoot.AddComponent(new DragSteeringWheel());
        group.ModeRoots[2] = wheelRoot;
    }

    private static void AddJoystick(Scene scene, SceneObject root, VehicleControlGroup group)
    {
        var left = new Vector2(0, 1);

        SceneObject stick = scene.CreateObject("mode 3 joystick", root);
        var ring = stick.AddComponent(new UiPanel { Color = new Color(20, 30, 45, 150), CornerRadius = 90, Outline = new Color(220, 230, 240, 200) });
        ring.Place(left, new Vector2(0.5f, 0.5f), new Vector2(150, -150), new Vector2(180, 180));
        SceneObject knobObj = scene.CreateObject("knob", stick);
        var knob = knobObj.AddComponent(new UiPanel { Color = new Color(230, 235, 245, 230), CornerRadius = 35, RaycastTarget = false });
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        group.Joystick = stick.AddComponent(new DragJoystick { Knob = knob });
        group.ModeRoots[3] = stick;
    }

    private static PressHoldControl Hold(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        var button = obj.AddComponent(new UiButton { Label = label, Color = color, FontSize = label.Length > 1 ? 22 : 44 });
        button.Place(anchor, anchor, pos, size);
        return obj.AddComponent(new PressHoldControl());
    }

    /// <summary>A steering wheel picture: rim, three spokes and a hub, with a mark at the top.</summary>
    public static Texture2D WheelTexture(int size = 128)
    {
        var t = new Texture2D("steering wheel", size, size);
        float c = (size - 1) / 2f, outer = size / 2f - 2, inner = outer - size * 0.11f, hub = size * 0.14f;
        var rim = new Color(45, 45, 50);
        var spoke = new Color(70, 72, 80);
        var mark = new Color(230, 180, 40);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy);
                float ang = MathF.Atan2(dx, -dy) * MathUtil.Rad2Deg;
                Color px = new(0, 0, 0, 0);
                if (r <= outer && r >= inner) px = MathF.Abs(ang) < 8 ? mark : rim;
                else if (r < hub) px = spoke;
                else if (r < inner && (MathF.Abs(dy) < size * 0.05f && dy > -size * 0.1f || dy > 0 && MathF.Abs(dx) < size * 0.05f)) px = spoke;
                t.SetPixel(x, y, px);
            }
        return t;
    }
}
