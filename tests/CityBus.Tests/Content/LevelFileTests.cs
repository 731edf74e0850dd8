using System.Numerics;
using CityBus.Content.City;
using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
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

    // ---- pick levels ----------------------------------------------------------------------

    /// <summary>The barrier the toll component opens in each pick level (none in level 10).</summary>
    private static readonly Dictionary<int, string> BarrierOfLevel = new()
    {
        [1] = "tool_ani4", [2] = "tool_ani1", [3] = "tool_ani3", [4] = "tool_ani2", [5] = "tool_ani5",
        [6] = "tool_ani6", [7] = "tool_ani7", [8] = "tool_ani8", [9] = "tool_ani9",
    };

    /// <summary>Route-event tags a level's own rows act on: without the trigger the row's scenery or traffic never changes.</summary>
    private static string[] TagsNeeded(int level) => level switch
    {
        1 => [Tags.SceneryCube],
        2 => [Tags.MoreCars],
        4 => [Tags.MoreCars, Tags.SceneryCube],
        _ => [],
    };

    // Levels whose crossing switches scenery (m_env, or m_env and stp_8).
    private static readonly int[] CrossingNeeded = [1, 5, 7, 8];

    /// <summary>The city plan the levels are drawn on.</summary>
    private static CityLayout City() =>
        System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(LevelFiles.DefaultFolder, "city.json")), CityJsonContext.Default.CityLayout)!;

    /// <summary>How far <paramref name="p"/> lies inside a carriageway of the plan (negative: off every road).</summary>
    private static float OnRoad(CityLayout city, Vector3 p)
    {
        float x0 = city.Bounds[0] - CityGenerator.RoadRunOut, z0 = city.Bounds[1] - CityGenerator.RoadRunOut;
        float x1 = city.Bounds[2] + CityGenerator.RoadRunOut, z1 = city.Bounds[3] + CityGenerator.RoadRunOut;
        float best = float.NegativeInfinity;
        foreach (RoadLine a in city.Avenues)
            if (p.Z >= z0 && p.Z <= z1) best = MathF.Max(best, a.Width / 2 - MathF.Abs(p.X - a.At));
        foreach (RoadLine st in city.Streets)
            if (p.X >= x0 && p.X <= x1) best = MathF.Max(best, st.Width / 2 - MathF.Abs(p.Z - st.At));
        return best;
    }

    /// <summary>
    /// Where the bus can drive: a carriageway, or the open grass beyond the built-up rectangle where the
    /// ground is shown (every pick level but 10, which hides it).
    /// </summary>
    private static bool Reachable(CityLayout city, Vector3 p, int level, float margin = 0)
    {
        if (OnRoad(city, p) >= margin) return true;
        bool beyondTown = p.X < city.Bounds[0] - margin || p.X > city.Bounds[2] + margin || p.Z < city.Bounds[1] - margin || p.Z > city.Bounds[3] + margin;
        return level != 10 && beyondTown && MathF.Abs(p.X) < city.GroundHalfSize && MathF.Abs(p.Z) < city.GroundHalfSize;
    }

    /// <summary>The route sampled every quarter metre, with the distance along it, carried on 6 m past its end (the bus's front there).</summary>
    private static List<(Vector3 At, float S)> Sampled(LevelData d)
    {
        List<Vector3> line = d.Route.Select(r => r.At with { Y = 0 }).ToList();
        Vector3 dir = Vector3.Normalize(line[^1] - line[^2]);
        line.Add(line[^1] + dir * BusHalfLength);
        var samples = new List<(Vector3, float)>();
        float s = 0;
        Vector3 prev = line[0];
        foreach (Vector3 p in Along(line))
        {
            s += Vector3.Distance(prev, p);
            prev = p;
            samples.Add((p, s));
        }
        return samples;
    }

    /// <summary>Distance along the route where the bus, centred on it, first touches the volume; NaN when it never does.</summary>
    private static float FirstTouch(List<(Vector3 At, float S)> route, float routeLength, VolumeData v)
    {
        foreach ((Vector3 at, float s) in route)
            if (s <= routeLength + BusHalfLength && FlatDistance(at, v.At with { Y = 0 }, v.Size, v.Heading) <= BusHalfWidth) return s;
        return float.NaN;
    }

    private static float DistanceAlong(List<(Vector3 At, float S)> route, Vector3 p, out float lateral)
    {
        lateral = float.MaxValue;
        float best = 0;
        foreach ((Vector3 at, float s) in route)
        {
            float dd = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z));
            if (dd < lateral) { lateral = dd; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Where a traffic path's cars drive, a point a metre, round the loop once: the curve the game's spline
    /// follower draws through a spline path's points, the straight legs of a waypoint path.
    /// </summary>
    private static List<Vector3> Driven(TrafficPathData t)
    {
        if (t.Kind != TrafficKinds.Spline) return Along([.. t.Points, t.Points[0]], 1).SkipLast(1).ToList();
        var spline = new SplinePathFollower();
        spline.ControlPoints.AddRange(t.Points);
        spline.Rebuild();
        var way = new List<Vector3>();
        for (float d = 0; d < spline.Length; d += 1) way.Add(spline.Sample(d).Point with { Y = 0 });
        return way;
    }

    /// <summary>How far right of its road's centre line a car at <paramref name="p"/> heading along <paramref name="dir"/> is; NaN in a junction or a turn.</summary>
    private static float RightOfCentre(CityLayout city, Vector3 p, Vector3 dir)
    {
        const float corner = 5; // the corner curves start this far out of the junction's square
        if (TrafficSignals.Junctions(city).Any(j => MathF.Abs(p.X - j.Avenue.At) < j.Avenue.Width / 2 + corner && MathF.Abs(p.Z - j.Street.At) < j.Street.Width / 2 + corner))
            return float.NaN;
        dir = Vector3.Normalize(dir with { Y = 0 });
        if (MathF.Abs(dir.Z) > 0.95f && city.Avenues.FirstOrDefault(a => MathF.Abs(p.X - a.At) < a.Width / 2) is { } avenue)
            return (p.X - avenue.At) * -dir.Z;
        if (MathF.Abs(dir.X) > 0.95f && city.Streets.FirstOrDefault(st => MathF.Abs(p.Z - st.At) < st.Width / 2) is { } street)
            return (p.Z - street.At) * dir.X;
        return float.NaN;
    }

    /// <summary>The index of the route's sample nearest to <paramref name="p"/> on the ground.</summary>
    private static int Nearest(List<(Vector3 At, float S)> route, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float dd = Vector2.DistanceSquared(new Vector2(route[i].At.X, route[i].At.Z), new Vector2(p.X, p.Z));
            if (dd < bestD) (best, bestD) = (i, dd);
        }
        return best;
    }

    /// <summary>
    /// Whether the lights keep a car that comes onto the bus's way at <paramref name="way"/>[<paramref name="at"/>]
    /// from meeting it: it meets the route in a junction with lights, having come in on the other road than
    /// the bus (the avenue's and the street's greens never overlap), while the city and its lights are shown.
    /// </summary>
    private static bool HeldByLights(CityLayout city, List<Vector3> way, int at, List<(Vector3 At, float S)> route, float hiddenAt)
    {
        Vector3 meet = way[at];
        if (TrafficSignals.Junctions(city).FirstOrDefault(j => j.Covers(meet)) is not { Avenue: not null } junction) return false;
        int car = at, steps = 0;
        while (junction.Covers(way[car]) && steps++ < way.Count) car = (car - 1 + way.Count) % way.Count;
        int bus = Nearest(route, meet);
        if (route[bus].S >= hiddenAt) return false;
        while (bus > 0 && junction.Covers(route[bus].At)) bus--;
        if (junction.Covers(route[bus].At)) return false; // the route starts in the junction: no approach to hold it on
        return junction.OnAvenue(way[car]) != junction.OnAvenue(route[bus].At);
    }

    public static TheoryData<int> PickLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(PickLevels))]
    public void A_pick_level_has_what_its_rows_need_on_a_route_that_stays_on_the_road_and_reaches_the_arrival(int number)
    {
        string name = LevelFiles.FileName(Modes.Pick, number);
        LevelLoad load = LevelFiles.Read(Path.Combine(LevelFiles.DefaultFolder, name), name, Modes.Pick, number);
        Assert.True(load.Ok, $"{name}: {string.Join("; ", load.Problems)}");
        LevelData d = load.Data!;
        if (d.Route.Count == 0) Assert.Skip($"{name} has no route yet: pick level {number} is still a placeholder.");
        CityLayout city = City();
        List<(Vector3 At, float S)> route = Sampled(d);
        float length = route[^1].S - BusHalfLength;
        string At(Vector3 p) => $"({p.X:0.#}, {p.Z:0.#})";

        // The start marker stands just short of the route's first point, facing along it.
        Assert.NotNull(d.Start);
        Vector3 first = d.Route[0].At, second = d.Route[1].At;
        Assert.InRange(Vector3.Distance(d.Start.At, first), 0, 8);
        float routeHeading = TrafficCar.HeadingOf(second - first);
        Assert.True(Math.Abs(Math.IEEERemainder(d.Start.Heading - routeHeading, 360)) < 5, $"start heading {d.Start.Heading} against the route's {routeHeading}");

        // The route stays on the carriageway with the bus's wheels on it (the body clears a kerb it sweeps over in a turn).
        foreach ((Vector3 p, float s) in route)
            Assert.True(Reachable(city, p, number, BusHalfWidth - 0.5f), $"the route runs off the road at {At(p)} ({s:0} m)");

        // One stop, one arrival; the route's actions in the order they happen, ending at the arrival.
        Assert.Equal(RouteActions.Arrive, d.Route[^1].Action);
        Assert.Single(d.Route, r => r.Action == RouteActions.Arrive);
        Assert.Single(d.Route, r => r.Action == RouteActions.Stop);
        Assert.DoesNotContain(d.Route, r => r.Action == RouteActions.Bay || r.Reverse);
        StopData stop = Assert.IsType<StopData>(d.Stop);
        ArrivalData arrival = Assert.IsType<ArrivalData>(d.Arrival);
        Assert.Equal(d.Crossings.Count, d.Route.Count(r => r.Action == RouteActions.Crossing));

        // The bus's front reaches the arrival's trigger at the route's end, and nothing ends the level earlier.
        float arrive = FirstTouch(route, length, arrival.Trigger!);
        Assert.False(float.IsNaN(arrive), "the route never reaches the arrival");
        Assert.InRange(arrive, length - 4, length + BusHalfLength);

        // Every trigger but the reset triggers lies across the route, so the bus drives into it; the reset
        // triggers lie on the roads the route does not take, and put the bus back onto the route.
        var triggers = new List<VolumeData>(d.Triggers) { stop.Trigger!, arrival.Trigger! };
        triggers.AddRange(d.TollBooths.Select(b => b.Trigger!));
        triggers.AddRange(d.Crossings.Select(c => c.Trigger!));
        foreach (VolumeData t in triggers)
        {
            string what = $"{t.Tag} at {At(t.At)}";
            Assert.True(Reachable(city, t.At, number), $"{what} is off the road");
            bool reset = Tags.ResetNumber(t.Tag) > 0;
            float touch = FirstTouch(route, length, t);
            if (reset) Assert.True(float.IsNaN(touch), $"{what} is on the route ({touch:0} m): the bus would be put back for ever");
            else Assert.False(float.IsNaN(touch), $"{what} is not on the route");
        }
        foreach (TrafficPathData t in d.Traffic)
            Assert.All(t.Holds, h => Assert.True(Reachable(city, h.At, number), $"the hold at {At(h.At)} is off the road"));

        // Reset points: the level's own range, each the target of a reset trigger, on the route and facing along it.
        var resetTags = d.Triggers.Where(t => Tags.ResetNumber(t.Tag) > 0).ToList();
        Assert.NotEmpty(resetTags);
        foreach (ResetPointData r in d.ResetPoints)
        {
            int n = int.Parse(r.Name.AsSpan(2), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(number == 3 ? n is >= 1 and <= 6 : n is >= 7 and <= 12, $"{r.Name} is not a reset point of pick level {number}");
            Assert.Contains(resetTags, t => LevelFiles.ResetTarget(Tags.ResetNumber(t.Tag), Modes.Pick, number) == r.Name);
            float s = DistanceAlong(route, r.At, out float off);
            Assert.True(off < 1, $"{r.Name} at {At(r.At)} is {off:0.0} m off the route");
            Vector3 ahead = route.First(x => x.S > s + 2).At;
            float h = TrafficCar.HeadingOf(ahead - r.At);
            Assert.True(Math.Abs(Math.IEEERemainder(r.Heading - h, 360)) < 10, $"{r.Name} faces {r.Heading}, the route {h:0}");
            foreach (VolumeData t in resetTags)
                Assert.True(FlatDistance(r.At, t.At, t.Size, t.Heading) > BusHalfLength, $"{r.Name} puts the bus into {t.Tag}");
        }

        // The toll booth of levels 1 to 9, with this level's barrier, across the route; the bus is held before the arm.
        if (BarrierOfLevel.TryGetValue(number, out string? barrier))
        {
            TollBoothData booth = Assert.Single(d.TollBooths);
            Assert.Equal(barrier, booth.Barrier);
            float atBooth = DistanceAlong(route, booth.At, out float off);
            Assert.True(off < 1, $"the booth at {At(booth.At)} is {off:0.0} m off the route");
            float held = FirstTouch(route, length, booth.Trigger!) + BusHalfLength;
            Assert.InRange(atBooth - held, 1, 12);
            float tollPoint = DistanceAlong(route, d.Route.Single(r => r.Action == RouteActions.Toll).At, out _);
            Assert.InRange(held - tollPoint, 0, 12);
        }
        else Assert.Empty(d.TollBooths);

        // A crossing wherever the route meets the railway, its trigger ahead of the stop line the driver waits at.
        var meets = new List<Vector3>();
        foreach (RailCorridor rail in city.Rails)
            for (int i = 1; i < route.Count; i++)
                if (route[i - 1].At.X < rail.X != route[i].At.X < rail.X) meets.Add(route[i].At);
        Assert.Equal(meets.Count, d.Crossings.Count);
        if (CrossingNeeded.Contains(number)) Assert.NotEmpty(d.Crossings);
        foreach (CrossingData c in d.Crossings)
        {
            Assert.Contains(meets, m => Vector2.Distance(new Vector2(m.X, m.Z), new Vector2(c.At.X, c.At.Z)) < c.RoadWidth / 2);
            float track = DistanceAlong(route, c.At, out _);
            float waitAt = DistanceAlong(route, d.Route.Single(r => r.Action == RouteActions.Crossing).At, out _);
            float trigger = FirstTouch(route, length, c.Trigger!);
            Assert.True(trigger < waitAt, "the crossing's trigger is past the point the driver waits at");
            // Waiting, the bus's front stands before the stop line, 6.5 m short of the track.
            Assert.InRange(track - 6.5f - (waitAt + BusHalfLength), 0, 6);
        }

        // The stop: its trigger where the bus comes to rest beside the shelter, which stands off the carriageway.
        float stopPoint = DistanceAlong(route, d.Route.Single(r => r.Action == RouteActions.Stop).At, out _);
        float stopHeld = FirstTouch(route, length, stop.Trigger!) - BusHalfLength;
        Assert.InRange(stopPoint - stopHeld, -5, 5);
        Assert.True(OnRoad(city, stop.At) < 0, $"the shelter at {At(stop.At)} stands on the road");
        DistanceAlong(route, stop.At, out float shelterOff);
        Assert.InRange(shelterOff, BusHalfWidth + 1, 10);

        // What the level's rows act on: their route events, their traffic groups.
        var tags = triggers.Select(t => t.Tag).ToHashSet();
        foreach (string tag in TagsNeeded(number)) Assert.Contains(tag, tags);
        Assert.True(tags.Contains(Tags.TurnLeft) || tags.Contains(Tags.TurnRight), "no turn prompt on the route");
        // The city comes back only where it was hidden: by the level's row (8, 10) or a trigger earlier on.
        float hiddenAt = number is 8 or 10 ? 0 : float.PositiveInfinity;
        foreach (VolumeData t in triggers.Where(t => t.Tag == Tags.CityHide || (t.Tag == Tags.SceneryCube && number is 1 or 4)))
            hiddenAt = MathF.Min(hiddenAt, FirstTouch(route, length, t));
        foreach (VolumeData t in triggers.Where(t => t.Tag == Tags.CityShow))
            Assert.True(FirstTouch(route, length, t) > hiddenAt, $"cityshow at {At(t.At)} shows a city nothing has hidden");
        var groups = d.Traffic.Select(t => t.Group).ToHashSet();
        if (number == 2) Assert.Contains("motor_cars", groups);
        if (number is 4 or 6) Assert.Contains("motor_cars2", groups);
        if (number is 4 or 6) Assert.DoesNotContain("car2", groups); // the row switches car2 off
        if (number != 2) Assert.DoesNotContain("motor_cars", groups); // only level 2's "mcars" shows them
        if (number is not (4 or 6)) Assert.DoesNotContain("motor_cars2", groups);

        // Parked cars and walls keep clear of the bus's way; traffic that meets the route has a hold to wait at.
        foreach ((Vector3 p, float s) in route)
            foreach (VolumeData o in d.Obstacles)
                Assert.True(FlatDistance(p, o.At, o.Size, o.Heading) > BusHalfWidth + 0.5f, $"the route at {At(p)} ({s:0} m) runs into {o.Name} at {At(o.At)}");
        // A car that meets it without a hold does so only where the lights hold it, then keeps to the bus's way
        // (ahead of the bus or behind it), and leaves it.
        foreach (TrafficPathData t in d.Traffic)
        {
            List<Vector3> way = Driven(t);
            int n = way.Count;
            Vector3 Dir(int i) => way[(i + 1) % n] - way[i];
            for (int i = 0; i < n; i++)
            {
                Assert.True(OnRoad(city, way[i]) > 0.9f, $"the {t.Group} path runs off the road at {At(way[i])}");
                float right = RightOfCentre(city, way[i], Dir(i));
                Assert.True(float.IsNaN(right) || right > 1.2f, $"the {t.Group} path from {At(t.Points[0])} leaves its lane at {At(way[i])} ({right:0.0} m right of the centre line)");
            }
            bool[] onRoute = [.. way.Select(c => route.Any(r => Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(r.At.X, r.At.Z)) < BusHalfWidth + 1.5f))];
            if (t.Holds.Count > 0) continue;
            for (int i = 0; i < n; i++)
            {
                if (!onRoute[i]) continue;
                if (!onRoute[(i - 1 + n) % n])
                    Assert.True(HeldByLights(city, way, i, route, hiddenAt), $"the {t.Group} path from {At(t.Points[0])} meets the route at {At(way[i])} and has no hold");
                int k = Nearest(route, way[i]);
                Vector3 routeDir = route[Math.Min(k + 1, route.Count - 1)].At - route[Math.Max(k - 1, 0)].At;
                bool inJunction = TrafficSignals.Junctions(city).Any(j => j.Covers(way[i]));
                Assert.True(inJunction || Vector3.Dot(Vector3.Normalize(Dir(i)), Vector3.Normalize(routeDir)) > 0.9f,
                    $"the {t.Group} path from {At(t.Points[0])} runs across or against the route at {At(way[i])} and has no hold");
            }
        }
    }
}
