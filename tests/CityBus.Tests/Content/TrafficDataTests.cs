/*
 * Checks how traffic in a level file is validated, turned into cars, and placed along its closed
 * path. The tests read the levels copied beside the test binaries, change the data in memory, and
 * pass it either back through LevelFiles or on to LevelBuilder. The last test needs no file and
 * feeds AlongLoop a plain square.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Levels;
using CityBus.Content.Prefabs;
using CityBus.Engine.Core;
using CityBus.Game.Flow;
using CityBus.Game.Packages;

namespace CityBus.Tests.LevelContent;

/// <summary>The traffic part of the level files: what the shipped files say, and the optional car tag.</summary>
public class TrafficDataTests
{
    private static string Levels => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// Reads the file again on each call, so a test may change the data it gets without touching
    /// another's.
    /// </summary>
    private static LevelData Parking6() => LevelFiles.Read(Path.Combine(Levels, "parking6.json"), "parking6.json", Modes.Parking, 6).Data!;

    /// <summary>
    /// The tag is optional, hence the empty case, and compared with case, hence the refusal of
    /// "Parkingfail". A pick level refuses even the correct spelling.
    /// </summary>
    [Theory]
    [InlineData(Modes.Parking, "parkingfail", true)]
    [InlineData(Modes.Parking, "", true)]
    [InlineData(Modes.Parking, "plz", false)]
    [InlineData(Modes.Parking, "Parkingfail", false)]
    [InlineData(Modes.Pick, "parkingfail", false)]
    public void A_traffic_path_may_tag_its_cars_parkingfail_in_a_parking_level_only(int mode, string tag, bool ok)
    {
        string file = mode == Modes.Parking ? "parking6.json" : "pick1.json";
        int number = mode == Modes.Parking ? 6 : 1;
        LevelData d = LevelFiles.Read(Path.Combine(Levels, file), file, mode, number).Data!;
        d.Traffic[0].Tag = tag;
        // Goes through text and back so that the parser's own validation sees the changed tag.
        LevelLoad load = LevelFiles.Parse(LevelFiles.Serialize(d), file, mode, number);
        Assert.Equal(ok, load.Ok);
        if (!ok) Assert.Contains(load.Problems, p => p.StartsWith("traffic[0].tag:", StringComparison.Ordinal) && p.Contains(tag, StringComparison.Ordinal));
    }

    [Fact]
    public void Cars_of_a_tagged_path_carry_the_tag_and_are_spread_evenly_along_it()
    {
        LevelData d = Parking6();
        d.Traffic[0].Tag = Tags.ParkingFail;
        var cars = new List<AgentPathFollower>();
        _ = new TestApp(s =>
        {
            SceneObject root = s.CreateObject("pr_level6");
            SceneObject wayP = s.CreateObject("way_p");
            LevelBuilder.Build(s, Palette.Of(s), d, new LevelTargets
            {
                Root = root,
                ResetPoints = Enumerable.Range(1, 12).Select(i => s.CreateObject($"sp{i}")).ToArray(),
                WayP = wayP,
                Walk = wayP.AddComponent(new PassengerWalk()),
                TrafficGroups = new Dictionary<string, SceneObject>(),
            });
            // Filled inside the scene callback, which the TestApp constructor runs, so the list is
            // ready for the assertions below.
            root.GetComponentsInChildren(cars);
        });
        Assert.Equal(d.Traffic[0].Cars, cars.Count);
        Assert.All(cars, c => Assert.Equal(Tags.ParkingFail, c.Owner.Tag));
        // The hold sensor and the body's hold volume keep their own tags.
        Assert.All(cars, c => Assert.Equal(Tags.TrafficHold, c.Owner.FindChild(Tags.TrafficHold)!.Tag));

        float loop = 0;
        List<Vector3> pts = d.Traffic[0].Points;
        // The modulo adds the side from the last point back to the first. The first car stands
        // half a car's share along: with four cars on a 40 m loop, at 5 m.
        for (int i = 0; i < pts.Count; i++) loop += Vector3.Distance(pts[i], pts[(i + 1) % pts.Count]);
        (Vector3 first, _) = LevelBuilder.AlongLoop(pts, loop * 0.5f / cars.Count);
        Assert.Equal(first, cars[0].Transform.Position);
    }

    /// <summary>
    /// The square is 40 m round. At 15 m, 10 m use up the first side and 5 m go along the second,
    /// giving (10, 0, 5) with waypoint 2 next. Exactly 10 m counts as the start of the second side,
    /// 39.999 m is on the last side heading for waypoint 0, and 45 m wraps to 5 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1)]
    [InlineData(5f, 5f, 0f, 1)]
    [InlineData(10f, 10f, 0f, 2)]
    [InlineData(15f, 10f, 5f, 2)]
    [InlineData(39.999f, 0f, 0.001f, 0)]
    [InlineData(45f, 5f, 0f, 1)]
    public void A_distance_along_a_closed_loop_is_a_point_on_it_and_the_waypoint_after(float along, float x, float z, int next)
    {
        Vector3[] square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        (Vector3 at, int after) = LevelBuilder.AlongLoop(square, along);
        // Allows a millimetre for float rounding in the point, while the waypoint index must match
        // exactly.
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), at) < 1e-3f, $"{along} m along is {at}");
        Assert.Equal(next, after);
    }
}
