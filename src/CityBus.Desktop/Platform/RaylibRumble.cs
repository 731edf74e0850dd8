using CityBus.Game.Platform;
using Raylib_cs;

namespace CityBus.Desktop.Platform;

/// <summary>
/// Gamepad rumble through raylib: both motors of the first gamepad for a time. Needs the window (and
/// so the main thread); without a gamepad it reports itself unavailable and does nothing.
/// </summary>
internal sealed class RaylibRumble : IGamepadRumble
{
    private const int Pad = 0;

    public bool IsAvailable => Raylib.IsGamepadAvailable(Pad);

    public void Rumble(float low, float high, float seconds)
    {
        if (!IsAvailable || !(seconds > 0)) return;
        Raylib.SetGamepadVibration(Pad, Math.Clamp(low, 0, 1), Math.Clamp(high, 0, 1), MathF.Min(seconds, 2));
    }
}
