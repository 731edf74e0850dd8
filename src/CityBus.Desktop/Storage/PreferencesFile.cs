/*
 * Carries a PlayerPreferences object to and from JSON. Load parses the file and gives the root
 * object to Read, which applies each valid field through a setter and collects a phrase for each
 * rejected one; any phrase leads to a copy kept aside and a new write. Writing runs from Changed
 * through OnChanged to Save, which serializes on the caller's thread and leaves the bytes in
 * _pending for Drain, a pool task that passes them to Write. The two threads share _pending and
 * _writer, both guarded by _gate. Dispose ends the subscription and then waits for the current
 * writer task.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using CityBus.Engine.Input;
using CityBus.Engine.Logging;
using CityBus.Engine.Preferences;

namespace CityBus.Desktop.Storage;

/// <summary>
/// <c>preferences.json</c>: the player's preferences, kept apart from the stored progress. Read once at
/// start, field by field, so that one wrong value costs only that value; written whole, atomically (a
/// temporary file beside it, flushed, then renamed over it), on a background thread, so a change never
/// stalls a frame and a crash mid-write leaves the old file as it was.
/// </summary>
public sealed class PreferencesFile : IDisposable
{
    public const string FileName = "preferences.json";

    private readonly GameLog _log;
    /// <summary>
    /// Decides whether a binding name read from the file is accepted; without one from the caller,
    /// any name that is not blank passes.
    /// </summary>
    private readonly Func<string, BindingDevice, bool> _validBinding;
    /// <summary>
    /// Guards _pending and _writer. It is not held while serializing or touching the disk, so a
    /// caller of Save waits only for a short exchange of references.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// The newest serialized state not yet taken by the writer, or null. It is one slot and not a
    /// queue: three saves during one slow write leave only the third to be written next.
    /// </summary>
    private byte[]? _pending;
    /// <summary>
    /// The last drain task started. It begins as a completed task, so the first Save starts a real
    /// one and a Flush before any Save returns at once.
    /// </summary>
    private Task _writer = Task.CompletedTask;
    /// <summary>
    /// Set by a failed write and cleared by the next good one, so a run of failures gives one error
    /// line and a failure after a recovery gives another.
    /// </summary>
    private bool _writeFailedLogged;
    /// <summary>
    /// The object whose Changed event is subscribed to; null before Watch and after Dispose.
    /// </summary>
    private PlayerPreferences? _watched;

    /// <param name="folder">The folder that holds the file (created on the first write).</param>
    /// <param name="validBinding">Whether a key or button name means something to the host's devices.</param>
    public PreferencesFile(string folder, GameLog log, Func<string, BindingDevice, bool>? validBinding = null)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _log = log;
        _validBinding = validBinding ?? ((_, _) => true);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the old one.</summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>Where the time for a set-aside file's name comes from (tests fix it).</summary>
    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// The folder preferences live in: <paramref name="dataDir"/> (from --data-dir) when given, else
    /// <c>$XDG_CONFIG_HOME/citybus</c>, else <c>~/.config/citybus</c> (Windows: %APPDATA%\CityBus;
    /// macOS: ~/Library/Preferences/CityBus).
    /// </summary>
    public static string ConfigFolder(string? dataDir) => ConfigFolder(dataDir, PathEnvironment.Current);

    internal static string ConfigFolder(string? dataDir, PathEnvironment env)
    {
        // Only null falls through to the platform rules; an empty string still counts as a given
        // folder.
        if (dataDir is not null) return DataPaths.DataFolder(dataDir, env);
        string home = string.IsNullOrEmpty(env.Home) ? Path.Combine(Path.GetTempPath(), DataPaths.UnixFolderName + "-home") : env.Home;
        switch (env.Platform)
        {
            case HostPlatform.Windows:
                string appData = env.SpecialFolder(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(string.IsNullOrEmpty(appData) ? home : appData, DataPaths.AppFolderName);
            case HostPlatform.MacOS:
                return Path.Combine(home, "Library", "Preferences", DataPaths.AppFolderName);
            default:
                string? xdg = env.Variable("XDG_CONFIG_HOME");
                // A relative XDG_CONFIG_HOME is ignored, because the folder would then change with
                // the directory the game is started from.
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".config");
                return Path.Combine(root, DataPaths.UnixFolderName);
        }
    }

    // ---- reading -------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the file into fresh preferences. A missing file gives the defaults; a file that is not JSON
    /// (or cannot be read) is moved aside as <c>preferences.json.bad-&lt;time&gt;</c> and gives the defaults;
    /// wrong or unknown fields give the defaults for those fields only, a copy of the file is kept aside,
    /// and the file is written again as it now stands. Each case is one log line naming the file.
    /// </summary>
    public PlayerPreferences Load()
    {
        var prefs = new PlayerPreferences();
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                _log.Info($"No preferences file at {FilePath}; using the defaults.");
                return prefs;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The move can fail for the same reason as the read; SetAside then logs that itself
            // and returns null, which leaves the note out of this line.
            string? aside = SetAside(move: true);
            _log.Warning($"PlayerPreferences file {FilePath} cannot be read ({e.Message}); using the defaults{AsideNote(aside)}.");
            return prefs;
        }

        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted for the sake of hand-edited files. The
            // next write drops them, since it is built from the preferences and not from the old
            // text.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Nothing is written in place of the moved file here; the next Save creates it.
            string? aside = SetAside(move: true);
            _log.Warning($"PlayerPreferences file {FilePath} is not valid JSON ({OneLine(e.Message)}); using the defaults{AsideNote(aside)}.");
            return prefs;
        }
        using (doc)
        {
            // An array, a number or null is valid JSON too, but EnumerateObject in Read would
            // throw on it.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                string? aside = SetAside(move: true);
                _log.Warning($"PlayerPreferences file {FilePath} does not hold an object; using the defaults{AsideNote(aside)}.");
                return prefs;
            }
            var problems = new List<string>();
            Read(doc.RootElement, prefs, problems);
            if (problems.Count == 0) return prefs;
            // A copy and not a move, so the file stays in place until the rename in Write replaces
            // it.
            string? copy = SetAside(move: false);
            _log.Warning($"PlayerPreferences file {FilePath}: {string.Join("; ", problems)}; the defaults stand for those{AsideNote(copy)}.");
        }
        // Only queues the write, so loading does not wait for the disk. The rewritten file holds
        // accepted values and defaults, so the same problems are not reported at the next start.
        Save(prefs);
        return prefs;
    }

    /// <summary>Preferences from the bytes <see cref="Serialize"/> wrote (a replay keeps the recorded run's); nothing on disk.</summary>
    internal static PlayerPreferences Deserialize(byte[] bytes, GameLog log, Func<string, BindingDevice, bool>? validBinding = null)
    {
        var prefs = new PlayerPreferences();
        // The folder is only a label, since Read touches no disk. Unlike Load, this lets bad input
        // throw: JsonException for bytes that do not parse, InvalidOperationException when the
        // root is not an object.
        var reader = new PreferencesFile("(recorded)", log, validBinding);
        using JsonDocument doc = JsonDocument.Parse(bytes);
        var problems = new List<string>();
        reader.Read(doc.RootElement, prefs, problems);
        if (problems.Count > 0) log.Warning($"Recorded preferences: {string.Join("; ", problems)}; the defaults stand for those.");
        return prefs;
    }

    /// <summary>
    /// Applies the fields in file order to preferences that already hold the defaults, so a
    /// rejected or absent field needs no action to keep its default. Only an absent version counts
    /// as a problem. A plain value given twice is set twice, and the last valid one stands.
    /// </summary>
    private void Read(JsonElement root, PlayerPreferences p, List<string> problems)
    {
        bool versionSeen = false;
        foreach (JsonProperty field in root.EnumerateObject())
        {
            JsonElement v = field.Value;
            switch (field.Name)
            {
                case "version":
                    versionSeen = true;
                    // A newer version alone is only logged and is no problem. Fields this version
                    // does not know are, so such a file is copied aside and rewritten with
                    // CurrentVersion.
                    if (!TryInt(v, out int version)) problems.Add("version is not a whole number");
                    else if (version > PlayerPreferences.CurrentVersion) _log.Info($"PlayerPreferences file {FilePath} is of a newer version ({version}); reading what this version knows.");
                    else if (version < 1) problems.Add($"version {version} is unknown");
                    break;
                case "masterVolume": Unit(v, field.Name, problems, x => p.MasterVolume = x); break;
                case "effectsVolume": Unit(v, field.Name, problems, x => p.EffectsVolume = x); break;
                case "voiceVolume": Unit(v, field.Name, problems, x => p.VoiceVolume = x); break;
                case "windowMode":
                    if (v.ValueKind == JsonValueKind.String && ParseWindowMode(v.GetString()) is { } mode) p.WindowMode = mode;
                    else problems.Add($"windowMode {Show(v)} is not \"windowed\" or \"borderless\"");
                    break;
                case "windowWidth": IntRange(v, field.Name, PlayerPreferences.MinWidth, PlayerPreferences.MaxWidth, problems, x => p.WindowWidth = x); break;
                case "windowHeight": IntRange(v, field.Name, PlayerPreferences.MinHeight, PlayerPreferences.MaxHeight, problems, x => p.WindowHeight = x); break;
                case "uiScale": FloatRange(v, field.Name, PlayerPreferences.MinUiScale, PlayerPreferences.MaxUiScale, problems, x => p.UiScale = x); break;
                case "captions": Bool(v, field.Name, problems, x => p.Captions = x); break;
                case "steerSensitivity": FloatRange(v, field.Name, PlayerPreferences.MinSteer, PlayerPreferences.MaxSteer, problems, x => p.SteerSensitivity = x); break;
                case "steerReturn": FloatRange(v, field.Name, PlayerPreferences.MinSteer, PlayerPreferences.MaxSteer, problems, x => p.SteerReturn = x); break;
                case "gamepadDeadzone": FloatRange(v, field.Name, 0, PlayerPreferences.MaxDeadzone, problems, x => p.GamepadDeadzone = x); break;
                case "invertTilt": Bool(v, field.Name, problems, x => p.InvertTilt = x); break;
                case "cameraDistance": FloatRange(v, field.Name, PlayerPreferences.MinCamera, PlayerPreferences.MaxCamera, problems, x => p.CameraDistance = x); break;
                case "cameraHeight": FloatRange(v, field.Name, PlayerPreferences.MinCamera, PlayerPreferences.MaxCamera, problems, x => p.CameraHeight = x); break;
                case "keys": ReadBindings(v, field.Name, BindingDevice.Keyboard, p, problems); break;
                case "gamepad": ReadBindings(v, field.Name, BindingDevice.Gamepad, p, problems); break;
                default: problems.Add($"unknown field '{field.Name}' ignored"); break;
            }
        }
        if (!versionSeen) problems.Add("no version field");
    }

    /// <summary>
    /// Applies one device's bindings, action by action in file order. An entry is taken whole or
    /// not at all: one unknown name or one clash rejects all its keys, and the action keeps the
    /// bindings it has at that point.
    /// </summary>
    private void ReadBindings(JsonElement v, string name, BindingDevice device, PlayerPreferences p, List<string> problems)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{name} is not an object of actions");
            return;
        }
        // A key the file gives to an action is taken from any action that holds it only by default;
        // one the file gives to two actions stays with the first.
        var fromFile = new HashSet<GameAction>();
        foreach (JsonProperty entry in v.EnumerateObject())
        {
            // TryParse also accepts numbers and surrounding spaces: "3" would give the member with
            // value 3 and pass IsDefined, so the first character must be a letter. An empty name
            // fails TryParse, so the index is not reached.
            if (!Enum.TryParse(entry.Name, ignoreCase: false, out GameAction action) || !Enum.IsDefined(action) || !char.IsLetter(entry.Name[0]))
            {
                problems.Add($"{name}: unknown action '{entry.Name}' ignored");
                continue;
            }
            string[]? list = null;
            // A value that is not an array of strings throws and leaves the list null, which the
            // check below reports together with a JSON null.
            try { list = entry.Value.Deserialize(PreferencesJson.Default.StringArray); }
            catch (JsonException) { }
            // An empty list passes, so the file can give an action no bindings.
            if (list is null || Array.Exists(list, k => string.IsNullOrWhiteSpace(k) || !_validBinding(k, device)))
            {
                problems.Add($"{name}.{entry.Name} {Show(entry.Value)} is not a list of known {(device == BindingDevice.Keyboard ? "keys" : "buttons")}");
                continue;
            }
            string[] keys = list.Distinct(StringComparer.Ordinal).ToArray();
            // Looks for a key already claimed by an earlier entry. If the file gives one action
            // ["W"] and a later one ["W", "S"], the later entry is rejected, S included.
            GameAction? clash = null;
            foreach (string k in keys)
                if (p.ConflictFor(action, device, k) is { } other && fromFile.Contains(other)) { clash = other; break; }
            if (clash is { } taken)
            {
                problems.Add($"{name}.{entry.Name}: a key of it is already bound to {taken}");
                continue;
            }
            // Starts only after every check has passed, so a rejected entry takes nothing from
            // other actions. If the file gives Q to this action and another holds [Q, E] by
            // default, that one is left with [E]. The loop repeats because ConflictFor names one
            // holder at a time; it ends only because each pass removes the key from that holder.
            foreach (string k in keys)
                while (p.ConflictFor(action, device, k) is { } holder)
                    p.SetBindings(holder, device, p.Bindings(holder, device).Where(x => !string.Equals(x, k, StringComparison.Ordinal)).ToArray());
            p.SetBindings(action, device, keys);
            // Recorded only for accepted entries, so the bindings of a rejected one still count as
            // defaults that later entries may take.
            fromFile.Add(action);
        }
    }

    /// <summary>
    /// Volumes run from 0 to 1: 1.5 is refused with "masterVolume 1.5 is outside 0..1".
    /// </summary>
    private static void Unit(JsonElement v, string name, List<string> problems, Action<float> set) =>
        FloatRange(v, name, 0, 1, problems, set);

    private static void FloatRange(JsonElement v, string name, float min, float max, List<string> problems, Action<float> set)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. A number
        // too large for a float, such as 1e60, can come back as infinity, which IsFinite turns
        // away.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x))
            problems.Add($"{name} {Show(v)} is not a number");
        else if (!PlayerPreferences.InRange(x, min, max))
            problems.Add($"{name} {Show(v)} is outside {F(min)}..{F(max)}");
        else set(x);
    }

    /// <summary>
    /// Both limits are allowed values. One outside them is refused and not clamped, so the setter
    /// does not run and the default stays.
    /// </summary>
    private static void IntRange(JsonElement v, string name, int min, int max, List<string> problems, Action<int> set)
    {
        if (!TryInt(v, out int x)) problems.Add($"{name} {Show(v)} is not a whole number");
        else if (x < min || x > max) problems.Add($"{name} {x} is outside {min}..{max}");
        else set(x);
    }

    private static void Bool(JsonElement v, string name, List<string> problems, Action<bool> set)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) set(v.GetBoolean());
        else problems.Add($"{name} {Show(v)} is not true or false");
    }

    /// <summary>
    /// False for a fraction such as 1280.5 or a value beyond 32 bits such as 3000000000. The kind
    /// test keeps TryGetInt32 from throwing on strings and other kinds.
    /// </summary>
    private static bool TryInt(JsonElement v, out int x)
    {
        x = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out x);
    }

    /// <summary>
    /// Matches case exactly, so "Windowed" gives null. The two words must stay the same as those
    /// Serialize writes.
    /// </summary>
    private static WindowMode? ParseWindowMode(string? s) => s switch
    {
        "windowed" => WindowMode.Windowed,
        "borderless" => WindowMode.Borderless,
        _ => null,
    };

    /// <summary>
    /// The value as it stands in the file, quotes included, held to 40 characters for the log: 50
    /// characters become the first 37 and three dots.
    /// </summary>
    private static string Show(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// Invariant culture keeps the decimal point in log lines whatever the player's locale.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ');

    private static string AsideNote(string? aside) => aside is null ? "" : $" (the file is kept as {Path.GetFileName(aside)})";

    /// <summary>Moves (or copies) the file aside under a time-stamped name; that name, or null if it could not be done.</summary>
    private string? SetAside(bool move)
    {
        string stamp = UtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".bad-" + stamp;
        // Two files set aside within the same second would share a name, so the second gets _2,
        // the next _3, up to the first free one.
        for (int n = 2; File.Exists(aside); n++) aside = FilePath + ".bad-" + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(FilePath, aside);
            else File.Copy(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"PlayerPreferences file {FilePath} could not be kept aside: {e.Message}.");
            return null;
        }
    }

    // ---- writing -------------------------------------------------------------------------------------

    /// <summary>Saves <paramref name="prefs"/> now and after every later change, until disposed.</summary>
    public void Watch(PlayerPreferences prefs)
    {
        // Drops the earlier subscription first; without this, watching the same object twice would
        // save twice for each change, and a replaced object would still trigger saves.
        if (_watched is not null) _watched.Changed -= OnChanged;
        _watched = prefs;
        prefs.Changed += OnChanged;
    }

    private void OnChanged()
    {
        if (_watched is { } p) Save(p);
    }

    /// <summary>Queues a write of the preferences as they are now; the latest queued state wins.</summary>
    public void Save(PlayerPreferences prefs)
    {
        // Serialized before the lock and on the caller's thread, so the writer gets a fixed
        // snapshot and does not read preferences that the game may be changing.
        byte[] bytes = Serialize(prefs);
        lock (_gate)
        {
            _pending = bytes;
            if (_writer.IsCompleted) _writer = Task.Run(Drain);
        }
    }

    /// <summary>Waits for queued writes to reach the disk.</summary>
    public void Flush()
    {
        Task writer;
        // Only the reference is taken under the lock. Waiting inside it would deadlock, because
        // Drain needs _gate to finish.
        lock (_gate) writer = _writer;
        writer.Wait();
    }

    private void Drain()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                // Taken and cleared in one locked step, so that bytes from a Save arriving in
                // between cannot be erased unread.
                bytes = _pending;
                _pending = null;
                if (bytes is null) return;
            }
            // Runs outside the lock, so Save can replace the pending bytes while the disk is busy;
            // the next pass picks them up.
            Write(bytes);
        }
    }

    /// <summary>Writes the whole file through a temporary file and a rename. False (logged once) when it cannot.</summary>
    internal bool Write(byte[] bytes)
    {
        // In the same folder as the target, so the move is a rename within one volume and not a
        // copy. A leftover from an earlier crash is overwritten by FileMode.Create.
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // Must come before the rename; otherwise a power cut could leave the new name on a
                // file whose content had not reached the disk.
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            // The stream is closed by now, as it must be: it was opened with FileShare.None, and
            // Windows refuses to move a file held that way.
            File.Move(temp, FilePath, overwrite: true);
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removing the temporary file is best effort; a failure here is dropped so that the
            // first error is the one reported.
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (!_writeFailedLogged)
            {
                _writeFailedLogged = true;
                _log.Error($"PlayerPreferences cannot be written to {FilePath} ({e.Message}); changes last until the game closes.");
            }
            return false;
        }
    }

    /// <summary>
    /// A new preference needs a property in PreferencesDocument, an assignment here and a case in
    /// Read under its camelCase name. Without the case, Load would report the field as unknown and
    /// rewrite the file at each start.
    /// </summary>
    internal static byte[] Serialize(PlayerPreferences p)
    {
        var doc = new PreferencesDocument
        {
            Version = PlayerPreferences.CurrentVersion,
            MasterVolume = p.MasterVolume,
            EffectsVolume = p.EffectsVolume,
            VoiceVolume = p.VoiceVolume,
            WindowMode = p.WindowMode == WindowMode.Borderless ? "borderless" : "windowed",
            WindowWidth = p.WindowWidth,
            WindowHeight = p.WindowHeight,
            UiScale = p.UiScale,
            Captions = p.Captions,
            SteerSensitivity = p.SteerSensitivity,
            SteerReturn = p.SteerReturn,
            GamepadDeadzone = p.GamepadDeadzone,
            InvertTilt = p.InvertTilt,
            CameraDistance = p.CameraDistance,
            CameraHeight = p.CameraHeight,
        };
        // Writes the bindings of each action, defaults included, under the enum member's exact
        // name. Renaming a member therefore turns its saved entry into an unknown action.
        foreach (GameAction a in Enum.GetValues<GameAction>())
        {
            doc.Keys[a.ToString()] = p.Keys(a).ToArray();
            doc.Gamepad[a.ToString()] = p.PadButtons(a).ToArray();
        }
        return JsonSerializer.SerializeToUtf8Bytes(doc, PreferencesJson.Default.PreferencesDocument);
    }

    public void Dispose()
    {
        // Unsubscribes before flushing, so that later changes to the preferences queue no more
        // writes.
        if (_watched is not null) _watched.Changed -= OnChanged;
        _watched = null;
        // Write deals with I/O and access errors itself, so what arrives here is another kind of
        // exception that ended the drain task, wrapped by Wait.
        try { Flush(); }
        catch (AggregateException e) { _log.Error($"PlayerPreferences could not be written on exit: {e.InnerException?.Message}"); }
    }
}

/// <summary>The file's layout, as written.</summary>
internal sealed class PreferencesDocument
{
    public int Version { get; set; }
    public float MasterVolume { get; set; }
    public float EffectsVolume { get; set; }
    public float VoiceVolume { get; set; }
    public string WindowMode { get; set; } = "windowed";
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    public float UiScale { get; set; }
    public bool Captions { get; set; }
    public float SteerSensitivity { get; set; }
    public float SteerReturn { get; set; }
    public float GamepadDeadzone { get; set; }
    public bool InvertTilt { get; set; }
    public float CameraDistance { get; set; }
    public float CameraHeight { get; set; }
    /// <summary>
    /// Action name to key names. The camelCase policy applies to properties and not to dictionary
    /// keys, so the names keep the case ReadBindings expects.
    /// </summary>
    public Dictionary<string, string[]> Keys { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> Gamepad { get; set; } = new(StringComparer.Ordinal);
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PreferencesDocument))]
[JsonSerializable(typeof(string[]), TypeInfoPropertyName = "StringArray")]
internal sealed partial class PreferencesJson : JsonSerializerContext;
