using System.Numerics;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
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
/// Turns keyboard, mouse and gamepad state into the game's named actions. The bindings come from the
/// player's preferences (the defaults when there are none) and are rebuilt when they change, so the
/// key map lives in one place.
/// </summary>
internal sealed class InputMapper
{
    /// <summary>Stick travel ignored around the centre by default (worn sticks rest a little off zero).</summary>
    public const float StickDeadZone = PlayerPreferences.DefaultDeadzone;

    private static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly PlayerPreferences _prefs;
    private int _builtVersion = -1;
    private (GameAction Action, KeyboardKey Key)[] _keyBindings = [];
    private (GameAction Action, GamepadButton Button)[] _padBindings = [];
    private readonly bool[] _keyWasDown = new bool[AllKeys.Length];
    private readonly bool[] _buttonWasDown = new bool[AllButtons.Length];

    public InputMapper(PlayerPreferences? prefs = null) => _prefs = prefs ?? new PlayerPreferences();

    /// <summary>Whether a name from the preferences file is a key or button this host knows.</summary>
    public static bool IsKnownBinding(string name, BindingDevice device) => device == BindingDevice.Keyboard
        ? Enum.TryParse(name, ignoreCase: false, out KeyboardKey k) && k != KeyboardKey.Null && Enum.IsDefined(k) && char.IsLetter(name[0])
        : Enum.TryParse(name, ignoreCase: false, out GamepadButton b) && b != GamepadButton.Unknown && Enum.IsDefined(b) && char.IsLetter(name[0]);

    /// <summary>Whether any key bound to <paramref name="action"/> is held (the host's own keys: help, screenshot).</summary>
    public bool IsDown(IRawInput raw, GameAction action)
    {
        Rebuild();
        for (int i = 0; i < _keyBindings.Length; i++)
            if (_keyBindings[i].Action == action && raw.IsKeyDown(_keyBindings[i].Key)) return true;
        if (raw.IsGamepadAvailable)
            for (int i = 0; i < _padBindings.Length; i++)
                if (_padBindings[i].Action == action && raw.IsPadButtonDown(_padBindings[i].Button)) return true;
        return false;
    }

    private void Rebuild()
    {
        if (_builtVersion == _prefs.Version) return;
        _builtVersion = _prefs.Version;
        var keys = new List<(GameAction, KeyboardKey)>();
        var pad = new List<(GameAction, GamepadButton)>();
        foreach (GameAction action in Enum.GetValues<GameAction>())
        {
            foreach (string name in _prefs.Keys(action))
                if (Enum.TryParse(name, out KeyboardKey key)) keys.Add((action, key));
            foreach (string name in _prefs.PadButtons(action))
                if (Enum.TryParse(name, out GamepadButton button)) pad.Add((action, button));
        }
        _keyBindings = keys.ToArray();
        _padBindings = pad.ToArray();
        _labelled = null;
    }

    // Triggers rest at -1 once the driver has reported them; some pads report 0 until first touched,
    // which would read as a half-pressed pedal. A trigger counts only after it has been seen at rest.
    private bool _leftTriggerSeenAtRest;
    private bool _rightTriggerSeenAtRest;
    private bool _pointerWasDown;
    private InputState? _labelled;

    /// <summary>Writes this frame's actions, steering axis and pointer into <paramref name="input"/>.</summary>
    public void Apply(IRawInput raw, InputState input, Vector2 pointerScale)
    {
        Rebuild();
        if (!ReferenceEquals(_labelled, input)) PublishKeyLabels(input);
        input.BeginFrame();
        for (int i = 0; i < _keyBindings.Length; i++)
            if (raw.IsKeyDown(_keyBindings[i].Key)) input.Set(_keyBindings[i].Action, 1);
        input.PressedKeyName = NewlyDownKey(raw);
        input.PressedPadButtonName = raw.IsGamepadAvailable ? NewlyDownButton(raw) : null;

        float steerAxis = 0;
        if (raw.IsGamepadAvailable)
        {
            for (int i = 0; i < _padBindings.Length; i++)
                if (raw.IsPadButtonDown(_padBindings[i].Button)) input.Set(_padBindings[i].Action, 1);
            input.Set(GameAction.Throttle, Trigger(raw.PadAxis(GamepadAxis.RightTrigger), ref _rightTriggerSeenAtRest));
            input.Set(GameAction.Brake, Trigger(raw.PadAxis(GamepadAxis.LeftTrigger), ref _leftTriggerSeenAtRest));
            steerAxis = DeadZone(raw.PadAxis(GamepadAxis.LeftX), _prefs.GamepadDeadzone);
        }
        input.SteerAxis = steerAxis;
        input.PointerPosition = raw.PointerPosition * pointerScale;
        // A press and release inside one frame (a touchpad tap, a synthetic click) would never be
        // seen down: hold it down for this frame, so the next frame's release makes the click.
        bool down = raw.PointerDown || (raw.PointerTapped && !_pointerWasDown);
        input.PointerDown = down;
        _pointerWasDown = down;
    }

    // Which key went down this frame, for rebinding: the key map's own scan, so no key is missed
    // whatever the window library queues. Allocation-free: the names are the enum's cached strings.
    private string? NewlyDownKey(IRawInput raw)
    {
        string? pressed = null;
        for (int i = 0; i < AllKeys.Length; i++)
        {
            KeyboardKey k = AllKeys[i];
            if (k == KeyboardKey.Null) continue;
            bool down = raw.IsKeyDown(k);
            if (down && !_keyWasDown[i]) pressed ??= KeyNames[i];
            _keyWasDown[i] = down;
        }
        return pressed;
    }

    private string? NewlyDownButton(IRawInput raw)
    {
        string? pressed = null;
        for (int i = 0; i < AllButtons.Length; i++)
        {
            GamepadButton b = AllButtons[i];
            if (b == GamepadButton.Unknown) continue;
            bool down = raw.IsPadButtonDown(b);
            if (down && !_buttonWasDown[i]) pressed ??= ButtonNames[i];
            _buttonWasDown[i] = down;
        }
        return pressed;
    }

    private static readonly string[] KeyNames = Array.ConvertAll(AllKeys, k => k.ToString());
    private static readonly string[] ButtonNames = Array.ConvertAll(AllButtons, b => b.ToString());

    /// <summary>Tells the game which key each action is on, for the on-screen buttons.</summary>
    public void PublishKeyLabels(InputState input)
    {
        _labelled = input;
        foreach (GameAction action in Enum.GetValues<GameAction>())
        {
            // Of several keys, the shortest name fits a key cap best (F rather than PgUp).
            string label = "";
            for (int i = 0; i < _keyBindings.Length; i++)
            {
                if (_keyBindings[i].Action != action) continue;
                string name = KeyName(_keyBindings[i].Key);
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
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.LeftAlt or KeyboardKey.RightAlt => "Alt",
        KeyboardKey.CapsLock => "Caps",
        KeyboardKey.Insert => "Ins",
        KeyboardKey.Delete => "Del",
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => "Kp" + ((char)('0' + (key - KeyboardKey.Kp0))).ToString(),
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
    internal static float DeadZone(float axis, float deadZone = StickDeadZone)
    {
        if (!float.IsFinite(axis)) return 0;
        float a = MathF.Abs(axis);
        if (a <= deadZone) return 0;
        return MathF.Sign(axis) * Math.Clamp((a - deadZone) / (1 - deadZone), 0, 1);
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
