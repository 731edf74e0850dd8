using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Rendering;

namespace CityBus.Tests.Display;

/// <summary>
/// The still lamps' pool map: what it holds on the ground is what the lamp loop gives a face looking up
/// there, lamps add up, nothing leaks past a lamp's reach, and the box question that picks a draw's
/// shader never misses a pool.
/// </summary>
public class PoolBakeTests
{
    private static readonly Vector3 Warm = new(1, 0.84f, 0.59f);

    // What the lamp shader's point loop gives a face looking up at the map's height.
    private static Vector3 LoopLight(PoolLamp l, float x, float z)
    {
        var p = new Vector3(x, PoolBake.GroundY, z);
        float reach = Light.ReachOf(LightKind.Point, l.Position, Vector3.UnitZ, l.Range, 0, 0, p);
        Vector3 d = p - l.Position;
        float facing = MathF.Max(-d.Y, 0) / d.Length();
        return l.Color * (reach * MathF.Sqrt(facing));
    }

    [Theory]
    [InlineData(0f, 0f)]     // right under the lamp
    [InlineData(3f, 1f)]
    [InlineData(7.5f, -4f)]  // mid-pool
    [InlineData(0f, 13f)]    // near its rim
    [InlineData(14f, 0f)]    // just inside its reach on the ground (range 16, 6.75 m up: 14.5 m)
    [InlineData(20f, 0f)]    // beyond it
    public void The_map_holds_what_the_lamp_loop_gives_the_ground(float x, float z)
    {
        var lamp = new PoolLamp(new Vector3(0, 6.8f, 0), Warm * 1.6f, 16);
        PoolBake bake = PoolBake.Of([lamp])!;
        Vector3 want = LoopLight(lamp, x, z), got = bake.Sample(x, z);
        // 8-bit texels of 0..2, half-metre bilinear steps: within a few hundredths of the loop's light.
        Assert.True(Vector3.Distance(want, got) < 0.03f, $"at ({x}, {z}) the loop gives {want}, the map {got}");
    }

    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(-3f, 6f)]
    [InlineData(0f, -10f)]
    public void A_side_facing_the_lamp_gets_what_the_loop_gives_it_and_the_way_points_to_the_lamp(float x, float z)
    {
        var lamp = new PoolLamp(new Vector3(0, 6.8f, 0), Warm * 1.6f, 16);
        PoolBake bake = PoolBake.Of([lamp])!;
        var p = new Vector3(x, PoolBake.SideY, z);
        Vector3 toLamp = Vector3.Normalize(new Vector3(-x, 0, -z));
        Vector3 d = p - lamp.Position;
        float reach = Light.ReachOf(LightKind.Point, lamp.Position, Vector3.UnitZ, lamp.Range, 0, 0, p);
        Vector3 want = lamp.Color * (reach * MathF.Sqrt(MathF.Max(-Vector3.Dot(toLamp, d), 0) / d.Length()));
        (Vector3 got, Vector2 way) = bake.SampleSide(x, z);
        Assert.True(Vector3.Distance(want, got) < 0.03f, $"at ({x}, {z}) the loop gives {want}, the map {got}");
        Assert.True(Vector2.Distance(new Vector2(toLamp.X, toLamp.Z), way) < 0.03f, $"the way at ({x}, {z}) is {way}");
    }

    [Fact]
    public void Overlapping_pools_add_up_and_nothing_shows_outside_every_reach()
    {
        PoolLamp a = new(new Vector3(0, 6.8f, 0), Warm * 1.6f, 16), b = new(new Vector3(12, 6.8f, 0), Warm * 1.6f, 16);
        PoolBake bake = PoolBake.Of([a, b])!;
        Vector3 between = LoopLight(a, 6, 0) + LoopLight(b, 6, 0);
        Assert.True(Vector3.Distance(between, bake.Sample(6, 0)) < 0.04f, $"between the lamps {bake.Sample(6, 0)} against {between}");
        Assert.Equal(Vector3.Zero, bake.Sample(-40, 0));
        Assert.Equal(Vector3.Zero, bake.Sample(6, 30));
        // Off the map altogether (the sampler clamps to its dark rim).
        Assert.Equal(Vector3.Zero, bake.Sample(500, -500));
    }

    [Theory]
    [InlineData(-5f, -1f, -5f, 5f, 1f, 5f, true)]       // round the lamp's foot
    [InlineData(10f, 0f, -2f, 12f, 0.2f, 2f, true)]     // a kerb in the pool
    [InlineData(30f, -1f, 30f, 60f, 20f, 60f, false)]   // a block well away
    [InlineData(-5f, 7f, -5f, 5f, 30f, 5f, false)]      // a roof above the lamp
    [InlineData(-5f, -30f, -5f, 5f, -20f, 5f, false)]   // below everything it reaches
    public void A_box_is_reached_when_a_pool_lies_in_it(float x0, float y0, float z0, float x1, float y1, float z1, bool reached)
    {
        PoolBake bake = PoolBake.Of([new PoolLamp(new Vector3(0, 6.8f, 0), Warm * 1.6f, 16)])!;
        Assert.Equal(reached, bake.Reaches(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Fact]
    public void No_usable_lamp_bakes_nothing_and_a_wide_city_keeps_the_map_within_its_side()
    {
        Assert.Null(PoolBake.Of([]));
        Assert.Null(PoolBake.Of([new PoolLamp(Vector3.Zero, Warm, 0), new PoolLamp(new Vector3(float.NaN, 0, 0), Warm, 10)]));

        // Lamps 3 km apart: coarser texels, never a side over the limit; each pool still there.
        PoolLamp west = new(new Vector3(-1500, 6.8f, 0), Warm * 1.6f, 16), east = new(new Vector3(1500, 6.8f, 0), Warm * 1.6f, 16);
        PoolBake bake = PoolBake.Of([west, east])!;
        Assert.True(bake.Width <= PoolBake.MaxSide && bake.Height <= PoolBake.MaxSide, $"{bake.Width}x{bake.Height}");
        Assert.True(bake.Texel > PoolBake.FinestTexel);
        Assert.True(bake.Sample(-1500, 0).X > 0.5f && bake.Sample(1500, 0).X > 0.5f);
    }
}
