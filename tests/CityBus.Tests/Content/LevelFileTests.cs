using System.Numerics;
using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Engine.Core;
using CityBus.Game.Flow;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.LevelContent;

// Beside the window tests, not alongside them: building the whole city takes the CPU their frame counts need.
[Collection("Window")]
public class LevelFileTests
{
    [Fact]
    public void Every_shipped_level_file_is_sound_and_pick_1_round_trips_unchanged()
    {
        for (int mode = Modes.Pick; mode <= Modes.Parking; mode++)
            for (int n = 1; n <= Modes.LevelsPerMode; n++)
            {
                string name = LevelFiles.FileName(mode, n);
                LevelLoad load = LevelFiles.Read(Path.Combine(LevelFiles.DefaultFolder, name), name, mode, n);
                Assert.True(load.Ok, $"{name}: {string.Join("; ", load.Problems)}");
                Assert.NotNull(load.Data!.Start);
            }

        string text = File.ReadAllText(Path.Combine(LevelFiles.DefaultFolder, "pick1.json"));
        LevelData first = LevelFiles.Parse(text, "pick1.json", Modes.Pick, 1).Data!;
        string written = LevelFiles.Serialize(first);
        LevelLoad again = LevelFiles.Parse(written, "pick1.json", Modes.Pick, 1);
        Assert.True(again.Ok, string.Join("; ", again.Problems));
        Assert.Equal(written, LevelFiles.Serialize(again.Data!));
        // What the level needs survived the trip.
        LevelData d = again.Data!;
        Assert.Equal(first.Route.Count, d.Route.Count);
        Assert.Equal(first.Route[^1].At, d.Route[^1].At);
        Assert.Equal("tool_ani4", Assert.Single(d.TollBooths).Barrier);
        Assert.Equal(first.Triggers.Select(t => t.Tag), d.Triggers.Select(t => t.Tag));
        Assert.Equal(first.Stop!.Walk, d.Stop!.Walk);
    }

    private const string Start = "\"start\": { \"at\": [4, 0, 204], \"heading\": 0 }";

    private static string Pick1(string extra) => "{ \"mode\": \"pick\", \"number\": 1, " + Start + (extra.Length > 0 ? ", " + extra : "") + " }";

    // Each broken file, and the "field: problem" the log must name it by.
    public static TheoryData<string, string?, string> Broken => new()
    {
        { "missing", null, "file: missing" },
        { "not json", "{ \"mode\": \"pick\", ", "malformed" },
        { "unknown field", Pick1("\"trigers\": []"), "trigers" },
        { "a point with two numbers", "{ \"mode\": \"pick\", \"number\": 1, \"start\": { \"at\": [4, 0] } }", "start.at: malformed" },
        { "wrong mode", "{ \"mode\": \"parking\", \"number\": 1, " + Start + " }", "mode: 'parking'" },
        { "unknown tag", Pick1("\"triggers\": [ { \"tag\": \"turnlef\", \"at\": [0, 1, 0], \"size\": [2, 2, 2] } ]"), "triggers[0].tag: unknown tag 'turnlef'" },
        { "trigger without tag", Pick1("\"triggers\": [ { \"at\": [0, 1, 0], \"size\": [2, 2, 2] } ]"), "triggers[0].tag: missing" },
        { "null trigger", Pick1("\"triggers\": [ null ]"), "triggers[0]: null" },
        { "unknown prefab", Pick1("\"props\": [ { \"prefab\": \"statue\", \"at\": [0, 0, 0] } ]"), "props[0].prefab: unknown prefab 'statue'" },
        { "unknown reset point", Pick1("\"resetPoints\": [ { \"name\": \"sp13\", \"at\": [0, 0, 0] } ]"), "resetPoints[0].name: unknown reset point 'sp13'" },
        { "reset trigger without its point", Pick1("\"triggers\": [ { \"tag\": \"cube1\", \"at\": [0, 1, 0], \"size\": [2, 2, 2] } ]"), "triggers[0].tag: 'cube1' leads to reset point sp7" },
        { "unknown barrier", Pick1("\"tollBooths\": [ { \"at\": [4, 0, 165], \"barrier\": \"tool_ani0\", \"trigger\": { \"tag\": \"toolcube\", \"at\": [4, 1, 170], \"size\": [5, 3, 3] } } ]"), "tollBooths[0].barrier: unknown barrier 'tool_ani0'" },
        { "booth trigger with the wrong tag", Pick1("\"tollBooths\": [ { \"at\": [4, 0, 165], \"barrier\": \"tool_ani4\", \"trigger\": { \"tag\": \"traincube\", \"at\": [4, 1, 170], \"size\": [5, 3, 3] } } ]"), "tollBooths[0].trigger.tag: 'traincube' where this volume must be 'toolcube'" },
        { "flat volume", Pick1("\"obstacles\": [ { \"tag\": \"parkingfail\", \"at\": [0, 0, 0], \"size\": [2, 0, 2] } ]"), "obstacles[0].size" },
        { "unknown traffic group", Pick1("\"traffic\": [ { \"kind\": \"agent\", \"group\": \"buses\", \"points\": [[0, 0, 0], [10, 0, 0]] } ]"), "traffic[0].group: unknown traffic group 'buses'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_file_is_logged_by_file_and_field_and_its_root_stays_empty(string what, string? text, string field)
    {
        _ = what;
        string folder = Directory.CreateTempSubdirectory("citybus-levels-").FullName;
        try
        {
            File.Copy(Path.Combine(LevelFiles.DefaultFolder, "city.json"), Path.Combine(folder, "city.json"));
            if (text is not null) File.WriteAllText(Path.Combine(folder, "pick1.json"), text);
            var log = new CapturingLog();
            using TestRun run = TestRun.Create().GameScenes().Pick(1).Log(log.GameLog).Setup(app => LevelCatalog.Use(app, folder)).Start();

            string[] errors = log.At(LogLevel.Error).ToArray();
            Assert.Contains(errors, e => e.StartsWith("Level file pick1.json: ", StringComparison.Ordinal) && e.Contains(field, StringComparison.Ordinal));
            Assert.Contains(errors, e => e.Contains("pick level 1 is left empty", StringComparison.Ordinal));
            SceneObject root = run.Scene.Find("pk_level1")!;
            Assert.Empty(root.Children);
            // The level controller still switched the (empty) root on, and the game runs on.
            run.Frames(30);
            Assert.True(root.ActiveSelf);
            Assert.Equal("gameplay", run.Scene.Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The bus's footprint, as the vehicle's collision box has it.
    private const float BusHalfWidth = 1.25f, BusHalfLength = 6f;

    /// <summary>Ground distance from <paramref name="p"/> to a box lying at <paramref name="at"/> with its heading; 0 inside it.</summary>
    private static float FlatDistance(Vector3 p, Vector3 at, Vector3 size, float heading, float grow = 0)
    {
        Vector3 local = Vector3.Transform(p - at, Quaternion.Inverse(CityBus.Content.Prefabs.Props.Heading(heading)));
        float dx = MathF.Max(0, MathF.Abs(local.X) - size.X / 2 - grow), dz = MathF.Max(0, MathF.Abs(local.Z) - size.Z / 2 - grow);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> line, float step = 0.25f)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float len = Vector3.Distance(line[i - 1], line[i]);
            for (float s = 0; s < len; s += step) yield return Vector3.Lerp(line[i - 1], line[i], s / len);
        }
        yield return line[^1];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_parking_level_starts_on_its_route_which_ends_in_the_bay_on_its_trigger_clear_of_every_obstacle_and_car(int number)
    {
        string name = LevelFiles.FileName(Modes.Parking, number);
        LevelLoad load = LevelFiles.Read(Path.Combine(LevelFiles.DefaultFolder, name), name, Modes.Parking, number);
        Assert.True(load.Ok, $"{name}: {string.Join("; ", load.Problems)}");
        LevelData d = load.Data!;

        // The start marker stands where the route begins, on the lot.
        Assert.NotNull(d.Start);
        Assert.True(d.Route.Count >= 2, "a route to drive");
        Assert.True(Vector3.Distance(d.Start.At, d.Route[0].At) < 0.5f, $"start {d.Start.At}, route from {d.Route[0].At}");
        Vector3 lot = GameplayScene.ParkingCentre;
        Assert.All(d.Route, r => Assert.True(MathF.Abs(r.At.X - lot.X) < 52 && MathF.Abs(r.At.Z - lot.Z) < 39, $"{r.At} is off the lot"));

        // One bay, at the route's end: the route's last point inside its lines, and the bus standing there
        // wholly in the bay and on the bay's "parkingpark" trigger.
        BayData bay = Assert.IsType<BayData>(d.Bay);
        Assert.Equal(Tags.ParkingPark, bay.Trigger!.Tag);
        Assert.Equal(RouteActions.Bay, d.Route[^1].Action);
        Assert.All(d.Route.SkipLast(1), r => Assert.Equal(RouteActions.None, r.Action));
        Vector3 end = d.Route[^1].At;
        Assert.Equal(0f, FlatDistance(end, bay.At, bay.Size with { X = bay.Size.X - 2 * BusHalfWidth, Z = bay.Size.Z - 2 * BusHalfLength }, bay.Heading));
        Vector3 alongBay = Vector3.Transform(-Vector3.UnitZ, CityBus.Content.Prefabs.Props.Heading(bay.Heading));
        // The trigger overlaps the bus's footprint at the end: the bus's middle within half a length of it along the bay.
        float reach = FlatDistance(end, bay.Trigger.At, bay.Trigger.Size, bay.Heading, grow: 0);
        Assert.InRange(reach, 0, BusHalfLength);
        Assert.True(MathF.Abs(Vector3.Dot(end - bay.Trigger.At, Vector3.Cross(Vector3.UnitY, alongBay))) < bay.Trigger.Size.X / 2 + BusHalfWidth, "the trigger lies across the bay");
        Assert.Equal(bay.Reverse, d.Route[^1].Reverse);

        // Every tag is one the game knows; a tagged obstacle costs a chance.
        Assert.All(d.Triggers, t => Assert.Contains(t.Tag, Tags.Known));
        Assert.All(d.Obstacles, o => Assert.True(o.Tag.Length == 0 || o.Tag == Tags.ParkingFail, $"{o.Name}: tag '{o.Tag}'"));
        Assert.Contains(d.Obstacles, o => o.Tag == Tags.ParkingFail);

        // The route keeps the bus's half-width clear of every obstacle, and the lot's moving cars well off it.
        List<Vector3> route = d.Route.Select(r => r.At).ToList();
        foreach (Vector3 p in Along(route))
        {
            foreach (VolumeData o in d.Obstacles)
                Assert.True(FlatDistance(p, o.At, o.Size, o.Heading) > BusHalfWidth, $"the route at {p} runs into {o.Name}");
            foreach (TrafficPathData t in d.Traffic)
                Assert.All(Along([.. t.Points, t.Points[0]], 1), c => Assert.True(Vector3.Distance(c, p) > 10, $"the {t.Group} traffic at {c} crosses the route at {p}"));
        }
        Assert.All(d.Traffic, t => Assert.Equal(TrafficGroups.Level, t.Group)); // the traffic groups are switched off in a parking level
    }
}
