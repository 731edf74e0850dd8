using CityBus.Engine.Core;
using CityBus.Engine.Timing;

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
    public double LengthSeconds => SampleRate > 0 ? Samples.Length / (double)SampleRate : 0;

    /// <summary>
    /// What the sound is, in words, for players who cannot hear it (a voice prompt's line, "[Horn]").
    /// Null for sounds that carry no information of their own (engine hum, clicks).
    /// </summary>
    public string? Caption { get; init; }

    /// <summary>A spoken prompt: its loudness follows the voice volume rather than the effects volume.</summary>
    public bool IsVoice { get; set; }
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

    /// <summary>
    /// Every sound source of the run's live scenes that is active now, played or not (caption overlays
    /// read it each frame; index it, do not enumerate it with LINQ).
    /// </summary>
    public IReadOnlyList<SoundSource> Sources => _sources;

    /// <summary>Whether caption overlays show what is sounding (on unless the player turns them off).</summary>
    public bool CaptionsOn { get; set; } = true;

    /// <summary>The captions of what is sounding now, brought up to date at the end of every frame.</summary>
    public CaptionTracker Captions { get; } = new();

    /// <summary>
    /// Whether captions are to be shown this frame. They are for players who cannot hear, so a game muted
    /// by the player (listener volume 0 while it runs) still shows them; a game frozen and silenced (a
    /// pause or an ending: time scale and listener volume both 0) shows none, as nothing is sounding for it.
    /// </summary>
    public bool CaptionsShown { get; private set; }

    /// <summary>Raised at the end of each frame once <see cref="Captions"/> is up to date (overlays redraw on it).</summary>
    public event Action? CaptionsUpdated;

    /// <summary>Multiplies every sound the game plays (0 mutes the game, 1 is full).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
    }

    /// <summary>The player's overall volume (0..1), under the game's own mute (<see cref="ListenerVolume"/>).</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>The player's volume for sounds other than voice prompts (0..1).</summary>
    public float EffectsVolume { get; set; } = 1;

    /// <summary>The player's volume for voice prompts (0..1).</summary>
    public float VoiceVolume { get; set; } = 1;

    /// <summary>What the backend is given as a source's listener volume: the game's mute times the player's mix.</summary>
    public float MixFor(SoundSource source)
    {
        float category = source.Clip?.IsVoice == true ? VoiceVolume : EffectsVolume;
        return _listenerVolume * Unit(MasterVolume) * Unit(category);
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;

    internal void Register(SoundSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(SoundSource s) => _sources.Remove(s);

    internal void Update(GameClock clock)
    {
        for (int i = 0; i < _sources.Count; i++) Backend.Update(_sources[i], MixFor(_sources[i]));
        Captions.Update(_sources, clock.RealTime);
        CaptionsShown = CaptionsOn && Captions.Count > 0 && (_listenerVolume > 0 || clock.TimeScale > 0);
        CaptionsUpdated?.Invoke();
    }
}

/// <summary>
/// A sound the code plays or stops directly. With <see cref="PlayWhileActive"/> it is a sound object:
/// it plays whenever its object is active and stops when it is deactivated.
/// </summary>
public sealed class SoundSource : Component
{
    private double _startedAt = double.NaN;
    private double _endsAt = double.NegativeInfinity;

    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Loop { get; set; }
    public bool PlayWhileActive { get; set; }

    /// <summary>Caption for this source instead of its clip's (null: the clip's).</summary>
    public string? Caption { get; set; }

    /// <summary>The caption shown while it sounds: this source's, else its clip's; null for none.</summary>
    public string? CaptionText => Caption ?? Clip?.Caption;

    /// <summary>
    /// What the backend says (a silent backend keeps a one-shot "playing" until it is stopped); for the
    /// engine's own timeline, which captions follow, see <see cref="IsSounding"/>.
    /// </summary>
    public bool IsPlaying => Owner is not null && App.Audio.Backend.IsPlaying(this);

    /// <summary>Real time (seconds of the run) of the last <see cref="Play"/>; NaN before the first.</summary>
    public double StartedAt => _startedAt;

    /// <summary>
    /// Real time at which the last play ends or ended: its start plus the clip's length at its pitch for a
    /// one-shot, infinity for a loop until it is stopped, the moment of <see cref="Stop"/> otherwise.
    /// Kept by the engine whatever the device does, so captions follow the game with no sound card or muted.
    /// </summary>
    public double EndsAt => _endsAt;

    /// <summary>Whether the last play is still under way at this moment of real time.</summary>
    public bool IsSounding => Owner is not null && App.Clock.RealTime < _endsAt;

    /// <summary>Plays from the start, restarting if it is already playing.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        App.Audio.Backend.Stop(this);
        App.Audio.Backend.Play(this, App.Audio.MixFor(this));
        double now = App.Clock.RealTime;
        float pitch = float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.05f, 4) : 1;
        _startedAt = now;
        _endsAt = Loop ? double.PositiveInfinity : now + Clip.LengthSeconds / pitch;
    }

    public void Stop()
    {
        if (Owner is null) return;
        App.Audio.Backend.Stop(this);
        double now = App.Clock.RealTime;
        if (_endsAt > now) _endsAt = now;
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

/// <summary>
/// Which captioned sounds are sounding: one line per caption text (two sources or a loop never give two
/// lines), oldest first. A line shows from its sound's start until it ends or stops, and for at least
/// <see cref="MinimumSeconds"/> of real time from its last start, so a short beep can still be read;
/// but no longer than its scene: a scene load takes the old scene's captions away at once.
/// </summary>
public sealed class CaptionTracker
{
    private readonly List<Line> _lines = new(16);

    /// <summary>Shortest time a caption stays up after its sound starts (seconds of real time).</summary>
    public double MinimumSeconds { get; set; } = 1.5;

    public int Count => _lines.Count;

    /// <summary>The text of line <paramref name="index"/>, 0 the oldest.</summary>
    public string this[int index] => _lines[index].Text;

    /// <summary>Changes whenever a line comes or goes (overlays rebuild their text only then).</summary>
    public int Version { get; private set; }

    internal void Update(List<SoundSource> sources, double now)
    {
        double min = double.IsFinite(MinimumSeconds) && MinimumSeconds > 0 ? MinimumSeconds : 0;
        for (int i = 0; i < _lines.Count; i++) _lines[i].Live = false;
        for (int i = 0; i < sources.Count; i++)
        {
            SoundSource s = sources[i];
            string? text = s.CaptionText;
            double start = s.StartedAt;
            if (string.IsNullOrEmpty(text) || double.IsNaN(start) || start > now) continue;
            double end = s.EndsAt;
            double until = Math.Max(start + min, double.IsPositiveInfinity(end) ? now : end);
            bool live = now < end;
            if (!live && now >= until) continue;
            Line line = Find(text) ?? Add(text);
            if (until > line.Until) line.Until = until;
            line.Live |= live;
            line.Scene = s.Owner.Scene;
        }
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            Line line = _lines[i];
            // A scene that has gone takes its captions with it: nothing of it is sounding any more.
            if (line.Live || (now < line.Until && line.Scene?.IsUnloaded != true)) continue;
            _lines.RemoveAt(i);
            Version++;
        }
    }

    private Line? Find(string text)
    {
        for (int i = 0; i < _lines.Count; i++)
            if (string.Equals(_lines[i].Text, text, StringComparison.Ordinal)) return _lines[i];
        return null;
    }

    private Line Add(string text)
    {
        var line = new Line(text);
        _lines.Add(line);
        Version++;
        return line;
    }

    private sealed class Line(string text)
    {
        public string Text { get; } = text;
        public double Until { get; set; } = double.NegativeInfinity;
        public bool Live { get; set; }
        public Scenes.Scene? Scene { get; set; }
    }
}
