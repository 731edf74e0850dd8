using System.Globalization;
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Platform;

namespace CityBus.Content.Level.Hud;

/// <summary>Whole numbers as text without allocating each frame: the common range is made once.</summary>
internal static class NumberText
{
    private static readonly string[] Small = CreateSmall();

    public static string Of(int value) =>
        value >= 0 && value < Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] CreateSmall()
    {
        var s = new string[1000];
        for (int i = 0; i < s.Length; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}

/// <summary>The speedometer: the bus's speed in whole km/h.</summary>
public sealed class SpeedReadout : Component
{
    private int _shown = -1;

    public IVehicleController? Vehicle { get; set; }
    public UiLabel? Label { get; set; }

    protected override void FrameTick()
    {
        if (Vehicle is null || Label is null) return;
        float kmh = Vehicle.Speed;
        int v = float.IsFinite(kmh) ? (int)MathF.Round(Math.Clamp(kmh, 0, 999)) : 0;
        if (v == _shown) return;
        _shown = v;
        Label.Text = NumberText.Of(v);
    }
}

/// <summary>A stored balance shown on a label ("coins"), refreshed when it changes.</summary>
public sealed class StoredNumberLabel : Component
{
    private int _shown = int.MinValue;

    public string Key { get; set; } = StoredKeys.Coins;
    public UiLabel? Label { get; set; }

    /// <summary>Optional: the label turns this colour below <see cref="Threshold"/> (a balance that cannot pay).</summary>
    public Color? LowColor { get; set; }
    public int Threshold { get; set; }

    private Color _normal;
    private bool _haveNormal;

    protected override void FrameTick()
    {
        if (Label is null) return;
        int v = Store.GetInt(Key);
        if (v == _shown) return;
        _shown = v;
        Label.Text = NumberText.Of(v);
        if (!_haveNormal) { _normal = Label.Color; _haveNormal = true; }
        if (LowColor is { } low) Label.Color = v < Threshold ? low : _normal;
    }

    private Engine.Storage.ISettingsStore Store => App.Settings;
}

/// <summary>
/// A hint arrow that pulses towards what it points at, so the eye goes there: it slides along its own
/// pointing direction and breathes in opacity, in real time (it shows at a standstill too).
/// </summary>
public sealed class HintPulse : Component
{
    private Vector2 _home;
    private bool _haveHome;

    public UiElement? Element { get; set; }

    /// <summary>Unit direction the arrow points, in reference pixels (y down).</summary>
    public Vector2 Direction { get; set; } = new(1, 0);

    public float Travel { get; set; } = 14;
    public float Period { get; set; } = 0.9f;

    protected override void OnEnabled()
    {
        if (Element is null) return;
        if (!_haveHome) { _home = Element.AnchoredPosition; _haveHome = true; }
    }

    protected override void FrameTick()
    {
        if (Element is null || !_haveHome) return;
        double t = App.Clock.RealTime / Period;
        float phase = (float)(0.5 - 0.5 * Math.Cos((t - Math.Floor(t)) * 2 * Math.PI));
        Element.AnchoredPosition = _home + Direction * (Travel * phase);
        Element.Alpha = 0.55f + 0.45f * phase;
    }
}

/// <summary>
/// A button held down (the horn): one call when the hold begins and one when it ends, whether the
/// pointer or a key holds it. Hiding the button or making it non-interactable ends a hold.
/// </summary>
public sealed class HoldButton : Component
{
    private UiButton? _button;
    private bool _pointer, _key, _held;
    private Color _color;

    public Action? Down { get; set; }
    public Action? Up { get; set; }

    public bool IsHeld => _held;

    /// <summary>The key's part of the hold (the HUD's keys set it each frame).</summary>
    public void SetKeyHeld(bool held)
    {
        _key = held;
        Refresh();
    }

    protected override void OnEnabled()
    {
        _button = Owner.GetComponent<UiButton>();
        if (_button is null) return;
        _color = _button.Color;
        _button.PressedChanged += OnPressedChanged;
    }

    protected override void OnDisabled()
    {
        if (_button is not null) _button.PressedChanged -= OnPressedChanged;
        _pointer = _key = false;
        Refresh();
    }

    private void OnPressedChanged(bool down)
    {
        _pointer = down;
        Refresh();
    }

    private void Refresh()
    {
        bool usable = _button is { Interactable: true, IsActiveAndEnabled: true };
        bool held = usable && (_pointer || _key);
        if (held == _held) return;
        _held = held;
        if (_button is not null) _button.Color = held ? Darker(_color) : _color;
        (held ? Down : Up)?.Invoke();
    }

    private static Color Darker(Color c) => new((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.7f), c.A);
}
