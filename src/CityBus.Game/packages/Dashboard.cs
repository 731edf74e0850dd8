using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages;

/// <summary>
/// The dashboard gear button: shows D, N or R, and each click moves the gear on (forward, neutral,
/// reverse, forward). The gear direction it reports is its vehicle's.
/// </summary>
public sealed class DashboardGearButton : Component, IDashboardGearButton
{
    private UiButton? _button;

    public VehicleController? Vehicle { get; set; }

    public int GearDirection => Vehicle?.GearDirection ?? GearDirections.Forward;

    public event Action<int>? GearChanged;

    public static string LabelOf(int direction) => direction switch
    {
        GearDirections.Forward => "D",
        GearDirections.Neutral => "N",
        GearDirections.Reverse => "R",
        _ => "?",
    };

    /// <summary>The button's press: the next gear.</summary>
    public void Press() => Vehicle?.CycleGear();

    protected override void OnEnabled()
    {
        _button = Owner.GetComponent<UiButton>();
        if (_button is not null) _button.OnClick = Press;
        if (Vehicle is not null) Vehicle.GearChanged += OnGearChanged;
        UpdateLabel();
    }

    protected override void OnDisabled()
    {
        if (Vehicle is not null) Vehicle.GearChanged -= OnGearChanged;
    }

    private void OnGearChanged(int direction)
    {
        UpdateLabel();
        GearChanged?.Invoke(direction);
    }

    private void UpdateLabel()
    {
        if (_button is not null) _button.Label = LabelOf(GearDirection);
    }
}

/// <summary>
/// The orbiting showcase camera of the garage: it circles a target at a distance, by a horizontal and a
/// vertical orbit angle, always looking at it. Angle changes glide rather than jump.
/// </summary>
public sealed class ShowcaseCamera : Component, IShowcaseCamera
{
    private float _shownX, _shownY;
    private bool _placed;

    public SceneObject? Target { get; set; }

    /// <summary>Point looked at, relative to the target's position.</summary>
    public Vector3 TargetOffset { get; set; } = new(0, 1.5f, 0);

    public float Distance { get; set; } = 14;

    public float OrbitX { get; set; }

    public float OrbitY { get; set; } = 10;

    /// <summary>How fast the shown angles catch up (per second); 0 jumps at once.</summary>
    public float Smoothing { get; set; } = 6;

    protected override void SceneStart()
    {
        _shownX = OrbitX;
        _shownY = OrbitY;
        _placed = true;
        Place();
    }

    protected override void FrameTick()
    {
        if (!_placed) { _shownX = OrbitX; _shownY = OrbitY; _placed = true; }
        float k = Smoothing <= 0 ? 1 : 1 - MathF.Exp(-Smoothing * App.Clock.UnscaledDeltaTime);
        float dx = OrbitX - _shownX;
        _shownX += dx * k;
        _shownY += (OrbitY - _shownY) * k;
        Place();
    }

    private void Place()
    {
        Vector3 centre = (Target?.Transform.Position ?? Vector3.Zero) + TargetOffset;
        float x = MathUtil.Rad(_shownX), y = MathUtil.Rad(Math.Clamp(_shownY, -89, 89));
        Vector3 dir = new(MathF.Sin(x) * MathF.Cos(y), MathF.Sin(y), MathF.Cos(x) * MathF.Cos(y));
        Transform.Position = centre + dir * Distance;
        Transform.LookAt(centre);
    }
}
