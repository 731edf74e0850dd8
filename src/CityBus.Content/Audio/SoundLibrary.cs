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

    /// <summary>The bus hitting a car, a wall, a cone (see <see cref="BusKnocks"/>).</summary>
    public SoundClip Crash { get; private set; } = null!;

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

    private const int MakersAtOnce = 3;

    private void Build(IVoiceFiles voices)
    {
        // Every clip is made on its own (synthesis and decoding are pure), a few side by side: start-up
        // opens the window and builds the first scene meanwhile. They are added in this order, so the
        // library is the same however the work fell.
        TaskFactory make = new(new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, MakersAtOnce).ConcurrentScheduler);
        Task<SoundClip> engineStart = make.StartNew(Synth.EngineStart);
        Task<SoundClip> engineLoop = make.StartNew(Synth.EngineLoop);
        Task<SoundClip> horn = make.StartNew(Synth.Horn);
        Task<SoundClip> proximityBeep = make.StartNew(Synth.ProximityBeep);
        Task<SoundClip> buttonClick = make.StartNew(Synth.ButtonClick);
        Task<SoundClip> brakeSqueal = make.StartNew(Synth.BrakeSqueal);
        Task<SoundClip> door = make.StartNew(Synth.Door);
        Task<SoundClip> arrivalChime = make.StartNew(Synth.ArrivalChime);
        Task<SoundClip> indicatorTick = make.StartNew(Synth.IndicatorTick);
        Task<SoundClip> parkingAlarm = make.StartNew(Synth.ParkingAlarm);
        Task<SoundClip> reversingBeeper = make.StartNew(Synth.ReversingBeeper);
        Task<SoundClip> parkingSuccess = make.StartNew(Synth.ParkingSuccess);
        Task<SoundClip> fireworks = make.StartNew(Synth.Fireworks);
        Task<SoundClip> rockBump = make.StartNew(Synth.RockBump);
        Task<SoundClip> crash = make.StartNew(Synth.Crash);
        Task<SoundClip> train = make.StartNew(Synth.Train);
        Task<SoundClip> crossingBell = make.StartNew(Synth.CrossingBell);
        Task<SoundClip> tollCash = make.StartNew(Synth.TollCash);
        Task<SoundClip> barrierMotor = make.StartNew(Synth.BarrierMotor);
        Task<SoundClip> menuClick = make.StartNew(Synth.MenuClick);
        Task<SoundClip> purchase = make.StartNew(Synth.Purchase);
        Task<SoundClip> notEnoughCoins = make.StartNew(Synth.NotEnoughCoins);
        Task<(SoundClip? Clip, string? Problem)> turnLeft = make.StartNew(() => (VoiceFiles.TryDecode(voices, VoiceFiles.TurnLeft, "[Turn left]", out string? problem), problem));
        Task<(SoundClip? Clip, string? Problem)> turnRight = make.StartNew(() => (VoiceFiles.TryDecode(voices, VoiceFiles.TurnRight, "[Turn right]", out string? problem), problem));
        Task<(SoundClip? Clip, string? Problem)> pleaseOpenDoor = make.StartNew(() => (VoiceFiles.TryDecode(voices, VoiceFiles.PleaseOpenDoor, "[Please open the door]", out string? problem), problem));
        Task<(SoundClip? Clip, string? Problem)> driveSafe = make.StartNew(() => (VoiceFiles.TryDecode(voices, VoiceFiles.DriveSafe, "[Drive safe]", out string? problem), problem));
        Task<(SoundClip? Clip, string? Problem)> passengerPlease = make.StartNew(() => (VoiceFiles.TryDecode(voices, VoiceFiles.Please, "Passenger: \"Please\"", out string? problem), problem));

        EngineStart = Add(engineStart.Result, false, 0.8f);
        EngineLoop = Add(engineLoop.Result, true, 0.5f);
        Horn = Add(horn.Result, true, 0.7f);
        ProximityBeep = Add(proximityBeep.Result, true, 0.7f);
        ButtonClick = Add(buttonClick.Result, false, 0.6f);
        BrakeSqueal = Add(brakeSqueal.Result, false, 0.45f);
        Door = Add(door.Result, false, 0.7f);
        ArrivalChime = Add(arrivalChime.Result, false, 0.8f);
        IndicatorTick = Add(indicatorTick.Result, true, 0.8f);
        ParkingAlarm = Add(parkingAlarm.Result, true, 0.55f);
        ReversingBeeper = Add(reversingBeeper.Result, true, 0.5f);
        ParkingSuccess = Add(parkingSuccess.Result, false, 0.8f);
        Fireworks = Add(fireworks.Result, false, 0.7f);
        RockBump = Add(rockBump.Result, false, 0.7f);
        Crash = Add(crash.Result, false, 0.9f);
        Train = Add(train.Result, true, 0.8f);
        CrossingBell = Add(crossingBell.Result, true, 0.6f);
        TollCash = Add(tollCash.Result, false, 0.7f);
        BarrierMotor = Add(barrierMotor.Result, false, 0.6f);
        MenuClick = Add(menuClick.Result, false, 0.6f);
        Purchase = Add(purchase.Result, false, 0.8f);
        NotEnoughCoins = Add(notEnoughCoins.Result, false, 0.6f);

        TurnLeft = Add(Voice(turnLeft.Result, VoiceFiles.TurnLeft, "[Turn left]"), false, 1);
        TurnRight = Add(Voice(turnRight.Result, VoiceFiles.TurnRight, "[Turn right]"), false, 1);
        PleaseOpenDoor = Add(Voice(pleaseOpenDoor.Result, VoiceFiles.PleaseOpenDoor, "[Please open the door]"), false, 1);
        DriveSafe = Add(Voice(driveSafe.Result, VoiceFiles.DriveSafe, "[Drive safe]"), false, 1);
        PassengerPlease = Add(Voice(passengerPlease.Result, VoiceFiles.Please, "Passenger: \"Please\""), false, 1);
    }

    private SoundClip Voice((SoundClip? Clip, string? Problem) decoded, string file, string caption)
    {
        SoundClip? clip = decoded.Clip;
        if (clip is null)
        {
            _problems.Add(decoded.Problem!);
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
