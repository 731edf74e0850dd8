using System.Numerics;
using CityBus.Desktop.Window;
using CsCheck;

namespace CityBus.Tests.Display;

/// <summary>The coarse picture of solid boxes: what it calls hidden must be hidden behind a box from the eye, every point of it.</summary>
public class OcclusionBufferTests
{
    private static readonly Vector3 Eye = new(0, 2, 0);

    private static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, float far = 450)
    {
        var state = new EngineCameraState(eye, Vector3.Normalize(target - eye), Vector3.UnitY, 60, 0.1f, far, 16 / 9f);
        return state.View * state.Projection;
    }

    private static Vector3[] Corners(Vector3 min, Vector3 max)
    {
        var c = new Vector3[8];
        for (int k = 0; k < 8; k++) c[k] = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
        return c;
    }

    /// <summary>A wall 20 m wide and 10 m high, 30 m ahead of an eye 2 m up looking along -z.</summary>
    private static OcclusionBuffer Wall()
    {
        var b = new OcclusionBuffer();
        b.Begin(ViewProjection(Eye, new Vector3(0, 2, -1)));
        b.AddBox(Corners(new Vector3(-10, 0, -31), new Vector3(10, 10, -30)));
        Assert.Equal(1, b.Boxes);
        return b;
    }

    [Theory]
    [InlineData(0, 3, -60, 2, true)]       // well behind the wall
    [InlineData(-7, 5, -45, 1, true)]      // behind, off the middle
    [InlineData(0, 3, -20, 2, false)]      // in front of it
    [InlineData(0, 3, -30.5f, 0.2f, false)] // inside the wall's own depth: not nearer than the box's far side
    [InlineData(0, 13, -60, 1, true)]      // far behind, and so high up, yet below the wall's top as seen from the eye
    [InlineData(0, 25, -60, 2, false)]     // above it, against the sky
    [InlineData(30, 3, -60, 2, false)]     // beside it
    [InlineData(20, 3, -60, 2, false)]     // behind its edge, poking out to the side
    [InlineData(0, 3, -60, 40, false)]     // larger than the wall
    public void A_sphere_is_hidden_only_wholly_behind_the_wall(float x, float y, float z, float radius, bool hidden) =>
        Assert.Equal(hidden, Wall().Hides(new Vector3(x, y, z), radius));

    [Fact]
    public void A_box_reaching_behind_the_eye_or_round_it_hides_nothing()
    {
        var b = new OcclusionBuffer();
        b.Begin(ViewProjection(Eye, new Vector3(0, 2, -1)));
        b.AddBox(Corners(new Vector3(-10, 0, -31), new Vector3(10, 10, 5)));
        b.AddBox(Corners(new Vector3(-1, 1, -1), new Vector3(1, 3, 1)));
        Assert.Equal(0, b.Boxes);
        Assert.False(b.Hides(new Vector3(0, 3, -60), 1));
        // A new picture forgets the last one's boxes.
        OcclusionBuffer wall = Wall();
        wall.Begin(ViewProjection(Eye, new Vector3(0, 2, -1)));
        Assert.False(wall.Hides(new Vector3(0, 3, -60), 2));
    }

    /// <summary>
    /// The renderer reuses its frustums frame to frame: one that served the main view, with its picture,
    /// and then serves a view without one (an overlay, when there is no main camera) must not keep the
    /// old picture.
    /// </summary>
    [Fact]
    public void A_frustum_set_again_for_another_view_drops_the_last_views_picture()
    {
        ViewFrustum view = StaticBatchRangeTests.View(Eye, new Vector3(0, 2, -1), far: 450);
        view.Occlusion = Wall();
        view.Set(ViewProjection(Eye, new Vector3(0, 2, -1)), Eye);
        Assert.Null(view.Occlusion);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(0f, float.NaN)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(0f, -1f)]
    public void A_sphere_that_is_not_a_number_is_never_hidden(float x, float radius) =>
        Assert.False(Wall().Hides(new Vector3(x, 3, -60), radius));

    /// <summary>
    /// Random boxes and spheres seen from random eyes: whenever the picture calls a sphere hidden, every
    /// point of it that lies on the screen has a box between it and the eye.
    /// </summary>
    [Fact]
    public void Whatever_is_called_hidden_has_a_box_in_front_of_each_of_its_points()
    {
        var gen = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 6]);
        int hiddenSeen = 0;
        gen.Sample((seed, count) =>
        {
            var rng = new Random(seed);
            float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
            var eye = new Vector3(F(-20, 20), F(1, 30), F(-20, 20));
            var target = new Vector3(F(-60, 60), F(0, 10), F(-200, -60));
            Matrix4x4 vp = ViewProjection(eye, target);
            var buffer = new OcclusionBuffer();
            buffer.Begin(vp);
            var boxes = new List<(Vector3 Min, Vector3 Max)>();
            for (int i = 0; i < count; i++)
            {
                var min = new Vector3(F(-60, 60), 0, F(-150, -30));
                var max = min + new Vector3(F(2, 40), F(3, 50), F(2, 40));
                boxes.Add((min, max));
                buffer.AddBox(Corners(min, max));
            }
            for (int s = 0; s < 40; s++)
            {
                var centre = new Vector3(F(-80, 80), F(0, 30), F(-260, -40));
                float radius = F(0.1f, 10);
                if (!buffer.Hides(centre, radius)) continue;
                hiddenSeen++;
                for (int p = 0; p < 60; p++)
                {
                    var d = new Vector3(F(-1, 1), F(-1, 1), F(-1, 1));
                    if (d.Length() < 1e-3f) continue;
                    Vector3 point = centre + Vector3.Normalize(d) * radius * F(0, 1);
                    Vector4 clip = Vector4.Transform(new Vector4(point, 1), vp);
                    if (clip.W <= 0.1f || MathF.Abs(clip.X) > clip.W || MathF.Abs(clip.Y) > clip.W) continue;
                    Assert.True(boxes.Any(b => Blocks(eye, point, b.Min, b.Max)), $"{point} of the sphere at {centre} r {radius} is called hidden but no box stands before it");
                }
            }
        }, iter: 200);
        Assert.True(hiddenSeen > 20, $"only {hiddenSeen} spheres were ever hidden: the check proves little");
    }

    /// <summary>Whether the segment from the eye to a point passes through the box before it reaches the point (slabs).</summary>
    private static bool Blocks(Vector3 eye, Vector3 point, Vector3 min, Vector3 max)
    {
        Vector3 d = point - eye;
        float enter = 0, leave = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = eye[axis], v = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / v, t1 = (hi - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return enter < 1;
    }
}
