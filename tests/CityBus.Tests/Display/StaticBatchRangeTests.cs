using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

/// <summary>A static batch's ranges, and picking the ones a view sees: what is left out must be what no view could show.</summary>
public class StaticBatchRangeTests
{
    private static readonly Material Grey = new("grey", new Color(160, 160, 160));

    /// <summary>A street of boxes (some turned), posts (round, so their faces lean every way) and one long plane across many squares.</summary>
    private static StaticBatches Street(int seed)
    {
        var rng = new Random(seed);
        var app = CityBusRun.Create(new() { StrictErrors = true });
        app.Scenes.AddExtra(new SceneDefinition("t", s =>
        {
            SceneObject root = s.CreateObject("city");
            for (int i = 0; i < 60; i++)
            {
                SceneObject o = s.CreateObject("box", root);
                o.Transform.LocalPosition = new Vector3(rng.Next(-120, 120), rng.Next(0, 12), rng.Next(-120, 120));
                o.Transform.LocalScale = new Vector3(rng.Next(1, 20), rng.Next(1, 30), rng.Next(1, 20));
                if (i % 4 == 0) o.Transform.LocalEulerAngles = new Vector3(0, rng.Next(0, 90), 0);
                o.AddComponent(new MeshRenderer { Mesh = i % 5 == 0 ? Meshes.UnitCylinderY : Meshes.Cube, Material = Grey, IsStatic = true });
            }
            SceneObject road = s.CreateObject("road", root);
            road.AddComponent(new MeshRenderer { Mesh = Meshes.Plane(8, 240), Material = Grey, IsStatic = true });
            // Markings and kerbs: low and flat, the flat detail a view may leave out far off.
            for (int i = 0; i < 80; i++)
            {
                SceneObject mark = s.CreateObject("marking", root);
                mark.Transform.LocalPosition = new Vector3(rng.Next(-150, 150), 0.01f, rng.Next(-150, 150));
                mark.Transform.LocalEulerAngles = new Vector3(0, rng.Next(0, 180), 0);
                Mesh mesh = i % 3 == 0 ? Meshes.Box(new Vector3(rng.Next(2, 30), 0.15f, 0.3f)) : Meshes.Plane(rng.Next(1, 12) * 0.25f, rng.Next(1, 12) * 0.5f);
                mark.AddComponent(new MeshRenderer { Mesh = mesh, Material = Grey, IsStatic = true });
            }
        }));
        Scene scene = app.Scenes.LoadNow("t");
        var batches = new StaticBatches(scene, runMerge: StaticBatches.Inline);
        batches.Update();
        return batches;
    }

    /// <summary>A triangle by its corners, turned to start at the least one: the same triangle with the same winding gives the same key.</summary>
    private static string Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        static string P(Vector3 v) => FormattableString.Invariant($"{MathF.Round(v.X, 3) + 0f},{MathF.Round(v.Y, 3) + 0f},{MathF.Round(v.Z, 3) + 0f}");
        string[] s = [P(a), P(b), P(c)];
        int k = 0;
        for (int i = 1; i < 3; i++)
            if (string.CompareOrdinal(s[i], s[k]) < 0) k = i;
        return $"{s[k]} {s[(k + 1) % 3]} {s[(k + 2) % 3]}";
    }

    private static List<string> Triangles(Mesh mesh, ReadOnlySpan<ushort> indices, Matrix4x4 world)
    {
        var list = new List<string>();
        for (int i = 0; i + 2 < indices.Length; i += 3)
            list.Add(Tri(Vector3.Transform(mesh.Positions[indices[i]], world), Vector3.Transform(mesh.Positions[indices[i + 1]], world), Vector3.Transform(mesh.Positions[indices[i + 2]], world)));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Ranges_hold_every_triangle_once_with_its_winding_and_bound_what_they_claim(int seed)
    {
        StaticBatches batches = Street(seed);
        var expected = new List<string>();
        foreach (Component c in batches.Scene.Components)
            if (c is MeshRenderer { Mesh: { } mesh } mr) expected.AddRange(Triangles(mesh, mesh.Indices, mr.Transform.LocalToWorld));
        expected.Sort(StringComparer.Ordinal);
        var found = new List<string>();
        int facingRanges = 0;
        foreach (StaticBatch b in batches.Batches)
        {
            found.AddRange(Triangles(b.Mesh, b.Mesh.Indices, Matrix4x4.Identity));
            int next = 0;
            foreach (MeshRange r in b.Ranges)
            {
                Assert.Equal(next, r.First);
                next += r.Count;
                if (r.Facing != Vector3.Zero) facingRanges++;
                for (int i = r.First; i < r.First + r.Count; i += 3)
                {
                    Vector3 p0 = b.Mesh.Positions[b.Mesh.Indices[i]], p1 = b.Mesh.Positions[b.Mesh.Indices[i + 1]], p2 = b.Mesh.Positions[b.Mesh.Indices[i + 2]];
                    foreach (Vector3 v in new[] { p0, p1, p2 })
                    {
                        Assert.True(Vector3.Distance(v, r.Centre) <= r.Radius + 1e-3f, "a corner outside its range's sphere");
                        if (r.Facing != Vector3.Zero) Assert.True(Vector3.Dot(r.Facing, v) >= r.Plane - 1e-3f, "a corner in front of its range's plane");
                    }
                    if (r.Facing != Vector3.Zero)
                        Assert.True((Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0)) - r.Facing).Length() <= r.Slack + 1e-5f, "a face leaning more than its range allows");
                }
            }
            Assert.Equal(b.Mesh.Indices.Length, next);
        }
        found.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, found);
        Assert.True(facingRanges > 20, $"only {facingRanges} ranges that face one way");
    }

    /// <summary>From <paramref name="eye"/> looking at <paramref name="target"/>, as the renderer frames a view; <paramref name="pixelHeight"/> above 0 leaves flat detail out as a window that tall does.</summary>
    internal static ViewFrustum View(Vector3 eye, Vector3 target, float fov = 60, float far = 300, float aspect = 16 / 9f, int pixelHeight = 0, Vector2 fog = default)
    {
        var state = new EngineCameraState(eye, Vector3.Normalize(target - eye), Vector3.UnitY, fov, 0.1f, far, aspect);
        var v = new ViewFrustum();
        v.Set(state.View * state.Projection, eye, state.Projection.M22 * pixelHeight / 2, fog);
        return v;
    }

    /// <summary>What a view can show of a triangle: not wholly outside one side of its frustum, and its front towards the eye.</summary>
    private static bool Shows(ViewFrustum view, Matrix4x4 viewProjection, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector4 pa = Vector4.Transform(new Vector4(a, 1), viewProjection), pb = Vector4.Transform(new Vector4(b, 1), viewProjection), pc = Vector4.Transform(new Vector4(c, 1), viewProjection);
        for (int axis = 0; axis < 3; axis++)
            foreach (int sign in new[] { -1, 1 })
            {
                static float Get(Vector4 p, int i) => i == 0 ? p.X : i == 1 ? p.Y : p.Z;
                if (Get(pa, axis) * sign > pa.W && Get(pb, axis) * sign > pb.W && Get(pc, axis) * sign > pc.W) return false;
            }
        return Vector3.Dot(Vector3.Cross(b - a, c - a), view.Eye - a) > 0;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_pick_draws_every_triangle_some_view_can_show_and_leaves_out_much_that_none_can(int seed)
    {
        StaticBatches batches = Street(seed);
        var rng = new Random(seed);
        int total = 0, drawn = 0;
        for (int round = 0; round < 12; round++)
        {
            // One view, or two at once (a mirror's): the pick serves both.
            var eyes = new List<(Vector3 Eye, Vector3 Target, float Far)>();
            for (int k = 0; k < (round % 3 == 2 ? 2 : 1); k++)
                eyes.Add((new Vector3(rng.Next(-100, 100), rng.Next(1, 40), rng.Next(-100, 100)), new Vector3(rng.Next(-150, 150), rng.Next(-10, 10), rng.Next(-150, 150)), rng.Next(60, 400)));
            ViewFrustum[] views = eyes.Select(e => View(e.Eye, e.Target, far: e.Far)).ToArray();
            Matrix4x4[] vps = eyes.Select(e =>
            {
                var s = new EngineCameraState(e.Eye, Vector3.Normalize(e.Target - e.Eye), Vector3.UnitY, 60, 0.1f, e.Far, 16 / 9f);
                return s.View * s.Projection;
            }).ToArray();
            foreach (StaticBatch b in batches.Batches)
            {
                b.Select(views, gpuId: 1);
                ReadOnlySpan<ushort> packed = b.DrawIndexCount == 0 ? [] : b.PackedIndices[..b.DrawIndexCount];
                var picked = new HashSet<string>(Triangles(b.Mesh, packed, Matrix4x4.Identity));
                ushort[] all = b.Mesh.Indices;
                for (int i = 0; i < all.Length; i += 3)
                {
                    Vector3 p0 = b.Mesh.Positions[all[i]], p1 = b.Mesh.Positions[all[i + 1]], p2 = b.Mesh.Positions[all[i + 2]];
                    bool shown = false;
                    for (int v = 0; v < views.Length; v++) shown |= Shows(views[v], vps[v], p0, p1, p2);
                    if (shown) Assert.Contains(Tri(p0, p1, p2), picked);
                }
                total += all.Length / 3;
                drawn += b.DrawIndexCount / 3;
            }
        }
        Assert.True(drawn < total / 2, $"{drawn} of {total} triangles drawn");
    }

    /// <summary>How tall a low triangle stands on the screen from an eye: its own height over its distance, and its length foreshortened.</summary>
    private static float PixelsTall(ViewFrustum view, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 min = Vector3.Min(a, Vector3.Min(b, c)), max = Vector3.Max(a, Vector3.Max(b, c));
        Vector3 nearest = Vector3.Clamp(view.Eye, min, max);
        float d = MathF.Max(Vector3.Distance(view.Eye, nearest), 0.01f);
        float length = MathF.Max(max.X - min.X, max.Z - min.Z), above = MathF.Max(view.Eye.Y - max.Y, 0);
        return ((max.Y - min.Y) / d + length * above / (d * d)) * view.PixelsPerRadian;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Flat_detail_is_left_out_only_where_it_would_stand_under_half_a_pixel(int seed)
    {
        StaticBatches batches = Street(seed);
        var rng = new Random(seed);
        int withDetail = 0, without = 0, leftOut = 0;
        for (int round = 0; round < 10; round++)
        {
            var eye = new Vector3(rng.Next(-100, 100), rng.Next(1, 40) * 0.25f, rng.Next(-100, 100));
            var target = new Vector3(rng.Next(-150, 150), 0, rng.Next(-150, 150));
            ViewFrustum[] plain = [View(eye, target, far: 450)], sized = [View(eye, target, far: 450, pixelHeight: 720)];
            var state = new EngineCameraState(eye, Vector3.Normalize(target - eye), Vector3.UnitY, 60, 0.1f, 450, 16 / 9f);
            Matrix4x4 vp = state.View * state.Projection;
            foreach (StaticBatch b in batches.Batches)
            {
                b.Select(plain, gpuId: 1);
                without += b.DrawIndexCount / 3;
                b.Select(sized, gpuId: 1);
                withDetail += b.DrawIndexCount / 3;
                var picked = new HashSet<string>(Triangles(b.Mesh, b.DrawIndexCount == 0 ? [] : b.PackedIndices[..b.DrawIndexCount], Matrix4x4.Identity));
                ushort[] all = b.Mesh.Indices;
                for (int i = 0; i < all.Length; i += 3)
                {
                    Vector3 p0 = b.Mesh.Positions[all[i]], p1 = b.Mesh.Positions[all[i + 1]], p2 = b.Mesh.Positions[all[i + 2]];
                    if (!Shows(sized[0], vp, p0, p1, p2)) continue;
                    bool tall = FlatDetail.ClassOf(p0, p1, p2) == 0 || PixelsTall(sized[0], p0, p1, p2) >= FlatDetail.MinPixels;
                    if (tall) Assert.Contains(Tri(p0, p1, p2), picked);
                    else if (!picked.Contains(Tri(p0, p1, p2))) leftOut++;
                }
            }
        }
        Assert.True(leftOut > 0 && withDetail < without, $"flat detail never left out ({withDetail} of {without} triangles drawn)");
    }

    [Theory]
    // A 4 m marking 0.1 m high seen from 3 m up, and from below its top (its height alone counts).
    [InlineData(3f, 4f, 0.1f)]
    [InlineData(-1f, 4f, 0.1f)]
    [InlineData(1.5f, 1f, 0.4f)]
    public void A_flat_run_shows_up_to_the_distance_where_it_stands_half_a_pixel_tall(float eyeHeight, float length, float height)
    {
        const float ppr = 623;
        // Half a pixel: height / d + length * eyeHeight / d^2 = MinPixels / ppr, solved for d.
        float m = FlatDetail.MinPixels / ppr, above = MathF.Max(eyeHeight, 0);
        float limit = (height + MathF.Sqrt(height * height + 4 * m * length * above)) / (2 * m);
        MeshRange At(float d) => new(0, 3, new Vector3(d, 0, 0), 0, Vector3.Zero, 0, 0, length, height, Bottom: 0);
        var eye = new Vector3(0, eyeHeight, 0);
        // The eye is eyeHeight off the ground: the distance to the run is measured from it.
        float Along(float d) => MathF.Sqrt(MathF.Max(d * d - eyeHeight * eyeHeight, 0));
        Assert.True(FlatDetail.Shows(At(Along(limit * 0.99f)), eye, ppr));
        Assert.False(FlatDetail.Shows(At(Along(limit * 1.01f)), eye, ppr));
        Assert.True(FlatDetail.Shows(At(0), eye, ppr));
    }

    [Theory]
    [InlineData(0, 0, 0, 3, 0, 0, 0, 0, 0.2f, 1)]      // a 3 m marking: lies flat, up to 4 m
    [InlineData(0, 0, 0, 0, 0.3f, 0, 0, 0, 20, 1)]    // a kerb's side, 20 m long, up to 0.4 m high
    [InlineData(0, 0, 0, 0, 2, 0, 1, 0, 0, 0)]        // a wall: too high
    [InlineData(0, 0, 0, 100, 0, 0, 0, 0, 100, 0)]    // the ground: too long
    public void Only_low_short_triangles_are_flat_detail(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, int flat)
    {
        byte c = FlatDetail.ClassOf(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(cx, cy, cz));
        Assert.Equal(flat == 1, c != 0);
        if (c == 0) return;
        (float length, float height) = FlatDetail.SizeOf(c);
        Assert.True(length >= MathF.Max(MathF.Max(MathF.Abs(bx - ax), MathF.Abs(cx - ax)), MathF.Max(MathF.Abs(bz - az), MathF.Abs(cz - az))));
        Assert.True(height >= MathF.Max(MathF.Abs(by - ay), MathF.Abs(cy - ay)));
        Assert.Equal(0, FlatDetail.ClassOf(new Vector3(float.NaN), Vector3.Zero, Vector3.One));
    }

    [Fact]
    public void A_range_left_out_comes_back_when_seen_again_and_the_index_buffer_changes_only_when_the_pick_does()
    {
        StaticBatches batches = Street(6);
        StaticBatch b = batches.Batches.OrderByDescending(x => x.Ranges.Length).First();
        int all = b.Mesh.Indices.Length;
        ViewFrustum[] everything = [View(new Vector3(0, 600, 1), Vector3.Zero, fov: 120, far: 2000)];
        ViewFrustum[] east = [View(new Vector3(0, 5, 0), new Vector3(100, 5, 0))];
        ViewFrustum[] away = [View(new Vector3(0, 5, -2000), new Vector3(0, 5, -4000))];

        // A fresh upload holds every range: a view of part of it packs that part.
        Assert.True(b.Select(east, gpuId: 7));
        int eastCount = b.DrawIndexCount;
        Assert.InRange(eastCount, 3, all - 3);
        Assert.Equal(eastCount, b.PackedIndices.Length);
        // Seen by none: nothing drawn, and the buffer keeps what it holds.
        Assert.False(b.Select(away, gpuId: 7));
        Assert.Equal(0, b.DrawIndexCount);
        Assert.Equal(eastCount, b.GpuIndexCount);
        // The same view again: drawn as before, no change to the buffer.
        Assert.False(b.Select(east, gpuId: 7));
        Assert.Equal(eastCount, b.DrawIndexCount);
        // Another upload of the mesh (every range on it again): the pick packs anew.
        Assert.True(b.Select(east, gpuId: 8));
        Assert.Equal(eastCount, b.DrawIndexCount);
        // Whole again (in another order: nearest the eye first).
        b.Select(everything, gpuId: 8, all: true);
        Assert.Equal(all, b.DrawIndexCount);
        Assert.Equal(Triangles(b.Mesh, b.Mesh.Indices, Matrix4x4.Identity), Triangles(b.Mesh, b.PackedIndices, Matrix4x4.Identity));
    }

    [Fact]
    public void Picked_ranges_are_packed_nearest_the_first_views_eye_first()
    {
        StaticBatches batches = Street(7);
        StaticBatch b = batches.Batches.OrderByDescending(x => x.Ranges.Length).First();
        uint upload = 9;
        foreach (Vector3 eye in new[] { new Vector3(-100, 3, 0), new Vector3(100, 3, 0) })
        {
            // The second view (a mirror's) sees the same, from far off: the order follows the first.
            ViewFrustum[] views = [View(eye, Vector3.Zero, fov: 120, far: 2000), View(new Vector3(0, 900, 1), Vector3.Zero, fov: 120, far: 2000)];
            Assert.True(b.Select(views, gpuId: upload++, all: true));
            // The ranges in the order their first indices come in the packed buffer.
            ushort[] packed = b.PackedIndices.ToArray();
            float last = float.MinValue;
            for (int at = 0; at < packed.Length;)
            {
                int from = at;
                MeshRange r = b.Ranges.Single(x => from + x.Count <= packed.Length && packed.AsSpan(from, x.Count).SequenceEqual(b.Mesh.Indices.AsSpan(x.First, x.Count)));
                float nearness = Vector3.Distance(eye, r.Centre) - r.Radius;
                Assert.True(nearness >= last - 1e-3f, $"a range {nearness:0.0} m off packed after one {last:0.0} m off");
                last = nearness;
                at += r.Count;
            }
        }
    }
}
