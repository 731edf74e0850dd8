namespace CityBus.Game.Platform;

/// <summary>The haptics package's manager, and the device's plain vibration.</summary>
public interface IHaptics
{
    /// <summary>A strong, short pulse (a collision, an arrival).</summary>
    void HeavyImpact();

    /// <summary>A light tick; on a device without haptics it does nothing (never a plain vibration).</summary>
    void Selection();

    /// <summary>The device's plain vibration, once.</summary>
    void Vibrate();
}

/// <summary>Gamepad rumble, provided by the desktop host as a run service when it can drive one.</summary>
public interface IGamepadRumble
{
    /// <summary>A gamepad that can rumble is connected now.</summary>
    bool IsAvailable { get; }

    /// <summary>Runs the low- and high-frequency motors (0..1) for a time in real seconds.</summary>
    void Rumble(float low, float high, float seconds);
}
