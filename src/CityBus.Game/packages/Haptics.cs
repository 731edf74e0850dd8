using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages;

/// <summary>
/// The haptics manager on the desktop: a pulse is gamepad rumble when a gamepad is connected, and the
/// stand-in for the phone's vibration is a short shake of the active camera. A heavy impact rumbles
/// and shakes; a selection tick only rumbles, lightly, and does nothing without a gamepad (it never
/// falls back to a plain vibration); the plain vibration rumbles longer and shakes.
/// </summary>
public sealed class HapticsManager : Component, IHaptics
{
    private readonly List<Camera> _cameras = new();
    private Camera? _shaken;
    private float _shakeLeft, _shakeLength, _shakeAmplitude;
    private uint _noise = 0x9E3779B9;

    public int HeavyImpacts { get; private set; }
    public int Selections { get; private set; }
    public int Vibrations { get; private set; }

    /// <summary>True while a camera shake runs.</summary>
    public bool IsShaking => _shakeLeft > 0;

    public void HeavyImpact()
    {
        HeavyImpacts++;
        Rumble(0.9f, 0.6f, 0.18f);
        Shake(0.25f, 0.12f);
    }

    public void Selection()
    {
        Selections++;
        Rumble(0, 0.3f, 0.05f);
    }

    public void Vibrate()
    {
        Vibrations++;
        Rumble(0.7f, 0.7f, 0.4f);
        Shake(0.4f, 0.08f);
    }

    private void Rumble(float low, float high, float seconds)
    {
        if (App.TryGetService<IGamepadRumble>() is { IsAvailable: true } pad) pad.Rumble(low, high, seconds);
    }

    private void Shake(float seconds, float amplitude)
    {
        StopShake();
        _shaken = ActiveCamera();
        if (_shaken is null) return;
        _shakeLeft = _shakeLength = seconds;
        _shakeAmplitude = amplitude;
    }

    private Camera? ActiveCamera()
    {
        _cameras.Clear();
        Scene.FindComponents(_cameras);
        // The main view shakes, never a mirror or the reversing camera over it.
        return Camera.MainView(_cameras);
    }

    // The shake runs in real time, so it also ends while the game is frozen.
    protected override void FrameTick()
    {
        if (_shakeLeft <= 0 || _shaken is null) return;
        _shakeLeft -= App.Clock.UnscaledDeltaTime;
        if (_shakeLeft <= 0) { StopShake(); return; }
        float fade = _shakeLeft / _shakeLength;
        _shaken.ShakeOffset = new Vector3(Noise(), Noise(), Noise() * 0.3f) * (_shakeAmplitude * fade);
    }

    protected override void OnDisabled() => StopShake();

    private void StopShake()
    {
        if (_shaken is not null) _shaken.ShakeOffset = Vector3.Zero;
        _shaken = null;
        _shakeLeft = 0;
    }

    private float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xffff) / 32767.5f - 1;
    }
}
