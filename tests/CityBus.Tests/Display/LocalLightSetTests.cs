using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Rendering;

namespace CityBus.Tests.Display;

/// <summary>
/// Which lamps a draw is lit by: the view keeps the nearest lamps, and each draw takes only those whose
/// reach meets its bounds, so a draw outside every lamp's reach takes the plain shader.
/// </summary>
public class LocalLightSetTests
{
    private static LocalLightSet PointsAt(params float[] xs)
    {
        var set = new LocalLightSet();
        foreach (float x in xs) set.AddPoint(score: MathF.Abs(x), new Vector3(x, 0, 0), Vector3.One, range: 10);
        return set;
    }

    [Fact]
    public void Keeps_the_nearest_points_in_order_and_drops_the_farthest()
    {
        // Ten offered in no order; eight fit.
        LocalLightSet set = PointsAt(90, 10, 50, 30, 70, 20, 100, 40, 60, 80);
        Assert.Equal(Light.MaxPointLights, set.PointCount);
        set.Gather(set.All, out int points);
        Assert.Equal(Light.MaxPointLights, points);
        Assert.Equal([10f, 20, 30, 40, 50, 60, 70, 80], set.PointPosOut.Select(p => p.X));
    }

    [Theory]
    // A sphere of radius 5 at x = c, against a lamp at x = 0 reaching 10: they meet while c < 15.
    [InlineData(0f, true)]
    [InlineData(14.9f, true)]
    [InlineData(15.1f, false)]
    [InlineData(-14.9f, true)]
    [InlineData(40f, false)]
    public void A_draw_is_reached_when_its_bounds_meet_the_lamps_range(float centreX, bool reached)
    {
        LocalLightSet set = PointsAt(0);
        int mask = set.MaskFor(new Vector3(centreX, 0, 0), radius: 5);
        Assert.Equal(reached, mask != 0);
    }

    [Theory]
    // A city square 256 m wide and 20 m tall; a lamp reaching 10 m.
    [InlineData(128f, 5f, 128f, true)]    // inside
    [InlineData(265f, 5f, 128f, true)]    // 9 m past the east side
    [InlineData(267f, 5f, 128f, false)]   // 11 m past it
    [InlineData(128f, 31f, 128f, false)]  // 11 m above the roofs
    [InlineData(263f, 5f, 263f, true)]    // 7 m off the corner both ways: 9.9 m
    [InlineData(264f, 5f, 264f, false)]   // 8 m both ways: 11.3 m
    // Off the corner, where a sphere round the square (radius 182 m) would still take the lamp.
    [InlineData(290f, 5f, 290f, false)]
    public void A_static_batch_is_reached_when_its_box_meets_the_lamps_range(float x, float y, float z, bool reached)
    {
        var set = new LocalLightSet();
        set.AddPoint(0, new Vector3(x, y, z), Vector3.One, range: 10);
        int mask = set.MaskFor(new Vector3(0, 0, 0), new Vector3(256, 20, 256));
        Assert.Equal(reached, mask != 0);
    }

    [Fact]
    public void Spots_and_points_keep_their_own_bits_and_a_gather_takes_only_the_lamps_reached()
    {
        var set = new LocalLightSet();
        set.AddSpot(score: 0, new Vector3(0, 0, 0), -Vector3.UnitZ, new Vector3(1, 0, 0), new Vector3(20, 0.8f, 0.9f));
        set.AddSpot(score: 1, new Vector3(200, 0, 0), -Vector3.UnitZ, new Vector3(0, 1, 0), new Vector3(20, 0.8f, 0.9f));
        set.AddPoint(score: 2, new Vector3(205, 0, 0), new Vector3(0, 0, 1), range: 8);
        set.AddPoint(score: 3, new Vector3(-300, 0, 0), new Vector3(1, 1, 1), range: 8);

        // Near x = 200: the second spot and the first point only.
        int mask = set.MaskFor(new Vector3(200, 0, 0), radius: 2);
        Assert.Equal(0b10 | 1 << Light.MaxSpotLights, mask);
        int spots = set.Gather(mask, out int points);
        Assert.Equal((1, 1), (spots, points));
        Assert.Equal(new Vector3(0, 1, 0), set.SpotColorOut[0]);
        Assert.Equal(new Vector3(205, 0, 0), set.PointPosOut[0]);
        Assert.Equal(1 / 64f, set.PointInvRange2Out[0]);

        Assert.Equal(0b11 | 0b11 << Light.MaxSpotLights, set.All);
        Assert.Equal(0, set.MaskFor(new Vector3(0, 0, 500), radius: 10));
    }

    [Fact]
    public void Baked_lamps_keep_their_bits_as_nearer_lamps_push_them_down_the_list()
    {
        var set = new LocalLightSet();
        set.AddPoint(score: 20, new Vector3(20, 0, 0), Vector3.One, range: 10, baked: true);
        set.AddPoint(score: 30, new Vector3(30, 0, 0), Vector3.One, range: 10);
        Assert.Equal(1 << Light.MaxSpotLights, set.Baked);
        // A nearer baked lamp goes first; the other two move down one place each, keeping their kind.
        set.AddPoint(score: 10, new Vector3(10, 0, 0), Vector3.One, range: 10, baked: true);
        Assert.Equal(0b011 << Light.MaxSpotLights, set.Baked);
        // A still draw by the lamp that is not baked takes only that one.
        Assert.Equal(0b100 << Light.MaxSpotLights, set.MaskFor(new Vector3(36, 0, 0), radius: 1) & ~set.Baked);
        set.Clear();
        Assert.Equal(0, set.Baked);
    }

    [Fact]
    public void A_cleared_set_reaches_nothing()
    {
        LocalLightSet set = PointsAt(0, 5);
        set.Clear();
        Assert.Equal(0, set.All);
        Assert.Equal(0, set.MaskFor(Vector3.Zero, 100));
    }
}
