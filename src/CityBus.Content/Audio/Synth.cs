using CityBus.Engine.Audio;

namespace CityBus.Content.Audio;

/// <summary>The game's sounds, synthesised (first cut: plain tones, to be shaped).</summary>
internal static class Synth
{
    public const int Rate = 22050;

    public static SoundClip EngineStart() => Tone("engine start", 1.2f, 90, null);
    public static SoundClip EngineLoop() => Tone("engine loop", 0.5f, 48, null);
    public static SoundClip Horn() => Tone("horn", 0.5f, 350, "[Horn]");
    public static SoundClip ProximityBeep() => Tone("proximity beep", 0.15f, 1200, "[Proximity beep]");
    public static SoundClip ButtonClick() => Tone("button click", 0.04f, 2000, null);
    public static SoundClip BrakeSqueal() => Tone("brake squeal", 0.6f, 2600, "[Brakes squeal]");
    public static SoundClip Door() => Tone("door", 1.0f, 300, "[Door hisses]");
    public static SoundClip ArrivalChime() => Tone("arrival chime", 1.2f, 660, "[Arrival chime]");
    public static SoundClip IndicatorTick() => Tone("indicator tick", 0.8f, 1500, "[Indicator ticking]");
    public static SoundClip ParkingAlarm() => Tone("parking alarm", 0.8f, 900, "[Alarm]");
    public static SoundClip ReversingBeeper() => Tone("reversing beeper", 1.0f, 1000, "[Reversing beeper]");
    public static SoundClip ParkingSuccess() => Tone("parking success", 1.0f, 784, "[Success chime]");
    public static SoundClip Fireworks() => Tone("fireworks", 2.0f, 200, "[Fireworks]");
    public static SoundClip RockBump() => Tone("rock bump", 0.15f, 80, "[Bump]");
    public static SoundClip Train() => Tone("train", 2.0f, 60, "[Train passing]");
    public static SoundClip CrossingBell() => Tone("crossing bell", 0.6f, 1400, "[Crossing bell]");
    public static SoundClip TollCash() => Tone("toll cash", 0.5f, 1800, "[Coins paid]");
    public static SoundClip BarrierMotor() => Tone("barrier motor", 1.5f, 120, "[Barrier opens]");
    public static SoundClip MenuClick() => Tone("menu click", 0.04f, 2200, null);
    public static SoundClip Purchase() => Tone("purchase", 0.8f, 880, "[Purchase chime]");
    public static SoundClip NotEnoughCoins() => Tone("not enough coins", 0.5f, 180, "[Not enough coins]");

    /// <summary>What plays in place of a voice prompt whose file cannot be read: two soft notes.</summary>
    public static SoundClip VoiceFallback(string file, string caption) =>
        Tone("voice fallback " + Path.GetFileNameWithoutExtension(file), 0.5f, 660, caption);

    private static SoundClip Tone(string name, float seconds, float hz, string? caption)
    {
        var s = new float[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(MathF.Tau * hz * i / Rate);
        return new SoundClip(name, Rate, s) { Caption = caption };
    }
}
