using CityBus.Content.Audio;
using CityBus.Engine.Audio;

namespace CityBus.Tests.Audio;

public class SoundLibraryTests
{
    private static SoundLibrary Lib => GameSounds.For(new TestApp().App);

    /// <summary>Every clip the scenes wire: whether it loops and the caption it shows (null: none).</summary>
    public static TheoryData<string, bool, string?> Clips => new()
    {
        { nameof(SoundLibrary.EngineStart), false, "[Engine starting]" },
        { nameof(SoundLibrary.EngineLoop), true, null },
        { nameof(SoundLibrary.Horn), true, "[Horn]" },
        { nameof(SoundLibrary.ProximityBeep), true, "[Proximity beep]" },
        { nameof(SoundLibrary.ButtonClick), false, null },
        { nameof(SoundLibrary.BrakeSqueal), false, "[Brakes squeal]" },
        { nameof(SoundLibrary.Door), false, "[Door hisses]" },
        { nameof(SoundLibrary.ArrivalChime), false, "[Arrival chime]" },
        { nameof(SoundLibrary.IndicatorTick), true, "[Indicator ticking]" },
        { nameof(SoundLibrary.ParkingAlarm), true, "[Parking alarm]" },
        { nameof(SoundLibrary.ReversingBeeper), true, "[Reversing beeper]" },
        { nameof(SoundLibrary.ParkingSuccess), false, "[Success chime]" },
        { nameof(SoundLibrary.Fireworks), false, "[Fireworks]" },
        { nameof(SoundLibrary.RockBump), false, "[Bump]" },
        { nameof(SoundLibrary.Train), true, "[Train passing]" },
        { nameof(SoundLibrary.CrossingBell), true, "[Crossing bell]" },
        { nameof(SoundLibrary.TollCash), false, "[Coins paid]" },
        { nameof(SoundLibrary.BarrierMotor), false, "[Barrier opens]" },
        { nameof(SoundLibrary.MenuClick), false, null },
        { nameof(SoundLibrary.Purchase), false, "[Purchase chime]" },
        { nameof(SoundLibrary.NotEnoughCoins), false, "[Not enough coins]" },
        { nameof(SoundLibrary.TurnLeft), false, "[Turn left]" },
        { nameof(SoundLibrary.TurnRight), false, "[Turn right]" },
        { nameof(SoundLibrary.PleaseOpenDoor), false, "[Please open the door]" },
        { nameof(SoundLibrary.DriveSafe), false, "[Drive safe]" },
        { nameof(SoundLibrary.PassengerPlease), false, "Passenger: \"Please\"" },
    };

    private static SoundClip Clip(SoundLibrary lib, string property) =>
        (SoundClip)typeof(SoundLibrary).GetProperty(property)!.GetValue(lib)!;

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_short_clean_and_below_full_scale_with_its_caption(string property, bool loop, string? caption)
    {
        SoundLibrary lib = Lib;
        SoundClip clip = Clip(lib, property);
        Assert.Equal(caption, clip.Caption);
        Assert.Equal(loop, lib.IsLoop(clip));
        Assert.InRange(clip.SampleRate, 16000, 48000);
        Assert.InRange(clip.LengthSeconds, 0.03, loop ? 10 : 4);

        float peak = 0;
        double sumSquares = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            sumSquares += s * s;
        }
        // Nothing louder than -1 dBFS, and not so quiet that it is lost.
        Assert.InRange(peak, 0.2f, 0.891f);
        Assert.True(sumSquares > 0);

        float[] x = clip.Samples;
        if (loop)
        {
            // Where the loop's end meets its start, the step is no bigger than the clip's own steps.
            float maxStep = 0;
            for (int i = 1; i < x.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(x[i] - x[i - 1]));
            Assert.True(MathF.Abs(x[0] - x[^1]) <= maxStep * 1.05f, $"{property}: seam step {MathF.Abs(x[0] - x[^1])} against {maxStep}");
        }
        else
        {
            // One-shots start and end at rest: no click at either edge.
            Assert.True(MathF.Abs(x[0]) < 0.02f && MathF.Abs(x[^1]) < 0.02f, $"{property}: edges {x[0]}, {x[^1]}");
        }
    }

    [Fact]
    public void The_shipped_voice_files_decode_with_no_problem_and_the_library_is_made_once()
    {
        var a = new TestApp();
        var b = new TestApp();
        SoundLibrary lib = GameSounds.For(a.App);
        Assert.Same(lib, GameSounds.For(b.App));
        Assert.Empty(lib.Problems);
        foreach (SoundClip voice in new[] { lib.TurnLeft, lib.TurnRight, lib.PleaseOpenDoor, lib.DriveSafe, lib.PassengerPlease })
        {
            Assert.StartsWith("voice ", voice.Name);
            Assert.InRange(voice.LengthSeconds, 0.3, 3);
        }
        // Every clip is its own, so the backend's per-clip cache never mixes two sounds up.
        Assert.Equal(27, lib.All.Distinct().Count());
    }

    [Fact]
    public void A_source_added_from_the_library_loops_and_mixes_as_its_clip_is_meant_to()
    {
        SoundSource horn = null!, beep = null!;
        SoundLibrary lib = Lib;
        _ = new TestApp(scene =>
        {
            var obj = scene.CreateObject("bus");
            horn = lib.AddSource(obj, lib.Horn);
            beep = lib.AddSource(obj, lib.ArrivalChime, playWhileActive: true, volumeScale: 10);
        });
        Assert.True(horn.Loop);
        Assert.False(horn.PlayWhileActive);
        Assert.Equal(lib.VolumeOf(lib.Horn), horn.Volume);
        Assert.False(beep.Loop);
        Assert.True(beep.PlayWhileActive);
        Assert.Equal(1, beep.Volume);
    }

    /// <summary>
    /// Writes every clip as a WAV file for listening and for sox, when CITYBUS_SOUND_DUMP names a folder:
    /// <c>CITYBUS_SOUND_DUMP=/tmp/sounds dotnet test --filter Dump</c>. Does nothing otherwise.
    /// </summary>
    [Fact]
    public void Dump_the_clips_as_wav_files_when_asked()
    {
        string? folder = Environment.GetEnvironmentVariable("CITYBUS_SOUND_DUMP");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        SoundLibrary lib = Lib;
        foreach (SoundClip clip in lib.All)
            File.WriteAllBytes(Path.Combine(folder, clip.Name.Replace(' ', '-') + ".wav"), CityBus.Desktop.Window.WavFile.Encode(clip));
    }
}
