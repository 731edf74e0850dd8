/*
 * Hands each playing source its own voice, made from clip data that sources share. Play finds or
 * builds the voice through VoiceFor, which asks ClipFor for the clip's encoded WAV and then makes
 * either an alias or a stream; Stop, IsPlaying and Update act only on a voice that already exists.
 * A looping voice needs Update called regularly after Play, because that is where its stream is
 * refilled. Voices depend on the clip data, so clip data stays until Dispose, while voices can go
 * earlier, when a sweep finds their owner gone or the source changes clip or loop mode.
 */
using System.Runtime.InteropServices;
using CityBus.Engine.Audio;
using CityBus.Engine.Logging;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Plays the game's sounds on the sound device through Raylib: one-shot sounds as aliases of one
/// loaded sound per clip, looping sounds as streams (seamless loops). Volume is the source's volume
/// times the listener volume. Independent of the window: it can start before or without one.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly GameLog _log;
    /// <summary>
    /// Keyed by instance, so two clips with equal contents get separate entries.
    /// </summary>
    private readonly Dictionary<SoundClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundSource> _sweep = new();
    private int _playsSinceSweep;
    private bool _warnedInvalid;
    private bool _disposed;

    private RaylibAudio(GameLog log) => _log = log;

    /// <summary>
    /// Opens the default sound device. Without one (or without the native library) the game runs
    /// silent: the answer is then a <see cref="SilentAudioBackend"/>, and one line says why.
    /// </summary>
    public static IAudioBackend TryCreate(GameLog log)
    {
        try
        {
            // Set before the device opens so that Raylib's informational lines about it are not
            // printed. As the first native call, it is also where a missing library shows up, so
            // it has to stay inside the try.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("No sound device could be opened; the game runs without sound.");
                return new SilentAudioBackend();
            }
            return new RaylibAudio(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"Sound is unavailable ({e.GetType().Name}: {e.Message}); the game runs without sound.");
            return new SilentAudioBackend();
        }
    }

    public bool IsAvailable => !_disposed && Raylib.IsAudioDeviceReady();

    public int ClipCount => _clips.Count;

    public void Play(SoundSource source, float listenerVolume)
    {
        if (_disposed || source.Clip is null) return;
        // Counts calls, not successful plays: the 64th call since the last sweep clears out dead
        // voices before looking up its own.
        if (++_playsSinceSweep >= 64) SweepDeadVoices();
        Voice? v = VoiceFor(source);
        if (v is null) return;
        // Applied before the start, so the first samples already sound at the right volume and
        // pitch.
        ApplyVolume(v, source, listenerVolume);
        if (v.IsStream)
        {
            // Stopping rewinds the stream, so a second Play starts the loop from its beginning
            // instead of carrying on.
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
        v.Playing = true;
    }

    public void Stop(SoundSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out Voice? v)) return;
        if (v.IsStream) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
        v.Playing = false;
    }

    public bool IsPlaying(SoundSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out Voice? v) || !v.Playing) return false;
        bool playing = v.IsStream ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
        // A one-shot that ran out is noticed here, when someone asks; until then Playing stays
        // true.
        if (!playing) v.Playing = false;
        return playing;
    }

    public void Update(SoundSource source, float listenerVolume)
    {
        if (_disposed || !_voices.TryGetValue(source, out Voice? v)) return;
        ApplyVolume(v, source, listenerVolume);
        // Raylib decodes music in small buffers and refills them only in this call, so a stream
        // that is not updated often enough runs dry.
        if (v.IsStream && v.Playing) Raylib.UpdateMusicStream(v.Music);
    }

    private void ApplyVolume(Voice v, SoundSource source, float listenerVolume)
    {
        v.ListenerVolume = listenerVolume;
        // A source volume that is not finite counts as 1. Source 0.5 with listener 0.5 gives 0.25,
        // and source 3 is cut to 1 before the multiplication.
        float volume = Math.Clamp(float.IsFinite(source.Volume) ? source.Volume : 1, 0, 1) * Math.Clamp(listenerVolume, 0, 1);
        float pitch = Math.Clamp(float.IsFinite(source.Pitch) ? source.Pitch : 1, 0.05f, 4);
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.IsStream) Raylib.SetMusicVolume(v.Music, volume);
            else Raylib.SetSoundVolume(v.Sound, volume);
        }
        if (pitch != v.Pitch)
        {
            v.Pitch = pitch;
            if (v.IsStream) Raylib.SetMusicPitch(v.Music, pitch);
            else Raylib.SetSoundPitch(v.Sound, pitch);
        }
    }

    private Voice? VoiceFor(SoundSource source)
    {
        SoundClip clip = source.Clip!;
        if (_voices.TryGetValue(source, out Voice? v))
        {
            // A voice is tied to its clip and kind. If the source now has another clip or its Loop
            // flag was switched, the old voice is stopped and freed and a new one built.
            if (v.Clip == clip && v.IsStream == source.Loop) return v;
            Unload(v);
            _voices.Remove(source);
        }
        ClipData? data = ClipFor(clip);
        if (data is null) return null;
        v = source.Loop ? NewStream(clip, data) : NewAlias(clip, data);
        if (v is null) return null;
        _voices.Add(source, v);
        return v;
    }

    private Voice? NewAlias(SoundClip clip, ClipData data)
    {
        if (!Raylib.IsSoundValid(data.Sound)) return Invalid(clip);
        // An alias has its own playback state but shares the samples of data.Sound, so it must be
        // unloaded before that sound is.
        Sound alias = Raylib.LoadSoundAlias(data.Sound);
        if (!Raylib.IsSoundValid(alias)) return Invalid(clip);
        return new Voice(clip) { Sound = alias };
    }

    private Voice? NewStream(SoundClip clip, ClipData data)
    {
        Music music;
        fixed (byte* ext = WavFile.Extension) music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data.Wav, data.WavLength);
        if (!Raylib.IsMusicValid(music)) return Invalid(clip);
        music.Looping = true;
        return new Voice(clip) { IsStream = true, Music = music };
    }

    private Voice? Invalid(SoundClip clip)
    {
        // One warning for the whole backend, not one per clip: later clips that fail stay silent
        // without a log line.
        if (!_warnedInvalid)
        {
            _warnedInvalid = true;
            _log.Warning($"Sound '{clip.Name}' could not be loaded on the sound device; it stays silent.");
        }
        return null;
    }

    private ClipData? ClipFor(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipData? data)) return data;
        // An unusable clip is not cached, so it is checked again on the next Play; one that the
        // device rejects is cached below with its invalid sound.
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) { Invalid(clip); return null; }
        byte[] wav = WavFile.Encode(clip);
        // Unmanaged memory gives the WAV a fixed address that the garbage collector cannot move or
        // reclaim.
        IntPtr native = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)native, wav.Length));
        Wave wave;
        fixed (byte* ext = WavFile.Extension) wave = Raylib.LoadWaveFromMemory((sbyte*)ext, (byte*)native, wav.Length);
        Sound sound = Raylib.IsWaveValid(wave) ? Raylib.LoadSoundFromWave(wave) : default;
        // The sound holds its own copy of the samples, so the decoded wave can go at once.
        if (Raylib.IsWaveValid(wave)) Raylib.UnloadWave(wave);
        // The stream decoder reads the WAV in place, so it stays in native memory until disposal.
        data = new ClipData(sound, native, wav.Length);
        _clips.Add(clip, data);
        return data;
    }

    /// <summary>Frees the voices of sources whose object is gone (their scene unloaded).</summary>
    private void SweepDeadVoices()
    {
        _playsSinceSweep = 0;
        _sweep.Clear();
        foreach (var (source, _) in _voices)
            if (source.Owner is null || source.Owner.IsDestroyed || source.Owner.Scene.IsUnloaded) _sweep.Add(source);
        foreach (SoundSource s in _sweep)
        {
            Unload(_voices[s]);
            _voices.Remove(s);
        }
    }

    private static void Unload(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Order matters: voices first, since they use the clips' samples and WAV bytes, then the
        // clips, and the device last.
        foreach (Voice v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (ClipData d in _clips.Values)
        {
            if (Raylib.IsSoundValid(d.Sound)) Raylib.UnloadSound(d.Sound);
            NativeMemory.Free((void*)d.Wav);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }

    private sealed record ClipData(Sound Sound, IntPtr Wav, int WavLength);

    private sealed class Voice(SoundClip clip)
    {
        public SoundClip Clip { get; } = clip;
        public bool IsStream { get; init; }
        public Sound Sound { get; init; }
        public Music Music { get; init; }
        public bool Playing { get; set; }
        /// <summary>
        /// Starts outside the clamped range, as Pitch does, so the first ApplyVolume finds a
        /// difference and sends both values to the device.
        /// </summary>
        public float Volume { get; set; } = -1;
        public float Pitch { get; set; } = -1;
        public float ListenerVolume { get; set; } = 1;
    }
}

/// <summary>Writes a clip as a 16-bit mono PCM WAV file in memory.</summary>
internal static class WavFile
{
    /// <summary>The file type Raylib is told, NUL-terminated.</summary>
    public static ReadOnlySpan<byte> Extension => ".wav\0"u8;

    /// <summary>
    /// The header takes 44 bytes and each sample 2. With 1000 samples the array is 2044 bytes, the
    /// RIFF size field 2036 (all but its first 8 bytes) and the data size 2000.
    /// </summary>
    public static byte[] Encode(SoundClip clip)
    {
        int n = clip.Samples.Length;
        var bytes = new byte[44 + n * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (float s in clip.Samples)
        {
            float v = float.IsFinite(s) ? Math.Clamp(s, -1, 1) : 0;
            // Scales by 32767 on both sides, so 1 becomes 32767 and -1 becomes -32767, and the
            // cast cannot overflow; samples that are not finite were turned into silence above.
            w.Write((short)MathF.Round(v * short.MaxValue));
        }
        w.Flush();
        return bytes;
    }
}
