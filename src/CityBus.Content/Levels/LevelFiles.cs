/*
 * Turns a mode and level number into a LevelLoad that holds either a usable LevelData or the
 * reasons there is none. Load chains the two halves: Read builds the path, fetches the text and
 * hands it to Parse, and Report then writes the problems to the log. Parse deserializes through
 * LevelJsonContext and passes the result to Check, whose helpers all append to one problem list.
 * The halves stay separate so that LevelCatalog can read on several workers and log afterwards in
 * file order. Expected failures travel as problem strings, so callers test Ok or Data rather than
 * catch.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CityBus.Engine.Logging;
using CityBus.Game.Flow;

namespace CityBus.Content.Levels;

/// <summary>What loading one level file gave: the data when it is sound, else the problems found.</summary>
public sealed class LevelLoad
{
    /// <summary>
    /// Nothing here enforces that data and problems agree; the callers do. Each passes null data
    /// together with at least one problem, or data with an empty list. Keep to that, because Ok
    /// looks at Data alone.
    /// </summary>
    internal LevelLoad(string file, LevelData? data, IReadOnlyList<string> problems)
    {
        File = file;
        Data = data;
        Problems = problems;
    }

    /// <summary>The file's name relative to the levels folder, as the log names it ("pick1.json").</summary>
    public string File { get; }

    /// <summary>The level, or null when the file is missing or broken.</summary>
    public LevelData? Data { get; }

    /// <summary>Each problem as "field: what is wrong"; empty when the file is sound.</summary>
    public IReadOnlyList<string> Problems { get; }

    public bool Ok => Data is not null;
}

/// <summary>
/// Finds, reads and checks the level files. A file that is missing, malformed or names something the
/// game does not know is reported in the log by file and field and gives no data: the level's root
/// stays empty and the game goes on.
/// </summary>
public sealed class LevelFiles
{
    private readonly GameLog _log;

    /// <summary>
    /// The folder is not tested here. One that does not exist shows up later, as "file: missing"
    /// for each level read from it.
    /// </summary>
    public LevelFiles(string folder, GameLog log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The "levels" folder shipped beside the game's binaries.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "levels");

    public string Folder { get; }

    /// <summary>
    /// Any value other than Modes.Parking gives "pick". The same word builds the file name and is
    /// what Check compares the file's own mode field with, so changing it means renaming and
    /// editing the level files.
    /// </summary>
    public static string ModeName(int mode) => mode == Modes.Parking ? "parking" : "pick";

    /// <summary>"pick1.json" .. "parking10.json".</summary>
    public static string FileName(int mode, int number) => $"{ModeName(mode)}{number.ToString(CultureInfo.InvariantCulture)}.json";

    /// <summary>Reads and checks one level's file; problems go to the log.</summary>
    public LevelLoad Load(int mode, int number) => Report(Read(mode, number), mode, number);

    /// <summary>Reads and checks one level's file in this folder without logging (safe on any thread).</summary>
    public LevelLoad Read(int mode, int number)
    {
        // The bare name goes into the load for the log, while the full path serves only to open
        // the file.
        string name = FileName(mode, number);
        return Read(Path.Combine(Folder, name), name, mode, number);
    }

    /// <summary>Logs what reading one level's file found wrong; returns the load.</summary>
    public LevelLoad Report(LevelLoad load, int mode, int number)
    {
        // A sound load has no problems and logs nothing. A missing pick3.json logs two errors:
        // "Level file pick3.json: file: missing", then the line saying that pick level 3 is left
        // empty.
        foreach (string p in load.Problems) _log.Error($"Level file {load.File}: {p}");
        if (!load.Ok) _log.Error($"Level file {load.File} is not usable; {ModeName(mode)} level {number} is left empty.");
        return load;
    }

    /// <summary>Reads and checks a file without logging (tests, tools).</summary>
    public static LevelLoad Read(string path, string name, int mode, int number)
    {
        string text;
        // The order of the two handlers matters: both "not found" exceptions derive from
        // IOException, so the wider handler placed first would report a missing file as one that
        // cannot be read. Exceptions of other kinds pass to the caller.
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new LevelLoad(name, null, ["file: missing"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LevelLoad(name, null, [$"file: cannot be read ({e.Message})"]);
        }
        return Parse(text, name, mode, number);
    }

    /// <summary>Parses and checks the text of a level file.</summary>
    public static LevelLoad Parse(string text, string name, int mode, int number)
    {
        LevelData? data;
        try
        {
            // The context's options shape what gets this far: comments and trailing commas are
            // accepted, while an unknown field, or null for a member not declared nullable, throws
            // JsonException. Members left out keep their initial values. Check can therefore use
            // the strings and lists without null tests, but entries inside a list are not covered
            // and need NullEntry.
            data = JsonSerializer.Deserialize(text, LevelJsonContext.Default.LevelData);
        }
        catch (JsonException e)
        {
            string where = string.IsNullOrEmpty(e.Path) ? "file" : Field(e.Path);
            // LineNumber counts from 0 and editors count from 1, hence the + 1.
            string line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
            return new LevelLoad(name, null, [$"{where}: malformed{line}: {FirstSentence(e.Message)}"]);
        }
        // A file holding just the JSON word null parses without an exception and lands here; a
        // file with no text at all throws above and is reported as malformed.
        if (data is null) return new LevelLoad(name, null, ["file: empty (null)"]);
        var problems = new List<string>();
        Check(data, mode, number, problems);
        // All or nothing: a single problem, even a misspelt marking colour, withholds the whole
        // level.
        return new LevelLoad(name, problems.Count == 0 ? data : null, problems);
    }

    /// <summary>
    /// Members equal to their type's default, such as a heading of 0 or a null Stop, are left out,
    /// while empty strings and lists are written. Vector coordinates are rounded to three decimals,
    /// that is, to the millimetre.
    /// </summary>
    public static string Serialize(LevelData data) => JsonSerializer.Serialize(data, LevelJsonContext.Default.LevelData);

    /// <summary>
    /// Drops the JSON root marker so that parse errors name fields the way Check does:
    /// "$.route[2].at" becomes "route[2].at".
    /// </summary>
    private static string Field(string jsonPath) => jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');

    private static string FirstSentence(string message)
    {
        // The serializer can end its message with " Path: ... | LineNumber: ...", which the report
        // already gives in its own form. A message without that tail gives -1 and is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    // ---- checks --------------------------------------------------------------------------

    private static readonly string[] Groups = ["car2", "motor_cars", "motor_cars2", TrafficGroups.Level];
    private static readonly string[] MarkingColors = ["white", "yellow", "red"];

    /// <summary>The reset point a reset trigger leads to in this level: spN in pick level 3, else sp(N+6).</summary>
    public static string ResetTarget(int resetNumber, int mode, int number) =>
        $"sp{(mode == Modes.Pick && number == 3 ? resetNumber : resetNumber + 6).ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The length test comes first so that s[8] exists. Eight letters and one digit are needed, so
    /// "tool_ani0" and "tool_ani10" are both refused.
    /// </summary>
    public static bool IsBarrierName(string s) =>
        s.Length == 9 && s.StartsWith("tool_ani", StringComparison.Ordinal) && s[8] is >= '1' and <= '9';

    /// <summary>The barrier number 1..9 of "tool_aniN", else 0.</summary>
    public static int BarrierNumber(string s) => IsBarrierName(s) ? s[8] - '0' : 0;

    /// <summary>
    /// Collects every problem instead of stopping at the first, so a level's author sees them
    /// together; only null list entries end it early. Those scans are joined with | and not ||, so
    /// each list is searched even after one has failed.
    /// </summary>
    private static void Check(LevelData d, int mode, int number, List<string> p)
    {
        // A list with a null entry ("triggers": [null]) is reported by its field and not looked into further.
        if (NullEntry(d.Route, "route", p) | NullEntry(d.Triggers, "triggers", p) | NullEntry(d.Obstacles, "obstacles", p)
            | NullEntry(d.ResetPoints, "resetPoints", p) | NullEntry(d.TollBooths, "tollBooths", p) | NullEntry(d.Crossings, "crossings", p)
            | NullEntry(d.Traffic, "traffic", p) | NullEntry(d.Markings, "markings", p) | NullEntry(d.Props, "props", p)
            | (d.Stop is { } st && NullEntry(st.Walk, "stop.walk", p)) | NullTraffic(d, p))
            return;
        // From here on no list entry is null, so the loops use entries directly. Single objects
        // such as Start, Stop or a Trigger may still be null and are tested where they are used.
        if (d.Format != 1) p.Add($"format: {d.Format} is not a format this build reads (1)");
        // Comparing the content with the file name catches copies: pick1.json saved as pick2.json
        // with its number unchanged gives "number: 1 where the file name says 2".
        string modeName = ModeName(mode);
        if (d.Mode != modeName) p.Add($"mode: '{d.Mode}' where the file name says '{modeName}'");
        if (d.Number != number) p.Add($"number: {d.Number} where the file name says {number}");
        if (d.Start is null) p.Add("start: missing");
        else CheckPose("start", d.Start.At, d.Start.Heading, p);

        for (int i = 0; i < d.Route.Count; i++)
        {
            RoutePoint r = d.Route[i];
            if (Array.IndexOf(RouteActions.All, r.Action) < 0) p.Add($"route[{i}].action: unknown action '{r.Action}'");
            if (r.Speed < 0 || !float.IsFinite(r.Speed)) p.Add($"route[{i}].speed: must be 0 or more");
        }

        // Must be filled before the trigger loop, which looks up its targets here.
        var resetNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < d.ResetPoints.Count; i++)
        {
            ResetPointData r = d.ResetPoints[i];
            if (!IsResetPointName(r.Name)) p.Add($"resetPoints[{i}].name: unknown reset point '{r.Name}' (sp1 .. sp12)");
            else if (!resetNames.Add(r.Name)) p.Add($"resetPoints[{i}].name: '{r.Name}' is defined twice");
            CheckPose($"resetPoints[{i}]", r.At, r.Heading, p);
        }

        for (int i = 0; i < d.Triggers.Count; i++)
        {
            VolumeData v = d.Triggers[i];
            string f = $"triggers[{i}]";
            CheckVolume(f, v, p, tagRequired: true);
            int reset = Tags.ResetNumber(v.Tag);
            if (reset > 0)
            {
                // Reset number 2 needs sp2 in pick level 3 and sp8 in any other level.
                string target = ResetTarget(reset, mode, number);
                if (!resetNames.Contains(target)) p.Add($"{f}.tag: '{v.Tag}' leads to reset point {target}, which resetPoints does not define");
            }
        }
        for (int i = 0; i < d.Obstacles.Count; i++) CheckVolume($"obstacles[{i}]", d.Obstacles[i], p, tagRequired: false);

        for (int i = 0; i < d.TollBooths.Count; i++)
        {
            TollBoothData t = d.TollBooths[i];
            if (!IsBarrierName(t.Barrier)) p.Add($"tollBooths[{i}].barrier: unknown barrier '{t.Barrier}' (tool_ani1 .. tool_ani9)");
            CheckPose($"tollBooths[{i}]", t.At, t.Heading, p);
            CheckTaggedVolume($"tollBooths[{i}].trigger", t.Trigger, Tags.TollBooth, p);
        }
        for (int i = 0; i < d.Crossings.Count; i++)
        {
            CrossingData c = d.Crossings[i];
            CheckPose($"crossings[{i}]", c.At, c.RoadHeading, p);
            // Written as !(x > 0) because NaN fails every comparison: this form reports it, where
            // x <= 0 would let it through. The size, speed and scale checks below do the same.
            if (!(c.RoadWidth > 0)) p.Add($"crossings[{i}].roadWidth: must be more than 0");
            if (!(c.TrackHalfLength > c.RoadWidth)) p.Add($"crossings[{i}].trackHalfLength: must be longer than the road is wide");
            if (!(c.TrainSpeed > 0)) p.Add($"crossings[{i}].trainSpeed: must be more than 0");
            CheckTaggedVolume($"crossings[{i}].trigger", c.Trigger, Tags.Crossing, p);
        }
        if (d.Crossings.Count > 1) p.Add("crossings: at most one per level (the bus's crossing component runs one train)");
        if (d.Stop is { } stop)
        {
            CheckPose("stop", stop.At, stop.Heading, p);
            CheckTaggedVolume("stop.trigger", stop.Trigger, Tags.PassengerStop, p);
            if (stop.Walk.Count == 0) p.Add("stop.walk: needs at least one point");
            if (stop.Passengers is < 1 or > 12) p.Add("stop.passengers: 1 to 12");
        }
        if (d.Arrival is { } arrival) CheckTaggedVolume("arrival.trigger", arrival.Trigger, Tags.Arrive, p);
        if (d.Bay is { } bay)
        {
            CheckPose("bay", bay.At, bay.Heading, p);
            // Only X and Z are tested, since the bay's default size has a Y of 0; CheckVolume, by
            // contrast, wants all three sides above 0.
            if (!(bay.Size.X > 0 && bay.Size.Z > 0)) p.Add("bay.size: width and length must be more than 0");
            CheckTaggedVolume("bay.trigger", bay.Trigger, Tags.ParkingPark, p);
        }
        // Judged by the mode the caller asked for, not by the file's own mode field. Only parts of
        // the wrong mode are refused; leaving out a stop, arrival or bay is no problem.
        if (mode == Modes.Parking && (d.Stop is not null || d.Arrival is not null || d.TollBooths.Count > 0 || d.Crossings.Count > 0))
            p.Add("mode: a parking level has no stop, arrival, toll booth or crossing");
        if (mode == Modes.Pick && d.Bay is not null) p.Add("bay: a pick level has no parking bay");

        for (int i = 0; i < d.Traffic.Count; i++)
        {
            TrafficPathData t = d.Traffic[i];
            string f = $"traffic[{i}]";
            if (t.Kind is not (TrafficKinds.Agent or TrafficKinds.Spline)) p.Add($"{f}.kind: unknown kind '{t.Kind}' (agent, spline)");
            if (Array.IndexOf(Groups, t.Group) < 0) p.Add($"{f}.group: unknown traffic group '{t.Group}' (car2, motor_cars, motor_cars2, level)");
            if (t.Points.Count < 2) p.Add($"{f}.points: needs at least two points");
            if (!(t.Speed > 0) || t.Speed > 30) p.Add($"{f}.speed: more than 0 and at most 30 m/s");
            if (t.Cars is < 1 or > 8) p.Add($"{f}.cars: 1 to 8");
            for (int h = 0; h < t.Holds.Count; h++) CheckTaggedVolume($"{f}.holds[{h}]", t.Holds[h], Tags.TrafficHold, p);
            // An empty tag passes in both modes; "parkingfail" in a pick level is reported like
            // any other tag.
            if (t.Tag.Length > 0 && (t.Tag != Tags.ParkingFail || mode != Modes.Parking))
                p.Add($"{f}.tag: '{t.Tag}' is not allowed; only \"parkingfail\", and only in a parking level");
        }
        for (int i = 0; i < d.Markings.Count; i++)
        {
            MarkingData m = d.Markings[i];
            if (Array.IndexOf(MarkingColors, m.Color) < 0) p.Add($"markings[{i}].color: unknown colour '{m.Color}' (white, yellow, red)");
            if (!(m.Width > 0)) p.Add($"markings[{i}].width: must be more than 0");
            // The distance is squared, so 1e-4 means 1 cm: ends 5 mm apart give 0.000025 and are
            // reported, ends 2 cm apart give 0.0004 and pass.
            if (Vector3.DistanceSquared(m.From, m.To) < 1e-4f) p.Add($"markings[{i}]: from and to are the same point");
        }
        for (int i = 0; i < d.Props.Count; i++)
        {
            PropData pr = d.Props[i];
            if (Array.IndexOf(PropKinds.All, pr.Prefab) < 0) p.Add($"props[{i}].prefab: unknown prefab '{pr.Prefab}'");
            if (!(pr.Scale > 0) || pr.Scale > 20) p.Add($"props[{i}].scale: more than 0 and at most 20");
            CheckPose($"props[{i}]", pr.At, pr.Heading, p);
        }
    }

    private static bool NullEntry<T>(List<T> list, string field, List<string> p)
    {
        bool found = false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is null)
            {
                p.Add($"{field}[{i}]: null");
                found = true;
            }
        return found;
    }

    /// <summary>
    /// Covers the lists inside each path. A null path is skipped because the scan of d.Traffic
    /// reports it.
    /// </summary>
    private static bool NullTraffic(LevelData d, List<string> p)
    {
        bool found = false;
        for (int i = 0; i < d.Traffic.Count; i++)
            if (d.Traffic[i] is { } t) found |= NullEntry(t.Holds, $"traffic[{i}].holds", p) | NullEntry(t.Points, $"traffic[{i}].points", p);
        return found;
    }

    /// <summary>
    /// Compares whole strings instead of parsing a number, so "sp01", "SP1" and "sp13" are all
    /// refused.
    /// </summary>
    public static bool IsResetPointName(string name)
    {
        for (int i = 1; i <= 12; i++)
            if (name == "sp" + i.ToString(CultureInfo.InvariantCulture)) return true;
        return false;
    }

    private static void CheckPose(string field, Vector3 at, float heading, List<string> p)
    {
        if (!float.IsFinite(heading)) p.Add($"{field}.heading: not a finite number");
        // Height counts towards the length, and exactly 5000 passes. No finite test is needed for
        // the position, as Vector3ArrayConverter has already refused such coordinates.
        if (at.Length() > 5000) p.Add($"{field}.at: more than 5 km from the origin");
    }

    private static void CheckTaggedVolume(string field, VolumeData? v, string tag, List<string> p)
    {
        if (v is null)
        {
            p.Add($"{field}: missing");
            return;
        }
        CheckVolume(field, v, p, tagRequired: true);
        // An empty or unknown tag has already been reported by CheckVolume, so the mismatch is
        // added only for a known tag and one wrong tag gives one problem.
        if (v.Tag != tag && Array.IndexOf(Tags.Known, v.Tag) >= 0) p.Add($"{field}.tag: '{v.Tag}' where this volume must be '{tag}'");
    }

    private static void CheckVolume(string field, VolumeData v, List<string> p, bool tagRequired)
    {
        if (v.Tag.Length == 0)
        {
            if (tagRequired) p.Add($"{field}.tag: missing (a trigger without a tag does nothing)");
        }
        else if (Array.IndexOf(Tags.Known, v.Tag) < 0) p.Add($"{field}.tag: unknown tag '{v.Tag}'");
        if (Array.IndexOf(Looks.All, v.Look) < 0) p.Add($"{field}.look: unknown look '{v.Look}'");
        // A volume that leaves out its size keeps the default of 1 m each way and passes.
        if (!(v.Size.X > 0 && v.Size.Y > 0 && v.Size.Z > 0)) p.Add($"{field}.size: every side must be more than 0");
        CheckPose(field, v.At, v.Heading, p);
    }
}
