using CityBus.Engine.Core;

namespace CityBus.Engine.Audio;

/// <summary>A sound made in code: mono samples in -1..1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public double LengthSeconds => Samples.Length / (double)SampleRate;
}

/// <summary>Where sounds are played: a sound device on the desktop, nothing (but a record) headless.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    /// <summary>Starts a sound at the listener volume of this moment, so a muted game never blips.</summary>
    void Play(SoundSource source, float listenerVolume);
    void Stop(SoundSource source);
    bool IsPlaying(SoundSource source);
    /// <summary>Per frame: volumes, pitch and the listener volume.</summary>
    void Update(SoundSource source, float listenerVolume);
}

/// <summary>Headless audio: plays nothing, remembers what was asked (tests read it).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<SoundSource> _playing = new();

    public bool IsAvailable => false;

    public int PlayCount { get; private set; }

    public void Play(SoundSource source, float listenerVolume)
    {
        PlayCount++;
        _playing.Add(source);
    }

    public void Stop(SoundSource source) => _playing.Remove(source);

    public bool IsPlaying(SoundSource source) => _playing.Contains(source);

    public void Update(SoundSource source, float listenerVolume) { }

    public void Dispose() { }
}

/// <summary>The run's audio: the global listener volume and the backend.</summary>
public sealed class AudioSystem
{
    private readonly List<SoundSource> _sources = new();
    private float _listenerVolume = 1;

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; internal set; }

    /// <summary>Multiplies every sound the game plays (0 mutes the game, 1 is full).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
    }

    internal void Register(SoundSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(SoundSource s) => _sources.Remove(s);

    internal void Update()
    {
        for (int i = 0; i < _sources.Count; i++) Backend.Update(_sources[i], _listenerVolume);
    }
}

/// <summary>
/// A sound the code plays or stops directly. With <see cref="PlayWhileActive"/> it is a sound object:
/// it plays whenever its object is active and stops when it is deactivated.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Loop { get; set; }
    public bool PlayWhileActive { get; set; }

    public bool IsPlaying => Owner is not null && App.Audio.Backend.IsPlaying(this);

    /// <summary>Plays from the start, restarting if it is already playing.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        App.Audio.Backend.Stop(this);
        App.Audio.Backend.Play(this, App.Audio.ListenerVolume);
    }

    public void Stop()
    {
        if (Owner is null) return;
        App.Audio.Backend.Stop(this);
    }

    protected override void OnEnabled()
    {
        App.Audio.Register(this);
        if (PlayWhileActive) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        App.Audio.Unregister(this);
    }
}
