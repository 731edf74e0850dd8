/*
 * Checks that a recorded run replays to the same end, that unusable replay files are refused, and
 * that the clip keeps the last minute of frames. RecordedRun plays pick 1 once through Launcher
 * and reads the file back; ReplayTests shares that recording and its folders across its tests, so
 * they copy before altering anything. Damaged files are stopped while the command line is parsed,
 * with code 2, whereas a replay that runs but ends elsewhere makes Launcher.Run return 1.
 * ReplayClipTests needs no file: it steps an App through HeadlessHost and asks FirstFrameFrom
 * where the clip starts.
 */
using CityBus.Desktop.Launch;
using CityBus.Desktop.Replay;
using CityBus.Desktop.Storage;
using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Input;
using CityBus.Engine.Logging;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;
using CityBus.Tests.Storage;

namespace CityBus.Tests.Desktop;

/// <summary>A recorded pick 1 run by the autopilot, made once for the replay tests.</summary>
public sealed class RecordedRun : IDisposable
{
    private readonly TempFolder _dir = new();

    public RecordedRun()
    {
        Data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(Data);
        // The store is flushed and disposed before the launch, because the launcher is given the
        // same folder. Starting from 200 coins makes the reward visible: the run is expected to
        // end on 300.
        using (var store = new SqliteSettingsStore(Data, new GameLog()))
        {
            store.SetInt(StoredKeys.Coins, 200);
            store.Flush();
        }
        File = Path.Combine(_dir.Path, "pick1.replay");
        LaunchOptions options = ReplayTests.Parse("--level", "pick:1", "--autopilot", "--headless", "--data-dir", Data, "--log-level", "warning", "--record", File)!;
        ExitCode = Launcher.Run(options);
        // A file that can't be read back throws here with its reason, which fails the whole class;
        // the exit code is only kept, for a test to judge.
        Replay = ReplayFile.Read(File, out string? problem) ?? throw new InvalidOperationException(problem);
    }

    public string Data { get; }
    public string File { get; }
    public int ExitCode { get; }
    public LoadedReplay Replay { get; }
    public string Folder => _dir.Path;

    public void Dispose() => _dir.Dispose();
}

public sealed class ReplayTests : IClassFixture<RecordedRun>
{
    private readonly RecordedRun _run;

    public ReplayTests(RecordedRun run) => _run = run;

    /// <summary>
    /// Returns null on a usage error and drops both the message and the exit code; ParseError is
    /// the counterpart that keeps them.
    /// </summary>
    internal static LaunchOptions? Parse(params string[] args) => LaunchCommand.Parse(args, TextWriter.Null, TextWriter.Null, out _);

    private static (int Code, string Err) ParseError(params string[] args)
    {
        var err = new StringWriter();
        LaunchOptions? o = LaunchCommand.Parse(args, TextWriter.Null, err, out int code);
        Assert.Null(o);
        return (code, err.ToString());
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_run.Folder, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    private byte[] Track => _run.Replay.Track.ToArray(_run.Replay.Track.FrameCount);

    /// <summary>
    /// Opens the save only for this one read, so this helper leaves no store open while
    /// Launcher.Run uses the folder.
    /// </summary>
    private int Stored(string key)
    {
        using var store = new SqliteSettingsStore(_run.Data, new GameLog());
        return store.GetInt(key);
    }

    [Fact]
    public void A_recorded_autopilot_run_of_pick_1_replays_headless_to_the_same_end_state_and_leaves_the_save_alone()
    {
        Assert.Equal(0, _run.ExitCode);
        ReplayHeader header = _run.Replay.Header;
        ReplayState end = header.End!;
        // The run is worth replaying: the level was completed, the bus drove off, a long stream of frames.
        Assert.Equal(("pick:1", true, 200), (header.Level, header.Autopilot, header.Stored[StoredKeys.Coins]));
        Assert.Equal(2, end.Stored[StoredKeys.PickUnlock]);
        Assert.Equal(300, end.Stored[StoredKeys.Coins]);
        Assert.NotNull(end.Bus);
        Assert.True(end.Frames > 1000 && end.Frames == header.Frames, $"{end.Frames} frames");
        Assert.Equal(4711, header.Seeds["ads"]);
        int unlockBefore = Stored(StoredKeys.PickUnlock), coinsBefore = Stored(StoredKeys.Coins);

        // No autopilot in the replay: the recorded input alone drives it to the same bits.
        Assert.Equal(0, Launcher.Run(Parse("--replay", _run.File, "--headless", "--data-dir", _run.Data, "--log-level", "warning")!));

        Assert.Equal((unlockBefore, coinsBefore), (Stored(StoredKeys.PickUnlock), Stored(StoredKeys.Coins)));
    }

    [Fact]
    public void A_replay_that_does_not_reach_the_recorded_end_state_fails_with_what_differs()
    {
        // A file signed as the game signs it, whose recorded end disagrees with where the input leads.
        ReplayHeader header = _run.Replay.Header;
        ReplayState end = header.End!;
        // The with expressions below copy records shallowly, so changing the array in place would
        // alter the recording the other tests share.
        string[] moved = (string[])end.Bus!.Clone();
        // The entry holds 32 bits as hex digits, and flipping the lowest is the smallest change
        // there is, as from 3f800000 to 3f800001. The comparison must therefore be exact, with no
        // tolerance.
        moved[0] = (Convert.ToUInt32(moved[0], 16) ^ 1).ToString("x8");
        ReplayHeader other = header with { End = end with { Bus = moved } };
        // ToBytes signs the altered header, so the file gets through parsing and only the
        // comparison at the end can fail it.
        string path = Write("moved.replay", ReplayFile.ToBytes(other, Track));

        Assert.Equal(1, Launcher.Run(Parse("--replay", path, "--headless", "--data-dir", _run.Data, "--log-level", "none")!));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "a byte of the input flipped", "checksum" },
        { "a byte of the header flipped", "checksum" },
        { "the last byte cut off", "checksum" },
        { "cut in half", "checksum" },
        { "an empty file", "not a CityBus replay" },
        { "a text file", "not a CityBus replay" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_altered_replay_is_refused_with_one_line_before_anything_runs(string how, string said)
    {
        byte[] good = System.IO.File.ReadAllBytes(_run.File);
        // The flips keep the length and the cuts keep the opening bytes, so these four still look
        // like replays and the checksum has to give them away; the last two lack the opening
        // altogether.
        byte[] bad = how switch
        {
            "a byte of the input flipped" => Flip(good, good.Length - 100),
            "a byte of the header flipped" => Flip(good, 40),
            "the last byte cut off" => good[..^1],
            "cut in half" => good[..(good.Length / 2)],
            "an empty file" => [],
            _ => "{\"format\": 1}\n"u8.ToArray(),
        };
        string path = Write("damaged.replay", bad);

        var (code, err) = ParseError("--replay", path, "--headless");

        Assert.Equal(2, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--replay", line);
        Assert.Contains(said, line);
    }

    [Theory]
    [InlineData("version", "0.9.0+0000000000000000000000000000000000000000", "recorded by CityBus 0.9.0+")]
    [InlineData("format", "2", "replay format 2")]
    public void A_replay_of_another_version_is_refused_with_one_line_naming_both(string field, string value, string said)
    {
        byte[] bytes = field == "version"
            ? ReplayFile.ToBytes(_run.Replay.Header with { Version = value }, Track)
            : ReplayFile.ToBytes(_run.Replay.Header, Track);
        // The format number sits right after the 15-byte opening, at bytes 15 to 18. It is
        // overwritten once the file is built, so the checksum isn't made anew, yet the message
        // must still be about the format.
        if (field == "format") BitConverter.GetBytes(int.Parse(value)).CopyTo(bytes, "CITYBUS REPLAY\n".Length);
        string path = Write($"other-{field}.replay", bytes);

        var (code, err) = ParseError("--replay", path, "--headless");

        Assert.Equal(2, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(said, line);
        Assert.Contains(ReplayFile.GameVersion, line);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }
}

/// <summary>The replay key's clip: the frames that began within the last minute of real time, on a hand-advanced clock.</summary>
public class ReplayClipTests
{
    private static readonly long Minute = GameClock.SecondsToTicks(ReplayRecording.ClipSeconds);

    [Theory]
    [InlineData(-1, true)]  // the frame began just under a minute ago
    [InlineData(0, true)]   // exactly a minute ago
    [InlineData(1, false)]  // just over a minute ago
    public void A_frame_is_in_the_clip_until_it_began_more_than_a_minute_ago(long overTicks, bool kept)
    {
        using var app = new App();
        var recorder = new InputRecorder();
        // Attached before the first frame, so the recorder's frame numbers match the count of
        // frames run.
        app.Input.Tape = recorder;
        var host = new HeadlessHost(app, 0.5);
        host.Frames(20);                              // frames 0..19 begin at 0, 0.5, ... 9.5 s
        const int watched = 20;                       // begins at 10 s
        long begins = app.Clock.RealTicks;
        host.Frames(5);

        long now = begins + Minute + overTicks;
        // The cutoff is now - Minute, which is begins + overTicks. At -1 and 0, frame 20 begins at
        // or after it; at 1 it began one tick too early and frame 21 is the first.
        int first = ReplayRecording.FirstFrameFrom(recorder.Track, now - Minute);

        Assert.Equal(begins, recorder.Track.FrameStart(watched));
        Assert.Equal(kept ? watched : watched + 1, first);
    }

    [Fact]
    public void After_seventy_seconds_of_frames_the_clip_is_the_last_sixty()
    {
        using var app = new App();
        var recorder = new InputRecorder();
        app.Input.Tape = recorder;
        var host = new HeadlessHost(app, 1.0 / 60);
        host.RunFor(70);
        // 70 s minus the 60 s clip puts the cutoff at 10 s, and the 600 frames numbered 0 to 599
        // began before it.
        int first = ReplayRecording.FirstFrameFrom(recorder.Track, app.Clock.RealTicks - Minute);

        Assert.Equal(70 * 60, recorder.Frames);
        Assert.Equal(10 * 60, first);                  // the frame that began at 10 s, of the 4200
        Assert.Equal(GameClock.SecondsToTicks(10), recorder.Track.FrameStart(first));
    }
}
