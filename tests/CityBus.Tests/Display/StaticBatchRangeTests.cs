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

    /// <summary>From <paramref name="eye"/> looking at <paramref name="target"/>, as the renderer frames a view.</summary>
    private static ViewFrustum View(Vector3 eye, Vector3 target, float fov = 60, float far = 300, float aspect = 16 / 9f)
    {
        var state = new EngineCameraState(eye, Vector3.Normalize(target - eye), Vector3.UnitY, fov, 0.1f, far, aspect);
        var v = new ViewFrustum();
        v.Set(state.View * state.Projection, eye);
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
