using System.Numerics;
using CityBus.Engine.Input;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>The raw device state one frame of input is read from (the window, or a fake in tests).</summary>
internal interface IRawInput
{
    bool IsKeyDown(KeyboardKey key);
    bool IsGamepadAvailable { get; }
    bool IsPadButtonDown(GamepadButton button);
    float PadAxis(GamepadAxis axis);
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }

    /// <summary>A press began this frame, even if the button is already up again (a quick tap).</summary>
    bool PointerTapped { get; }
}

/// <summary>
/// Turns keyboard, mouse and gamepad state into the game's named actions. One table of bindings, so
/// the key map lives in one place.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick travel ignored around the centre (worn sticks rest a little off zero).</summary>
    public const float StickDeadZone = 0.15f;

    private static readonly (GameAction Action, KeyboardKey Key)[] KeyBindings =
    [
        (GameAction.Throttle, KeyboardKey.W), (GameAction.Throttle, KeyboardKey.Up),
        (GameAction.Brake, KeyboardKey.S), (GameAction.Brake, KeyboardKey.Down),
        (GameAction.SteerLeft, KeyboardKey.A), (GameAction.SteerLeft, KeyboardKey.Left),
        (GameAction.SteerRight, KeyboardKey.D), (GameAction.SteerRight, KeyboardKey.Right),
        (GameAction.Handbrake, KeyboardKey.Space),
        (GameAction.Horn, KeyboardKey.H),
        (GameAction.StartEngine, KeyboardKey.E),
        (GameAction.GearUp, KeyboardKey.PageUp), (GameAction.GearUp, KeyboardKey.F),
        (GameAction.GearDown, KeyboardKey.PageDown), (GameAction.GearDown, KeyboardKey.V),
        (GameAction.Camera, KeyboardKey.C),
        (GameAction.Pause, KeyboardKey.P),
        (GameAction.Respawn, KeyboardKey.Backspace),
        (GameAction.Headlights, KeyboardKey.L),
        (GameAction.IndicatorLeft, KeyboardKey.Z),
        (GameAction.IndicatorRight, KeyboardKey.X),
        (GameAction.Door, KeyboardKey.O),
        (GameAction.Confirm, KeyboardKey.Enter), (GameAction.Confirm, KeyboardKey.KpEnter),
        (GameAction.Back, KeyboardKey.Escape),
        (GameAction.MenuUp, KeyboardKey.Up), (GameAction.MenuDown, KeyboardKey.Down),
        (GameAction.MenuLeft, KeyboardKey.Left), (GameAction.MenuRight, KeyboardKey.Right),
        (GameAction.Mirror, KeyboardKey.M),
        (GameAction.PassengerView, KeyboardKey.U),
        (GameAction.ControlMode, KeyboardKey.T),
        (GameAction.SkipOffer, KeyboardKey.N),
        (GameAction.CoinOffer, KeyboardKey.B),
    ];

    private static readonly (GameAction Action, GamepadButton Button)[] PadBindings =
    [
        (GameAction.Handbrake, GamepadButton.RightFaceRight),
        (GameAction.Horn, GamepadButton.RightFaceUp),
        (GameAction.StartEngine, GamepadButton.MiddleRight),
        (GameAction.Camera, GamepadButton.RightTrigger1),
        (GameAction.Pause, GamepadButton.MiddleLeft),
        (GameAction.Confirm, GamepadButton.RightFaceDown),
        (GameAction.Back, GamepadButton.RightFaceRight),
        (GameAction.MenuUp, GamepadButton.LeftFaceUp), (GameAction.MenuDown, GamepadButton.LeftFaceDown),
        (GameAction.MenuLeft, GamepadButton.LeftFaceLeft), (GameAction.MenuRight, GamepadButton.LeftFaceRight),
    ];

    // Triggers rest at -1 once the driver has reported them; some pads report 0 until first touched,
    // which would read as a half-pressed pedal. A trigger counts only after it has been seen at rest.
    private bool _leftTriggerSeenAtRest;
    private bool _rightTriggerSeenAtRest;
    private bool _pointerWasDown;
    private InputState? _labelled;

    /// <summary>Writes this frame's actions, steering axis and pointer into <paramref name="input"/>.</summary>
    public void Apply(IRawInput raw, InputState input, Vector2 pointerScale)
    {
        if (!ReferenceEquals(_labelled, input)) PublishKeyLabels(input);
        input.BeginFrame();
        for (int i = 0; i < KeyBindings.Length; i++)
            if (raw.IsKeyDown(KeyBindings[i].Key)) input.Set(KeyBindings[i].Action, 1);

        float steerAxis = 0;
        if (raw.IsGamepadAvailable)
        {
            for (int i = 0; i < PadBindings.Length; i++)
                if (raw.IsPadButtonDown(PadBindings[i].Button)) input.Set(PadBindings[i].Action, 1);
            input.Set(GameAction.Throttle, Trigger(raw.PadAxis(GamepadAxis.RightTrigger), ref _rightTriggerSeenAtRest));
            input.Set(GameAction.Brake, Trigger(raw.PadAxis(GamepadAxis.LeftTrigger), ref _leftTriggerSeenAtRest));
            steerAxis = DeadZone(raw.PadAxis(GamepadAxis.LeftX));
        }
        input.SteerAxis = steerAxis;
        input.PointerPosition = raw.PointerPosition * pointerScale;
        // A press and release inside one frame (a touchpad tap, a synthetic click) would never be
        // seen down: hold it down for this frame, so the next frame's release makes the click.
        bool down = raw.PointerDown || (raw.PointerTapped && !_pointerWasDown);
        input.PointerDown = down;
        _pointerWasDown = down;
    }

    /// <summary>Tells the game which key each action is on, for the on-screen buttons.</summary>
    public void PublishKeyLabels(InputState input)
    {
        _labelled = input;
        foreach (GameAction action in Enum.GetValues<GameAction>())
        {
            // Of several keys, the shortest name fits a key cap best (F rather than PgUp).
            string label = "";
            for (int i = 0; i < KeyBindings.Length; i++)
            {
                if (KeyBindings[i].Action != action) continue;
                string name = KeyName(KeyBindings[i].Key);
                if (label.Length == 0 || name.Length < label.Length) label = name;
            }
            input.SetKeyLabel(action, label);
        }
    }

    /// <summary>A key's name as printed on a key cap.</summary>
    internal static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Backspace => "Bksp",
        KeyboardKey.PageUp => "PgUp",
        KeyboardKey.PageDown => "PgDn",
        KeyboardKey.Space => "Space",
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>Maps a trigger's -1 (released) .. 1 (pressed) to 0..1.</summary>
    internal static float Trigger(float axis, ref bool seenAtRest)
    {
        if (!float.IsFinite(axis)) return 0;
        if (axis < -0.5f) seenAtRest = true;
        if (!seenAtRest) return 0;
        float v = (axis + 1) / 2;
        return v < 0.05f ? 0 : Math.Clamp(v, 0, 1);
    }

    /// <summary>Removes the stick's dead zone and rescales the rest to the full -1..1.</summary>
    internal static float DeadZone(float axis)
    {
        if (!float.IsFinite(axis)) return 0;
        float a = MathF.Abs(axis);
        if (a <= StickDeadZone) return 0;
        return MathF.Sign(axis) * Math.Clamp((a - StickDeadZone) / (1 - StickDeadZone), 0, 1);
    }
}

/// <summary>Reads the devices through Raylib (window thread only).</summary>
internal sealed class RaylibRawInput : IRawInput
{
    private const int Pad = 0;

    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsGamepadAvailable => Raylib.IsGamepadAvailable(Pad);
    public bool IsPadButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Pad, button);
    public float PadAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, axis);
    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool PointerTapped => Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsGestureDetected(Gesture.Tap);
}
