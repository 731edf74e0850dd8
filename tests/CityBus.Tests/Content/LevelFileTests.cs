using CityBus.Content.Level;
using CityBus.Content.Levels;
using CityBus.Engine.Core;
using CityBus.Game.Flow;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.LevelContent;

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
}
