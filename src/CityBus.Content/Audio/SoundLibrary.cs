using System.Runtime.CompilerServices;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;

namespace CityBus.Content.Audio;

/// <summary>
/// Every clip the game plays. Voice prompts are decoded from the shipped Ogg Vorbis files; everything else
/// is synthesised. Clips that carry information a player must not miss have a caption.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<SoundClip, Usage> _usage = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _problems = new();
    private readonly ConditionalWeakTable<App, object> _reported = new();

    private SoundLibrary() { }

    /// <summary>Warnings found while loading (one per missing or damaged voice file).</summary>
    public IReadOnlyList<string> Problems => _problems;

    // Driving level.
    /// <summary>Starter and catch, 2.3 s: the engine runs 2 s after it starts, and the loop takes over.</summary>
    public SoundClip EngineStart { get; private set; } = null!;
    /// <summary>The running engine's loop; <see cref="BusSounds"/> bends its pitch and volume.</summary>
    public SoundClip EngineLoop { get; private set; } = null!;
    /// <summary>Two-tone horn, a loop played while the horn is held.</summary>
    public SoundClip Horn { get; private set; } = null!;
    /// <summary>Parking-sensor beeps, a loop: played while the bus is near, stopped when it leaves.</summary>
    public SoundClip ProximityBeep { get; private set; } = null!;
    public SoundClip ButtonClick { get; private set; } = null!;
    public SoundClip BrakeSqueal { get; private set; } = null!;
    /// <summary>The bus door's pneumatic hiss (opening and closing).</summary>
    public SoundClip Door { get; private set; } = null!;
    public SoundClip ArrivalChime { get; private set; } = null!;
    /// <summary>Indicator tick-tock, a loop.</summary>
    public SoundClip IndicatorTick { get; private set; } = null!;
    /// <summary>Parking failure alarm, a loop.</summary>
    public SoundClip ParkingAlarm { get; private set; } = null!;
    /// <summary>Reversing beeper, a loop.</summary>
    public SoundClip ReversingBeeper { get; private set; } = null!;
    public SoundClip ParkingSuccess { get; private set; } = null!;
    public SoundClip Fireworks { get; private set; } = null!;
    /// <summary>A tyre over a rock or kerb stone.</summary>
    public SoundClip RockBump { get; private set; } = null!;

    // Road side.
    /// <summary>Train passing: rumble, wheel clack and a two-note horn, a loop.</summary>
    public SoundClip Train { get; private set; } = null!;
    /// <summary>Level-crossing bell, a loop.</summary>
    public SoundClip CrossingBell { get; private set; } = null!;
    public SoundClip TollCash { get; private set; } = null!;
    public SoundClip BarrierMotor { get; private set; } = null!;

    // Menu and garage.
    public SoundClip MenuClick { get; private set; } = null!;
    public SoundClip Purchase { get; private set; } = null!;
    public SoundClip NotEnoughCoins { get; private set; } = null!;

    // Voice prompts.
    public SoundClip TurnLeft { get; private set; } = null!;
    public SoundClip TurnRight { get; private set; } = null!;
    public SoundClip PleaseOpenDoor { get; private set; } = null!;
    public SoundClip DriveSafe { get; private set; } = null!;
    /// <summary>The passenger at the stop calling "please".</summary>
    public SoundClip PassengerPlease { get; private set; } = null!;

    /// <summary>Whether the clip is made to loop seamlessly (play it with <see cref="SoundSource.Loop"/>).</summary>
    public bool IsLoop(SoundClip clip) => _usage.TryGetValue(clip, out Usage u) && u.Loop;

    /// <summary>The volume the clip is mixed for, 0..1 (1 for clips not of this library).</summary>
    public float VolumeOf(SoundClip clip) => _usage.TryGetValue(clip, out Usage u) ? u.Volume : 1;

    /// <summary>
    /// Adds a sound source for <paramref name="clip"/> to <paramref name="obj"/>, looping and mixed as the
    /// clip is meant to be. With <paramref name="playWhileActive"/> it is a sound object: it sounds while the
    /// object is active.
    /// </summary>
    public SoundSource AddSource(SceneObject obj, SoundClip clip, bool playWhileActive = false, float volumeScale = 1) =>
        obj.AddComponent(new SoundSource
        {
            Clip = clip,
            Loop = IsLoop(clip),
            Volume = Math.Clamp(VolumeOf(clip) * volumeScale, 0, 1),
            PlayWhileActive = playWhileActive,
        });

    /// <summary>Every clip of the library, each once (for tests and the sound check).</summary>
    public IEnumerable<SoundClip> All => _usage.Keys;

    /// <summary>Builds the library: voice prompts from <paramref name="voices"/>, the rest synthesised.</summary>
    public static SoundLibrary Load(IVoiceFiles voices)
    {
        var lib = new SoundLibrary();
        lib.Build(voices);
        return lib;
    }

    /// <summary>Logs each load problem into <paramref name="app"/>'s log, the first time only for each run.</summary>
    public void ReportTo(App app)
    {
        if (_problems.Count == 0) return;
        bool first = false;
        _reported.GetValue(app, _ => { first = true; return this; });
        if (!first) return;
        foreach (string p in _problems) app.Log.Warning(p);
    }

    private void Build(IVoiceFiles voices)
    {
        EngineStart = Add(Synth.EngineStart(), false, 0.8f);
        EngineLoop = Add(Synth.EngineLoop(), true, 0.5f);
        Horn = Add(Synth.Horn(), true, 0.7f);
        ProximityBeep = Add(Synth.ProximityBeep(), true, 0.7f);
        ButtonClick = Add(Synth.ButtonClick(), false, 0.6f);
        BrakeSqueal = Add(Synth.BrakeSqueal(), false, 0.45f);
        Door = Add(Synth.Door(), false, 0.7f);
        ArrivalChime = Add(Synth.ArrivalChime(), false, 0.8f);
        IndicatorTick = Add(Synth.IndicatorTick(), true, 0.8f);
        ParkingAlarm = Add(Synth.ParkingAlarm(), true, 0.55f);
        ReversingBeeper = Add(Synth.ReversingBeeper(), true, 0.5f);
        ParkingSuccess = Add(Synth.ParkingSuccess(), false, 0.8f);
        Fireworks = Add(Synth.Fireworks(), false, 0.7f);
        RockBump = Add(Synth.RockBump(), false, 0.7f);
        Train = Add(Synth.Train(), true, 0.8f);
        CrossingBell = Add(Synth.CrossingBell(), true, 0.6f);
        TollCash = Add(Synth.TollCash(), false, 0.7f);
        BarrierMotor = Add(Synth.BarrierMotor(), false, 0.6f);
        MenuClick = Add(Synth.MenuClick(), false, 0.6f);
        Purchase = Add(Synth.Purchase(), false, 0.8f);
        NotEnoughCoins = Add(Synth.NotEnoughCoins(), false, 0.6f);

        TurnLeft = Add(Voice(voices, VoiceFiles.TurnLeft, "[Turn left]"), false, 1);
        TurnRight = Add(Voice(voices, VoiceFiles.TurnRight, "[Turn right]"), false, 1);
        PleaseOpenDoor = Add(Voice(voices, VoiceFiles.PleaseOpenDoor, "[Please open the door]"), false, 1);
        DriveSafe = Add(Voice(voices, VoiceFiles.DriveSafe, "[Drive safe]"), false, 1);
        PassengerPlease = Add(Voice(voices, VoiceFiles.Please, "Passenger: \"Please\""), false, 1);
    }

    private SoundClip Voice(IVoiceFiles voices, string file, string caption)
    {
        SoundClip? clip = VoiceFiles.TryDecode(voices, file, caption, out string? problem);
        if (clip is null)
        {
            _problems.Add(problem!);
            clip = Synth.VoiceFallback(file, caption);
        }
        clip.IsVoice = true;
        return clip;
    }

    private SoundClip Add(SoundClip clip, bool loop, float volume)
    {
        _usage[clip] = new Usage(loop, volume);
        return clip;
    }

    private readonly record struct Usage(bool Loop, float Volume);
}
