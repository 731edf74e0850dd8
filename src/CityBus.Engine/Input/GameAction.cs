using System.Numerics;
using CityBus.Engine.UI;

namespace CityBus.Engine.Input;

/// <summary>Named actions: keyboard, gamepad, on-screen controls, scripts and the autopilot all set these.</summary>
public enum GameAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    StartEngine,
    GearUp,
    GearDown,
    Camera,
    Pause,
    Respawn,
    Headlights,
    IndicatorLeft,
    IndicatorRight,
    Door,
    Confirm,
    Back,
    // Moving the focus over on-screen buttons (arrow keys, d-pad).
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    // Cockpit switches of the driving level, each a HUD button too.
    Mirror,
    PassengerView,
    ControlMode,
    SkipOffer,
    CoinOffer,
    // Desktop extras, handled by the host over any screen.
    Help,
    FrameTimes,
    Screenshot,
    SaveReplay,
}

/// <summary>
/// The state of every action for the current frame, plus the pointer. Hosts write it before each frame;
/// game code reads it. While a modal overlay (a full-window advert) is up, gameplay reads see nothing.
/// Everything that drives the game from outside passes here: the host's devices (written before a
/// frame), scripts and the autopilot (held actions that take effect at the frame's fixed points, and
/// presses of on-screen buttons), so that a <see cref="Tape"/> can record a run and play it back.
/// </summary>
public sealed class InputState
{
    internal static readonly int Count = Enum.GetValues<GameAction>().Length;
    private readonly float[] _values = new float[Count];
    private readonly float[] _previous = new float[Count];
    private readonly float[] _scripted = new float[Count];
    private readonly float[] _scriptedPending = new float[Count];
    private bool _scriptedDirty;
    private readonly List<UiButton> _presses = new();
    private readonly string[] _keyLabels = CreateKeyLabels();

    /// <summary>Records the run's input, or plays a recorded run back in place of every outside source; null: neither.</summary>
    public IInputTape? Tape { get; set; }

    /// <summary>Hosts: whether the window has the keyboard focus (headless runs always have it).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Steering axis from -1 (left) to 1 (right) from analogue sources (a gamepad stick, tilt).</summary>
    public float SteerAxis { get; set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    /// <summary>Set by the UI when a modal overlay blocks the game's input.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>Hosts: begin a frame's writes (clears what the host set for the last frame).</summary>
    public void BeginFrame() => Array.Clear(_values);

    /// <summary>The frame loop: remember this frame's state, so that the next frame can see what went down.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < Count; i++) _previous[i] = MathF.Max(_values[i], _scripted[i]);
        PressedKeyName = null;
        PressedPadButtonName = null;
    }

    /// <summary>Hosts: set an action's value (0..1) for this frame; several sources combine by maximum.</summary>
    public void Set(GameAction action, float value)
    {
        int i = (int)action;
        _values[i] = MathF.Max(_values[i], Math.Clamp(value, 0, 1));
    }

    /// <summary>
    /// Scripts and the autopilot: hold an action until changed (combined with the host's input). It takes
    /// effect at the frame's next fixed point (the frame's start, the end of each physics tick's
    /// components, after the frame ticks, after the sequences), which is also where a replay applies it.
    /// </summary>
    public void SetScripted(GameAction action, float value)
    {
        _scriptedPending[(int)action] = Math.Clamp(value, 0, 1);
        _scriptedDirty = true;
    }

    public void ClearScripted()
    {
        Array.Clear(_scriptedPending);
        _scriptedDirty = true;
    }

    /// <summary>
    /// Scripts and the autopilot: press an on-screen button as a click would. Presses are made in the
    /// next frame's pointer handling, in the order asked, and only while the button can be clicked then.
    /// </summary>
    public void PressButton(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        _presses.Add(button);
    }

    /// <summary>The frame loop: the scripted actions set since the last point take effect now (or the tape's).</summary>
    internal void Commit(byte point)
    {
        if (Tape is { Plays: true } player)
        {
            _scriptedDirty = false;
            player.ApplyScripted(point, _scripted);
            return;
        }
        if (!_scriptedDirty) return;
        _scriptedDirty = false;
        for (int i = 0; i < Count; i++)
        {
            float v = _scriptedPending[i];
            if (_scripted[i] == v) continue;
            _scripted[i] = v;
            Tape?.ScriptedChanged(point, (GameAction)i, v);
        }
    }

    /// <summary>The UI's pointer handling: the presses to make this frame (the tape's when it plays).</summary>
    internal void TakePresses(List<UiButton> into)
    {
        if (Tape is { Plays: true } player)
        {
            _presses.Clear();
            player.TakePresses(into);
            return;
        }
        into.AddRange(_presses);
        _presses.Clear();
    }

    // ---- what a tape records and restores --------------------------------------------------------

    /// <summary>The host's value of an action this frame (without the scripted layer).</summary>
    public float HostValue(GameAction action) => _values[(int)action];

    /// <summary>Tapes: the host's value of an action, as recorded.</summary>
    public void SetHostValue(GameAction action, float value) => _values[(int)action] = value;

    public float Value(GameAction action)
    {
        if (Blocked && !OverAnyScreen(action)) return 0;
        int i = (int)action;
        return MathF.Max(_values[i], _scripted[i]);
    }

    public bool IsDown(GameAction action) => Value(action) > 0.5f;

    /// <summary>True on the frame the action went down.</summary>
    public bool WasPressed(GameAction action)
    {
        if (Blocked && !OverAnyScreen(action)) return false;
        int i = (int)action;
        return MathF.Max(_values[i], _scripted[i]) > 0.5f && _previous[i] <= 0.5f;
    }

    /// <summary>The desktop's own keys (help, frame times, screenshot, replay) work over any overlay, the help's own included.</summary>
    public static bool OverAnyScreen(GameAction action) =>
        action is GameAction.Help or GameAction.FrameTimes or GameAction.Screenshot or GameAction.SaveReplay;

    /// <summary>Like <see cref="IsDown"/>, also while an overlay blocks input (the overlay's own buttons are navigated).</summary>
    internal bool IsDownRaw(GameAction action)
    {
        int i = (int)action;
        return MathF.Max(_values[i], _scripted[i]) > 0.5f;
    }

    /// <summary>Like <see cref="WasPressed"/>, also while an overlay blocks input.</summary>
    internal bool WasPressedRaw(GameAction action)
    {
        int i = (int)action;
        return MathF.Max(_values[i], _scripted[i]) > 0.5f && _previous[i] <= 0.5f;
    }

    /// <summary>The key that triggers an action, as shown on its on-screen button ("E", "Esc"); empty when none is bound.</summary>
    public string KeyLabel(GameAction action) => _keyLabels[(int)action];

    /// <summary>Counts changes of the key labels, so that screens showing them refresh only when they change.</summary>
    public int KeyLabelsVersion { get; private set; }

    /// <summary>Hosts: publish the key bound to an action (its first keyboard binding).</summary>
    public void SetKeyLabel(GameAction action, string label)
    {
        int i = (int)action;
        label ??= "";
        if (string.Equals(_keyLabels[i], label, StringComparison.Ordinal)) return;
        _keyLabels[i] = label;
        KeyLabelsVersion++;
    }

    private static string[] CreateKeyLabels()
    {
        var labels = new string[Count];
        Array.Fill(labels, "");
        return labels;
    }

    /// <summary>
    /// Hosts: the name of a keyboard key that went down this frame ("W", "F5"), else null; the options
    /// screen reads it to rebind an action to the next key pressed.
    /// </summary>
    public string? PressedKeyName { get; set; }

    /// <summary>Hosts: the name of a gamepad button that went down this frame, else null.</summary>
    public string? PressedPadButtonName { get; set; }

    /// <summary>Combined steering: digital keys and the analogue axis, -1 left .. 1 right.</summary>
    public float Steer => Blocked ? 0 : Math.Clamp(Value(GameAction.SteerRight) - Value(GameAction.SteerLeft) + SteerAxis, -1, 1);
}
