using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Game.Packages;

namespace CityBus.Content.Audio;

/// <summary>
/// The bus engine's sound: silent while the engine is off, a loop whose pitch rises with road speed and
/// throttle, louder under load. Changes are eased so a stab of the throttle does not jump the pitch.
/// </summary>
public sealed class BusSounds : Component
{
    public VehicleController? Vehicle { get; set; }

    /// <summary>A looping source with the engine clip (<see cref="SoundLibrary.EngineLoop"/>).</summary>
    public SoundSource? Engine { get; set; }

    /// <summary>Engine volume at idle and at full throttle, before the listener volume.</summary>
    public float IdleVolume { get; set; } = 0.28f;
    public float FullVolume { get; set; } = 0.55f;

    /// <summary>Pitch at idle, and the rise at top speed and at full throttle.</summary>
    public float IdlePitch { get; set; } = 0.8f;
    public float SpeedPitch { get; set; } = 0.7f;
    public float ThrottlePitch { get; set; } = 0.12f;

    /// <summary>Time constant of the easing, in seconds.</summary>
    public float Easing { get; set; } = 0.18f;

    private float _pitch = -1;
    private float _volume;

    /// <summary>The pitch and volume the engine sound is heading for, from the bus's state.</summary>
    public static (float Pitch, float Volume) Target(float speedKmh, float topSpeedKmh, float throttle, BusSounds s)
    {
        float load = Math.Clamp(float.IsFinite(throttle) ? MathF.Abs(throttle) : 0, 0, 1);
        float speed = topSpeedKmh > 0 && float.IsFinite(speedKmh) ? Math.Clamp(speedKmh / topSpeedKmh, 0, 1.2f) : 0;
        return (s.IdlePitch + s.SpeedPitch * speed + s.ThrottlePitch * load, s.IdleVolume + (s.FullVolume - s.IdleVolume) * load);
    }

    protected override void FrameTick()
    {
        if (Vehicle is null || Engine is null) return;
        if (!Vehicle.EngineRunning)
        {
            if (Engine.IsSounding) Engine.Stop();
            _pitch = -1;
            return;
        }
        // Road speed along the bus, so a bounce or a drop does not rev the engine.
        var (pitch, volume) = Target(MathF.Abs(Vehicle.SignedSpeed), Vehicle.Tuning.TopSpeed * 3.6f, Vehicle.AppliedThrottle, this);
        if (_pitch < 0)
        {
            _pitch = pitch;
            _volume = volume;
        }
        else
        {
            // Real time: the engine keeps its note steady while the game is frozen (and silent).
            float k = 1 - MathF.Exp(-App.Clock.UnscaledDeltaTime / MathF.Max(0.01f, Easing));
            _pitch += (pitch - _pitch) * k;
            _volume += (volume - _volume) * k;
        }
        Engine.Pitch = _pitch;
        Engine.Volume = _volume;
        if (!Engine.IsSounding) Engine.Play();
    }

    protected override void OnDisabled()
    {
        Engine?.Stop();
        _pitch = -1;
    }
}
