using CityBus.Engine.Audio;

namespace CityBus.Content.Audio;

/// <summary>
/// The game's sounds, synthesised from a few partials, envelopes and filtered noise; no recorded samples.
/// Every clip is deterministic (seeded noise). Loops are built on a circular buffer, so what rings past the
/// end wraps into the start and the loop has no seam; one-shots get short fades against clicks. Each
/// clip is normalised to its own peak, below full scale.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;

    /// <summary>Highest peak of any clip: -3 dBFS, leaving headroom for the mix and the decoder.</summary>
    public const float MaxPeak = 0.708f;

    public static SoundClip EngineStart()
    {
        // 2.3 s: the starter turns, the engine catches, and the roar settles towards idle by 2 s, when
        // the running engine's loop takes over (the level starts the engine 2 s after this sound).
        const float length = 2.3f, catchAt = 0.8f;
        var w = new Wave(length);
        var rng = new Random(11);
        // Starter motor: a whirr of compression strokes, speeding up.
        float phase = 0;
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            if (t > catchAt + 0.1f) break;
            float strokes = 8 + 7 * t;
            phase += strokes / Rate;
            float stroke = 0.5f + 0.5f * MathF.Cos(MathF.Tau * phase);
            float env = Smooth(t / 0.05f) * Smooth((catchAt + 0.1f - t) / 0.1f);
            float whirr = 0.35f * MathF.Sin(MathF.Tau * 140 * t) + 0.2f * MathF.Sin(MathF.Tau * 280 * t + 0.4f);
            w[i] += env * (0.35f + 0.65f * stroke * stroke) * whirr;
        }
        // The engine catches: a low roar that swells, then settles to the idle note (48 Hz) and fades.
        var noise = new LowPass(260, 3);
        float fp = 0;
        for (int i = (int)(catchAt * Rate); i < w.Length; i++)
        {
            float t = i / (float)Rate - catchAt;
            float f = 48 + 40 * MathF.Exp(-t * 3.5f) * Smooth(t / 0.12f);
            fp += f / Rate;
            float swell = Smooth(t / 0.1f) * (0.5f + 0.5f * MathF.Exp(-t * 2.5f));
            float firing = 0.6f + 0.4f * MathF.Cos(MathF.Tau * fp * 0.5f);
            float body = 0.5f * MathF.Sin(MathF.Tau * fp) + 0.3f * MathF.Sin(MathF.Tau * 2 * fp + 0.3f) + 0.16f * MathF.Sin(MathF.Tau * 3 * fp + 1.1f);
            float n = noise.Next(Noise(rng)) * 3.5f;
            float fade = Smooth((length - catchAt - t) / 0.35f);
            w[i] += swell * firing * (body + n) * fade;
        }
        return w.Finish("engine start", "[Engine starting]", 0.62f);
    }

    public static SoundClip EngineLoop()
    {
        // 0.5 s: 24 cycles of the 48 Hz firing note, so the loop repeats without a seam.
        var w = new Wave(0.5f, loop: true);
        var rng = new Random(12);
        var rumble = new LowPass(180, 3);
        var clatter = new BandPass(900, 1.2f);
        w.Bed(i =>
        {
            float t = i / (float)Rate;
            float firing = 0.62f + 0.38f * MathF.Cos(MathF.Tau * 24 * t);
            float body = 0.5f * MathF.Sin(MathF.Tau * 48 * t) + 0.32f * MathF.Sin(MathF.Tau * 96 * t + 0.5f)
                       + 0.16f * MathF.Sin(MathF.Tau * 144 * t + 1.3f) + 0.07f * MathF.Sin(MathF.Tau * 192 * t + 2.1f);
            float n = Noise(rng);
            // A soft diesel clatter on each firing stroke.
            float knock = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * 24 * t), 8);
            return firing * body + 3f * rumble.Next(n) + 0.12f * knock * clatter.Next(n);
        }, 0.04f);
        return w.Finish("engine loop", null, 0.6f);
    }

    public static SoundClip Horn()
    {
        // Two reed-like tones a major third apart (a bus horn's chord), with a gentle shared vibrato.
        // Frequencies are whole multiples of 2 Hz and the vibrato 6 Hz, so the 0.5 s loop closes exactly.
        var w = new Wave(0.5f, loop: true);
        float p1 = 0, p2 = 0;
        var tone = new LowPass(1900);
        w.Bed(i =>
        {
            float t = i / (float)Rate;
            float vib = 1 + 0.004f * MathF.Sin(MathF.Tau * 6 * t);
            p1 += 370 * vib / Rate;
            p2 += 466 * vib / Rate;
            return tone.Next(Reed(p1) + 0.85f * Reed(p2));
        }, 0.02f);
        return w.Finish("horn", "[Horn]", 0.6f);
    }

    public static SoundClip ProximityBeep()
    {
        // Parking-sensor beeps, a little over two a second, for as long as the bus is near.
        var w = new Wave(0.45f, loop: true);
        w.Note(0, 0.16f, 1320, 1, a: 0.006f, decay: 22, partials: [(2, 0.18f), (3, 0.05f)]);
        return w.Finish("proximity beep", "[Proximity beep]", 0.55f);
    }

    public static SoundClip ButtonClick()
    {
        var w = new Wave(0.04f);
        var rng = new Random(13);
        var hp = new BandPass(3200, 1.5f);
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            w[i] += MathF.Exp(-t * 260) * (0.6f * hp.Next(Noise(rng)) * 3 + 0.5f * MathF.Sin(MathF.Tau * 2400 * t));
        }
        return w.Finish("button click", null, 0.45f);
    }

    public static SoundClip MenuClick()
    {
        // A soft woody "tock", its pitch falling as it dies away.
        var w = new Wave(0.06f);
        float p = 0;
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            p += (700 + 500 * MathF.Exp(-t * 90)) / Rate;
            w[i] += MathF.Exp(-t * 110) * (MathF.Sin(MathF.Tau * p) + 0.25f * MathF.Sin(MathF.Tau * 2.7f * p));
        }
        return w.Finish("menu click", null, 0.45f);
    }

    public static SoundClip BrakeSqueal()
    {
        // A swelling, slightly wavering squeal over a short hiss of air.
        var w = new Wave(0.75f);
        var rng = new Random(14);
        var hiss = new BandPass(4200, 0.8f);
        float p = 0;
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 2350 + 60 * MathF.Sin(MathF.Tau * 7 * t) + 40 * t;
            p += f / Rate;
            float env = Smooth(t / 0.12f) * Smooth((0.75f - t) / 0.3f);
            w[i] += env * (0.5f * MathF.Sin(MathF.Tau * p) + 0.08f * MathF.Sin(MathF.Tau * 2 * p))
                  + 0.5f * MathF.Exp(-t * 9) * hiss.Next(Noise(rng));
        }
        return w.Finish("brake squeal", "[Brakes squeal]", 0.45f);
    }

    public static SoundClip Door()
    {
        // Air released from the door ram, then the door's soft bump at the end of its travel.
        var w = new Wave(1.3f);
        var rng = new Random(15);
        var air = new BandPass(2000, 0.8f);
        var air2 = new LowPass(4200, 2);
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Smooth(t / 0.03f) * MathF.Exp(-t * 2.2f) * Smooth((1.3f - t) / 0.2f);
            w[i] += env * 1.6f * air2.Next(air.Next(Noise(rng)));
        }
        w.Thud(0.95f, 85, 0.7f);
        return w.Finish("door", "[Door hisses]", 0.55f);
    }

    public static SoundClip ArrivalChime()
    {
        var w = new Wave(1.8f);
        (float, float)[] bell = [(2, 0.32f), (3, 0.12f), (4.2f, 0.05f)];
        w.Note(0.00f, 1.8f, 523.25f, 0.9f, a: 0.004f, decay: 3.2f, partials: bell);
        w.Note(0.18f, 1.6f, 659.25f, 0.85f, a: 0.004f, decay: 3.2f, partials: bell);
        w.Note(0.36f, 1.44f, 783.99f, 0.9f, a: 0.004f, decay: 2.6f, partials: bell);
        return w.Finish("arrival chime", "[Arrival chime]", 0.6f);
    }

    public static SoundClip IndicatorTick()
    {
        // Relay tick and tock, 0.4 s apart: 75 flashes a minute.
        var w = new Wave(0.8f, loop: true);
        w.Click(0.00f, 2300, 900, 1.0f);
        w.Click(0.40f, 1900, 760, 0.85f);
        return w.Finish("indicator tick", "[Indicator ticking]", 0.5f);
    }

    public static SoundClip ParkingAlarm()
    {
        // Two tones in turn, rounded so it alerts without grating.
        var w = new Wave(0.8f, loop: true);
        (float, float)[] warm = [(2, 0.12f), (3, 0.2f)];
        w.Note(0.00f, 0.36f, 880, 1, a: 0.015f, decay: 0, release: 0.04f, partials: warm);
        w.Note(0.40f, 0.36f, 660, 1, a: 0.015f, decay: 0, release: 0.04f, partials: warm);
        return w.Finish("parking alarm", "[Parking alarm]", 0.45f);
    }

    public static SoundClip ReversingBeeper()
    {
        var w = new Wave(1.0f, loop: true);
        w.Note(0.0f, 0.5f, 1040, 1, a: 0.012f, decay: 0, release: 0.02f, partials: [(3, 0.1f)]);
        return w.Finish("reversing beeper", "[Reversing beeper]", 0.5f);
    }

    public static SoundClip ParkingSuccess()
    {
        var w = new Wave(1.3f);
        (float, float)[] mallet = [(2, 0.25f), (4, 0.06f)];
        w.Note(0.00f, 1.0f, 783.99f, 0.8f, a: 0.003f, decay: 5, partials: mallet);
        w.Note(0.09f, 1.0f, 1046.5f, 0.8f, a: 0.003f, decay: 5, partials: mallet);
        w.Note(0.18f, 1.1f, 1318.5f, 0.85f, a: 0.003f, decay: 3.5f, partials: mallet);
        w.Note(0.30f, 1.0f, 1568.0f, 0.55f, a: 0.003f, decay: 3.5f, partials: mallet);
        return w.Finish("parking success", "[Success chime]", 0.6f);
    }

    public static SoundClip Fireworks()
    {
        // Three rockets: a soft launch hiss, the burst's thump, then a shower of crackles.
        var w = new Wave(3.6f);
        var rng = new Random(16);
        float[] bursts = [0.35f, 1.25f, 2.0f];
        var hiss = new BandPass(3000, 0.9f);
        foreach (float at in bursts)
        {
            // The rocket going up: a soft whoosh with a faint rising whistle, gone as it bursts.
            float wp = 0;
            for (int i = (int)((at - 0.3f) * Rate); i < (int)(at * Rate); i++)
            {
                float t = i / (float)Rate - (at - 0.3f);
                wp += (1400 + 2200 * t) / Rate;
                float env = Smooth(t / 0.2f) * Smooth((0.3f - t) / 0.04f);
                w[i] += env * (0.2f * hiss.Next(Noise(rng)) + 0.05f * MathF.Sin(MathF.Tau * wp));
            }
            w.Thud(at, 55, 0.9f);
            int crackles = 60;
            for (int c = 0; c < crackles; c++)
            {
                float when = at + 0.05f + 1.1f * MathF.Pow((float)rng.NextDouble(), 1.6f);
                float amp = 0.5f * MathF.Exp(-(when - at) * 2.2f) * (0.4f + 0.6f * (float)rng.NextDouble());
                w.Click(when, 2500 + 2500 * (float)rng.NextDouble(), 0, amp, decay: 900);
            }
        }
        return w.Finish("fireworks", "[Fireworks]", 0.6f);
    }

    public static SoundClip RockBump()
    {
        var w = new Wave(0.22f);
        w.Thud(0, 70, 1);
        return w.Finish("rock bump", "[Bump]", 0.6f);
    }

    /// <summary>The bus running into something solid: a heavy body thump, a crunch of panels, and a few rattles after.</summary>
    public static SoundClip Crash()
    {
        var rng = new Random(1307);
        var w = new Wave(0.75f);
        w.Thud(0, 48, 1.2f);
        w.Thud(0.012f, 95, 0.5f);
        var crunch = new BandPass(900, 0.8f);
        var grit = new BandPass(3200, 1.5f);
        int n = (int)(0.45f * Rate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float x = Noise(rng);
            // Panels giving: a fast burst, then a ragged tail as they settle.
            float env = MathF.Exp(-t * 14) * (0.75f + 0.25f * MathF.Sin(MathF.Tau * 31 * t));
            w[k] += env * (1.6f * crunch.Next(x) + 0.5f * MathF.Exp(-t * 30) * grit.Next(x));
        }
        foreach (float at in new[] { 0.09f, 0.16f, 0.27f, 0.41f })
            w.Clack(at, 0.35f * MathF.Exp(-at * 3), rng);
        return w.Finish("crash", "[Crash]", 0.8f);
    }

    public static SoundClip Train()
    {
        // 9.6 s loop: a low rumble, the clack of the bogies over rail joints every 0.8 s, and the horn's
        // two notes at the start of each turn (three times in a 20 s pass).
        const float seconds = 9.6f;
        var w = new Wave(seconds, loop: true);
        var rng = new Random(17);
        var rumble = new LowPass(110, 4);
        var rumble2 = new LowPass(400, 3);
        var roar = new BandPass(700, 0.7f);
        w.Bed(i =>
        {
            float t = i / (float)Rate;
            float n = Noise(rng);
            // 0.625 Hz sway and a 30 Hz hum: whole cycles in 9.6 s.
            float sway = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 0.625f * t);
            return sway * (6f * rumble.Next(n) + 1f * rumble2.Next(n) + 0.08f * roar.Next(n) + 0.18f * MathF.Sin(MathF.Tau * 30 * t));
        }, 0.25f);
        // Clack-clack of a bogie pair every 0.8 s: twelve to a loop, so the rhythm holds across the seam.
        for (int k = 0; k < 12; k++)
        {
            float at = 0.4f + k * 0.8f;
            w.Clack(at, 0.5f, rng);
            w.Clack(at + 0.13f, 0.42f, rng);
        }
        float p = 0;
        for (int note = 0; note < 2; note++)
        {
            float start = note == 0 ? 0.15f : 0.85f;
            float len = note == 0 ? 0.65f : 0.9f;
            float f = note == 0 ? 311.13f : 261.63f;
            var tone = new LowPass(1500);
            for (int i = (int)(start * Rate); i < (int)((start + len) * Rate); i++)
            {
                float t = i / (float)Rate - start;
                p += f / Rate;
                float env = Smooth(t / 0.05f) * Smooth((len - t) / 0.08f);
                w[i] += 0.5f * env * tone.Next(Reed(p) + 0.7f * Reed(p * 1.26f));
            }
        }
        return w.Finish("train", "[Train passing]", 0.65f);
    }

    public static SoundClip CrossingBell()
    {
        // Two strikes a second; the tail of the second rings on into the start of the next turn.
        var w = new Wave(1.0f, loop: true);
        (float, float)[] bell = [(2.41f, 0.35f), (3.93f, 0.15f), (5.4f, 0.06f)];
        w.Note(0.0f, 1.0f, 760, 1, a: 0.002f, decay: 7, partials: bell);
        w.Note(0.5f, 1.0f, 760, 1, a: 0.002f, decay: 7, partials: bell);
        return w.Finish("crossing bell", "[Crossing bell]", 0.55f);
    }

    public static SoundClip TollCash()
    {
        // A few coins dropping into the till.
        var w = new Wave(0.7f);
        (float, float)[] coin = [(2.76f, 0.4f), (5.4f, 0.2f)];
        float[] at = [0.0f, 0.08f, 0.17f, 0.23f];
        float[] f = [2900, 3300, 3100, 3500];
        for (int i = 0; i < at.Length; i++)
            w.Note(at[i], 0.45f, f[i], 0.8f - 0.12f * i, a: 0.001f, decay: 14, partials: coin);
        return w.Finish("toll cash", "[Coins paid]", 0.5f);
    }

    public static SoundClip BarrierMotor()
    {
        // An electric motor winding up the barrier arm, then the arm settling against its stop.
        var w = new Wave(1.9f);
        var tone = new LowPass(900);
        float p = 0;
        for (int i = 0; i < w.Length; i++)
        {
            float t = i / (float)Rate;
            if (t > 1.6f) break;
            float f = 95 + 25 * Smooth(t / 0.3f) - 20 * Smooth((t - 1.2f) / 0.4f);
            p += f / Rate;
            float env = Smooth(t / 0.15f) * Smooth((1.6f - t) / 0.25f);
            float wob = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 6 * t);
            w[i] += env * wob * tone.Next(Reed(p));
        }
        w.Thud(1.6f, 120, 0.6f);
        return w.Finish("barrier motor", "[Barrier opens]", 0.45f);
    }

    public static SoundClip Purchase()
    {
        var w = new Wave(1.2f);
        (float, float)[] mallet = [(2, 0.22f), (3, 0.08f)];
        float[] notes = [1046.5f, 1318.5f, 1568.0f, 2093.0f];
        for (int i = 0; i < notes.Length; i++)
            w.Note(i * 0.07f, 1.2f - i * 0.07f, notes[i], 0.75f, a: 0.003f, decay: 4.5f, partials: mallet);
        return w.Finish("purchase", "[Purchase chime]", 0.55f);
    }

    public static SoundClip NotEnoughCoins()
    {
        // Two low, muted notes falling: a gentle "no".
        var w = new Wave(0.55f);
        (float, float)[] muted = [(2, 0.3f), (3, 0.1f)];
        w.Note(0.00f, 0.22f, 329.63f, 1, a: 0.008f, decay: 6, release: 0.03f, partials: muted);
        w.Note(0.22f, 0.33f, 261.63f, 1, a: 0.008f, decay: 5, release: 0.05f, partials: muted);
        return w.Finish("not enough coins", "[Not enough coins]", 0.5f);
    }

    /// <summary>What plays in place of a voice prompt whose file cannot be read: two soft notes.</summary>
    public static SoundClip VoiceFallback(string file, string caption)
    {
        var w = new Wave(0.5f);
        w.Note(0.00f, 0.25f, 659.25f, 0.8f, a: 0.01f, decay: 5, release: 0.03f, partials: [(2, 0.15f)]);
        w.Note(0.20f, 0.30f, 880.00f, 0.8f, a: 0.01f, decay: 5, release: 0.05f, partials: [(2, 0.15f)]);
        return w.Finish("voice fallback " + Path.GetFileNameWithoutExtension(file), caption, 0.5f);
    }

    /// <summary>A reed-like tone: the first eight harmonics of a sawtooth (band-limited, so no aliasing).</summary>
    private static float Reed(float phase)
    {
        float s = 0;
        for (int h = 1; h <= 8; h++) s += MathF.Sin(MathF.Tau * h * phase) / h;
        return 0.55f * s;
    }

    /// <summary>0 below 0, 1 above 1, a smooth S between.</summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);

    /// <summary>Low-pass filter of one to four one-pole stages (6 dB per octave each).</summary>
    private sealed class LowPass(float cutoff, int poles = 1)
    {
        private readonly float _a = 1 - MathF.Exp(-MathF.Tau * cutoff / Rate);
        private readonly float[] _y = new float[Math.Clamp(poles, 1, 4)];

        public float Next(float x)
        {
            for (int i = 0; i < _y.Length; i++) x = _y[i] += _a * (x - _y[i]);
            return x;
        }
    }

    /// <summary>Band-pass biquad (constant peak gain), after the well-known audio EQ cookbook.</summary>
    private sealed class BandPass
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public BandPass(float centre, float q)
        {
            float w0 = MathF.Tau * centre / Rate;
            float alpha = MathF.Sin(w0) / (2 * q);
            float a0 = 1 + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2 * MathF.Cos(w0) / a0;
            _a2 = (1 - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>A buffer being written: one-shot (writes past the end are dropped) or loop (they wrap).</summary>
    private sealed class Wave(float seconds, bool loop = false)
    {
        private readonly float[] _s = new float[(int)MathF.Round(seconds * Rate)];

        public int Length => _s.Length;
        public float Seconds => seconds;

        public float this[int i]
        {
            get => _s[Index(i)];
            set
            {
                if (!loop && (i < 0 || i >= _s.Length)) return;
                _s[Index(i)] = value;
            }
        }

        private int Index(int i) => loop ? ((i % _s.Length) + _s.Length) % _s.Length : Math.Clamp(i, 0, _s.Length - 1);

        /// <summary>A note with partials (multiple of the fundamental, relative level), attack, decay rate, release.</summary>
        public void Note(float at, float length, float freq, float amp, float a, float decay, (float Mult, float Amp)[] partials, float release = 0.02f)
        {
            int start = (int)MathF.Round(at * Rate);
            int n = (int)(length * Rate);
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                float env = amp * Smooth(t / MathF.Max(a, 1e-4f)) * MathF.Exp(-t * decay) * Smooth((length - t) / MathF.Max(release, 1e-4f));
                float v = MathF.Sin(MathF.Tau * freq * t);
                foreach (var (mult, pa) in partials)
                {
                    // Nothing at or above the Nyquist limit: it would fold back as a stray tone.
                    if (freq * mult >= Rate * 0.45f) continue;
                    // Higher partials die away faster, as on a struck bar or bell.
                    v += pa * MathF.Exp(-t * decay * (mult - 1) * 0.5f) * MathF.Sin(MathF.Tau * freq * mult * t);
                }
                this[start + k] += env * v;
            }
        }

        /// <summary>A short resonant click (a relay, a crackle): a decaying sine with an optional low body.</summary>
        public void Click(float at, float freq, float bodyFreq, float amp, float decay = 320)
        {
            int start = (int)MathF.Round(at * Rate);
            // Long enough for the slower body to die away (about -70 dB), then a short fade to silence.
            int n = (int)(Rate * 8 / (bodyFreq > 0 ? decay * 0.45f : decay));
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                float v = MathF.Exp(-t * decay) * MathF.Sin(MathF.Tau * freq * t);
                if (bodyFreq > 0) v += 0.6f * MathF.Exp(-t * decay * 0.45f) * MathF.Sin(MathF.Tau * bodyFreq * t);
                this[start + k] += amp * v * Smooth(k / 8f) * Smooth((n - k) / (n * 0.25f));
            }
        }

        /// <summary>A soft low thump whose pitch drops as it dies.</summary>
        public void Thud(float at, float freq, float amp)
        {
            int start = (int)MathF.Round(at * Rate);
            int n = (int)(0.22f * Rate);
            float p = 0;
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                p += freq * (1 + 0.8f * MathF.Exp(-t * 30)) / Rate;
                this[start + k] += amp * Smooth(k / 40f) * Smooth((n - k) / (n * 0.25f)) * MathF.Exp(-t * 22) * MathF.Sin(MathF.Tau * p);
            }
        }

        /// <summary>A wheel over a rail joint: a dull knock with a short metallic edge.</summary>
        public void Clack(float at, float amp, Random rng)
        {
            var ring = new BandPass(1800, 3);
            var body = new LowPass(600, 2);
            int start = (int)MathF.Round(at * Rate);
            int n = (int)(0.09f * Rate);
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                float x = Noise(rng);
                this[start + k] += amp * Smooth(k / 20f) * Smooth((n - k) / (n * 0.25f)) * (2.2f * MathF.Exp(-t * 60) * body.Next(x) + 0.5f * MathF.Exp(-t * 90) * ring.Next(x));
            }
        }

        /// <summary>
        /// Adds a continuous bed (a drone, filtered noise) from a per-sample generator. For a loop it runs
        /// <paramref name="seamSeconds"/> past the end and that overrun is cross-faded into the start, so
        /// the end flows into the start with no jump (filter states and noise included).
        /// </summary>
        public void Bed(Func<int, float> sample, float seamSeconds)
        {
            int len = _s.Length;
            int n = loop ? Math.Min((int)(seamSeconds * Rate), len / 2) : 0;
            var head = new float[n];
            for (int i = 0; i < n; i++) head[i] = sample(i);
            for (int i = n; i < len; i++) _s[i] += sample(i);
            for (int k = 0; k < n; k++)
            {
                float over = sample(len + k);
                float g = (k + 0.5f) / n;
                _s[k] += g * head[k] + (1 - g) * over;
            }
        }

        /// <summary>Normalises to <paramref name="peak"/>, fades a one-shot's edges, and makes the clip.</summary>
        public SoundClip Finish(string name, string? caption, float peak)
        {
            if (!loop)
            {
                int fade = Math.Min(_s.Length / 4, Rate / 200);
                for (int k = 0; k < fade; k++)
                {
                    float g = k / (float)fade;
                    _s[k] *= g;
                    _s[_s.Length - 1 - k] *= g;
                }
            }
            float max = 0;
            foreach (float v in _s) max = MathF.Max(max, MathF.Abs(v));
            float gain = max > 0 ? MathF.Min(peak, MaxPeak) / max : 0;
            for (int i = 0; i < _s.Length; i++) _s[i] *= gain;
            return new SoundClip(name, Rate, _s) { Caption = caption };
        }
    }
}
