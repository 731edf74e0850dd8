/*
 * Checks two conversions that need no sound device or window: a clip's float samples into the
 * bytes of a WAV file, and the list of characters the UI font loads.
 */
using CityBus.Desktop.Window;
using CityBus.Engine.Audio;

namespace CityBus.Tests.Display;

public class AudioEncodingTests
{
    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_with_out_of_range_samples_clamped()
    {
        var clip = new SoundClip("beep", 22050, [0f, 1f, -1f, 2f, float.NaN, 0.5f]);
        byte[] wav = WavFile.Encode(clip);
        // A 44-byte header, then two bytes for each of the six samples: 56 in all.
        Assert.Equal(44 + 6 * 2, wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[0..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));          // channels
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));      // sample rate
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));         // bits per sample
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));         // data bytes
        short[] samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
        // Samples are scaled by 32767 on both sides of zero, so -1 gives -32767, and 0.5 gives
        // 16383.5, rounded to 16384. The 2 is clamped to 1 and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 0, 16384 }, samples);
    }

    [Fact]
    public void The_ui_font_covers_latin_greek_cyrillic_and_arrows_in_about_480_characters()
    {
        int[] cps = FontCache.Codepoints();
        Assert.InRange(cps.Length, 400, 520);
        Assert.Equal(cps.Length, cps.Distinct().Count());
        // 0x2190 and 0x2192 are the left and right arrows, 0x20AC the euro sign.
        foreach (int c in new[] { 'A', 'é', 'Ł', 'Ω', 'λ', 'ά', 'ώ', 'Ж', 'ё', 0x2190, 0x2192, 0x20AC })
            Assert.Contains(c, cps);
    }
}
