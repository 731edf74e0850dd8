/*
 * Computes three short menu sounds as sample arrays, each a run of fading sine notes that Tones
 * joins end to end.
 */
using CityBus.Engine.Audio;

namespace CityBus.Content.Menu;

/// <summary>Stand-ins for the menu's sounds until the sound library lands: short tones made in code.</summary>
public static class MenuSounds
{
    private const int Rate = 22050;

    public static SoundClip Click() => Tones("click", (1800, 0.035));

    public static SoundClip Purchase() => Tones("purchase", (660, 0.09), (880, 0.09), (1320, 0.18));

    public static SoundClip NotEnough() => Tones("not enough", (220, 0.14), (165, 0.22));

    private static SoundClip Tones(string name, params (double Hz, double Seconds)[] notes)
    {
        // Lengths are cut to whole samples here exactly as in the loop below, so the notes fill
        // the array with none left over; the click's 0.035 s gives 771 samples.
        int total = 0;
        foreach (var n in notes) total += (int)(n.Seconds * Rate);
        var samples = new float[total];
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int len = (int)(seconds * Rate);
            for (int i = 0; i < len; i++)
            {
                double t = i / (double)Rate;
                // Rises over 80 samples, about 3.6 ms, to avoid a click at the start, then decays
                // to about 2% by the end of the note.
                double env = Math.Min(1, i / 80.0) * Math.Exp(-4 * t / seconds);
                samples[at + i] = (float)(0.35 * env * Math.Sin(2 * Math.PI * hz * t));
            }
            at += len;
        }
        return new SoundClip(name, Rate, samples);
    }
}
