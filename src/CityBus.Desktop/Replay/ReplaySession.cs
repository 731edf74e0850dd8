using System.Globalization;
using System.Text.Json;
using CityBus.Desktop.Launch;
using CityBus.Desktop.Storage;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Logging;
using CityBus.Engine.Preferences;
using CityBus.Engine.Storage;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Desktop.Replay;

/// <summary>
/// A run being recorded from its first frame: the header taken before anything could change (stored
/// values, preferences, consent, seeds), the input as it comes. It writes the whole run (--record) or,
/// on the player's key, the run so far with its last <see cref="ClipSeconds"/> marked as the clip (F9).
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>How much of the run the replay key keeps in view, in real seconds as the game counts them.</summary>
    public const double ClipSeconds = 60;

    private readonly ReplayHeader _start;

    private ReplayRecording(ReplayHeader start)
    {
        _start = start;
        Recorder = new InputRecorder();
    }

    public InputRecorder Recorder { get; }

    /// <summary>The stored values a run starts from: taken as soon as the store is open, before anything can write it.</summary>
    public static Dictionary<string, int> StoredAtStart(ISettingsStore store)
    {
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string key in StoredKeys.All) stored[key] = store.GetInt(key);
        return stored;
    }

    /// <summary>
    /// Notes the stored values the run starts from. Called when the first scene is built, not at
    /// <see cref="Begin"/>: the save may still be opening on another thread until then, and nothing has
    /// written it yet.
    /// </summary>
    public void TakeStoredAtStart(ISettingsStore store) => _start.Stored = StoredAtStart(store);

    /// <summary>Notes how the run starts and puts the recorder on its input; call before the first frame.</summary>
    public static ReplayRecording Begin(App app, LaunchOptions options, PlayerPreferences prefs, ConsentRecord? consent, LocalAdNetworkOptions ads) =>
        Begin(app, options, PreferencesAtStart(prefs), consent, ads);

    /// <summary>The preferences as the recording keeps them (the first JSON written in a run takes a while: start-up makes it early, on a worker).</summary>
    public static JsonElement PreferencesAtStart(PlayerPreferences prefs)
    {
        using JsonDocument prefsJson = JsonDocument.Parse(PreferencesFile.Serialize(prefs));
        return prefsJson.RootElement.Clone();
    }

    /// <param name="preferences">The run's preferences at its start, from <see cref="PreferencesAtStart"/>.</param>
    public static ReplayRecording Begin(App app, LaunchOptions options, JsonElement preferences, ConsentRecord? consent, LocalAdNetworkOptions ads)
    {
        var header = new ReplayHeader
        {
            Version = ReplayFile.GameVersion,
            RecordedAt = DateTimeOffset.UtcNow.ToString("u", CultureInfo.InvariantCulture),
            Level = options.Level?.ToString(),
            Scene = options.Level is null ? options.Scene : null,
            Autopilot = options.Autopilot,
            Ads = ads.AdFill.ToString().ToLowerInvariant(),
            Consent = options.Consent?.ToString().ToLowerInvariant(),
            ConsentStored = consent?.Choice.ToString(),
            // The only random numbers a run draws at run time are the ad network's; the city, the
            // textures and the particle effects are seeded by the content of this version.
            Seeds = new Dictionary<string, int>(StringComparer.Ordinal) { ["ads"] = ads.Seed },
            FixedStepTicks = app.Clock.FixedStepTicks,
            Preferences = preferences,
        };
        var recording = new ReplayRecording(header);
        app.Input.Tape = recording.Recorder;
        return recording;
    }

    /// <summary>The first frame of the last <see cref="ClipSeconds"/>: the first that began at or after now less that span.</summary>
    public int ClipStart(App app) => FirstFrameFrom(Recorder.Track, app.Clock.RealTicks - GameClock.SecondsToTicks(ClipSeconds));

    /// <summary>The index of the first frame that began at or after <paramref name="realTicks"/> (the frame count when none did).</summary>
    public static int FirstFrameFrom(InputTrack track, long realTicks)
    {
        int lo = 0, hi = track.FrameCount;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (track.FrameStart(mid) >= realTicks) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>Writes the run so far, frames and end state, marking <paramref name="clipStart"/>.</summary>
    public void Save(string path, App app, int clipStart = 0)
    {
        int frames = Recorder.Frames;
        ReplayHeader header = Header(app, frames, clipStart);
        ReplayFile.Write(path, header, Recorder.Track.ToArray(frames));
    }

    internal ReplayHeader Header(App app, int frames, int clipStart) =>
        _start with { ClipStart = clipStart, Frames = frames, End = ReplayState.Capture(app, frames) };

    /// <summary>The replay key: the run so far into the pictures folder, the last minute marked; the notice to show.</summary>
    public string SaveClip(App app, string folder)
    {
        string name = "citybus-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ReplayFile.Extension;
        string path = Path.Combine(folder, name);
        try
        {
            int clip = ClipStart(app);
            Save(path, app, clip);
            app.Log.Info($"Replay saved to {path}: {Recorder.Frames} frames, the last {Recorder.Frames - clip} of them the last {ClipSeconds:0} s.");
            return $"Replay of the last {ClipSeconds:0} s saved: {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            app.Log.Error($"The replay could not be saved to {path}: {e.Message}");
            return $"The replay could not be saved in {folder}";
        }
    }
}

/// <summary>Builds a run the way a replay's header says it was launched, with nothing of the player's on disk touched.</summary>
public static class ReplayLaunch
{
    /// <summary>The stored values the recorded run started with, in memory only.</summary>
    public static ISettingsStore Store(ReplayHeader header)
    {
        var store = new MemorySettingsStore();
        foreach ((string key, int value) in header.Stored) store.SetInt(key, value);
        return store;
    }

    public static PlayerPreferences Preferences(ReplayHeader header, GameLog log) =>
        header.Preferences.ValueKind == JsonValueKind.Object
            ? PreferencesFile.Deserialize(JsonSerializer.SerializeToUtf8Bytes(header.Preferences), log, InputMapper.IsKnownBinding)
            : new PlayerPreferences();

    public static LocalAdNetworkOptions Ads(ReplayHeader header) => new()
    {
        AdFill = AdFillModes.TryParse(header.Ads, out AdFillMode mode) ? mode : AdFillMode.Fill,
        Seed = header.Seeds.TryGetValue("ads", out int seed) ? seed : new LocalAdNetworkOptions().Seed,
    };

    public static LocalConsentOptions Consent(ReplayHeader header) => new()
    {
        Store = new MemoryConsentStore(Enum.TryParse(header.ConsentStored, out ConsentChoice stored)
            ? new ConsentRecord(stored, DateTimeOffset.UnixEpoch)
            : null),
        PresetAnswer = header.Consent switch
        {
            "accept" => ConsentChoice.Accepted,
            "decline" => ConsentChoice.Declined,
            _ => null,
        },
    };

    public static LaunchLevel? Level(ReplayHeader header) =>
        header.Level is not null && LaunchLevel.TryParse(header.Level, out LaunchLevel level) ? level : null;

    /// <summary>
    /// Plays the rest of the replay headless, as fast as the machine allows; then compares the end state
    /// with the recorded one. 0 when they are the same, 1 (with one line on the error stream) when not.
    /// </summary>
    public static int PlayHeadless(App app, LoadedReplay replay, InputPlayer player, GameLog log)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!player.Finished && !app.QuitRequested)
        {
            app.Input.BeginFrame();
            app.RunFrame(Launcher.HeadlessFrameSeconds);
        }
        return Verdict(app, replay, player, log, wall.Elapsed.TotalSeconds);
    }

    public static int Verdict(App app, LoadedReplay replay, InputPlayer player, GameLog log, double wallSeconds)
    {
        ReplayState end = ReplayState.Capture(app, player.Played);
        ReplayState recorded = replay.Header.End!;
        string? difference = recorded.Difference(end);
        string what = replay.Header.Level ?? replay.Header.Scene ?? "the run from its first scene";
        if (difference is null)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"Replay of {what}: {player.Played} frames in {wallSeconds:0.0} s, the same end state as recorded (bus at {end.BusText ?? "-"}, {end.Stored.Count} stored values).");
            log.Info(line);
            Console.Out.WriteLine("citybus: " + line);
            return 0;
        }
        log.Error($"Replay of {what} did not end as recorded: {difference}.");
        Console.Error.WriteLine($"citybus: the replay of {what} did not end as recorded: {difference}");
        return 1;
    }
}
