using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;
using CsCheck;

namespace CityBus.Tests.Display;

/// <summary>Loose small pieces of the static batches, left out once they (and what the fog leaves of them) would span under a pixel.</summary>
public class SmallPieceTests
{
    private const float Ppr = 623;

    private static byte[] ClassesOf(params (Mesh Mesh, Vector3 At)[] parts)
    {
        var b = new MeshBuilder("parts");
        foreach (var (mesh, at) in parts) b.Append(mesh, Matrix4x4.CreateTranslation(at));
        Mesh m = b.Build();
        return SmallPiece.Classes(m.Positions, m.Indices);
    }

    [Fact]
    public void A_piece_is_classed_by_everything_its_corners_join_not_by_each_face()
    {
        // A box's faces have corners of their own; joined by position they are one piece. A 3 m post's
        // 0.1 m end caps belong to the post, so nothing of it is small.
        byte[] post = ClassesOf((Meshes.Box(new Vector3(0.1f, 3, 0.1f)), Vector3.Zero));
        Assert.All(post, c => Assert.Equal(0, c));

        // Two small boxes in one mesh, 50 m apart, are two pieces, each of its own size (diagonals 0.52 and 1.7 m).
        byte[] two = ClassesOf((Meshes.Box(new Vector3(0.3f)), Vector3.Zero), (Meshes.Box(new Vector3(1)), new Vector3(50, 0, 0)));
        Assert.Equal(24, two.Length);
        Assert.All(two[..12], c => Assert.Equal(1f, SmallPiece.SizeOf(c)));
        Assert.All(two[12..], c => Assert.Equal(SmallPiece.MaxSize, SmallPiece.SizeOf(c)));

        // A box touching the post shares no corner with it and stays a piece of its own.
        byte[] touching = ClassesOf((Meshes.Box(new Vector3(0.1f, 3, 0.1f)), Vector3.Zero), (Meshes.Box(new Vector3(0.2f)), new Vector3(0.15f, 0, 0)));
        Assert.All(touching[..12], c => Assert.Equal(0, c));
        Assert.All(touching[12..], c => Assert.Equal(0.5f, SmallPiece.SizeOf(c)));
    }

    [Theory]
    [InlineData(0.01f, 0.25f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.26f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(2.01f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_class_stands_for_the_largest_piece_it_holds(float size, float bound) =>
        Assert.Equal(bound, SmallPiece.SizeOf(SmallPiece.ClassOf(size)));

    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(1f, 0.3f)]
    public void A_piece_shows_up_to_the_distance_where_it_and_what_the_fog_leaves_span_a_pixel(float size, float fogLeaves)
    {
        // size / d * ppr * fogLeaves = MinPixels, solved for d.
        float limit = size * Ppr * fogLeaves / SmallPiece.MinPixels;
        MeshRange At(float d) => new(0, 3, new Vector3(0, 0, -d), 0, Vector3.Zero, 0, 0, PieceSize: size);
        Assert.True(SmallPiece.Shows(At(limit * 0.99f), Vector3.Zero, Ppr, fogLeaves));
        Assert.False(SmallPiece.Shows(At(limit * 1.01f), Vector3.Zero, Ppr, fogLeaves));
        Assert.True(SmallPiece.Shows(At(0), Vector3.Zero, Ppr, fogLeaves));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(100f, 1f)]
    [InlineData(200f, 0.5f)]
    [InlineData(300f, 0f)]
    [InlineData(1000f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void The_fog_leaves_what_the_lit_shader_leaves(float depth, float leaves)
    {
        // The shader mixes towards the fog by smoothstep((w - start) / (end - start)).
        Assert.Equal(leaves, SmallPiece.FogLeaves(depth, new Vector2(100, 300)), 4);
        Assert.Equal(1f, SmallPiece.FogLeaves(depth, Vector2.Zero));
    }

    [Fact]
    public void A_spheres_nearest_depth_is_never_more_than_the_clip_w_of_any_of_its_points_in_view()
    {
        Gen.Select(Gen.Float[-200, 200].Array[9], Gen.Float[0.1f, 30], Gen.Float[-1, 1].Array[3]).Sample((v, radius, dir) =>
        {
            var eye = new Vector3(v[0], v[1] * 0.1f, v[2]);
            var target = new Vector3(v[3], v[4] * 0.1f, v[5]);
            // A view straight up or down has no way up to be built on.
            if (Vector3.Distance(eye, target) < 1 || MathF.Abs(Vector3.Normalize(target - eye).Y) > 0.99f) return;
            var centre = new Vector3(v[6], v[7] * 0.1f, v[8]);
            var state = new EngineCameraState(eye, Vector3.Normalize(target - eye), Vector3.UnitY, 60, 0.1f, 450, 16 / 9f);
            ViewFrustum view = StaticBatchRangeTests.View(eye, target, far: 450);
            var d = new Vector3(dir[0], dir[1], dir[2]);
            Vector3 point = centre + (d.Length() > 1e-3f ? Vector3.Normalize(d) * radius : Vector3.Zero);
            float w = Vector4.Transform(new Vector4(point, 1), state.View * state.Projection).W;
            // Only what lies beyond the near plane is drawn, and fogged.
            if (w <= 0.1f) return;
            Assert.True(view.NearestDepth(centre, radius) <= w + 1e-3f, $"nearest {view.NearestDepth(centre, radius)} against w {w}");
        });
    }

    /// <summary>
    /// A scene of one thing 120 m ahead, of a lit or an unlit material: a 0.3 m box, 5 pixels across
    /// unfogged, or a 3 m marking on the ground, 0.8 pixels tall seen from 1.5 m up; each under the
    /// least that shows in a fog from 20 m to 150 m (an unlit surface takes no fog).
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, true)]
    public void Only_a_fogged_material_loses_its_small_detail_in_the_fog(bool marking, bool unlit, bool fog, bool drawn)
    {
        var app = CityBusRun.Create(new() { StrictErrors = true });
        var material = new Material("m", new Color(200, 40, 40)) { Unlit = unlit };
        app.Scenes.AddExtra(new SceneDefinition("t", s =>
        {
            SceneObject o = s.CreateObject("detail");
            o.Transform.LocalPosition = new Vector3(0, marking ? 0.01f : 1.5f, -120);
            o.AddComponent(new MeshRenderer { Mesh = marking ? Meshes.Plane(0.15f, 3) : Meshes.Box(new Vector3(0.3f)), Material = material, IsStatic = true });
        }));
        var batches = new StaticBatches(app.Scenes.LoadNow("t"), runMerge: StaticBatches.Inline);
        batches.Update();
        StaticBatch b = Assert.Single(batches.Batches);
        ViewFrustum[] view = [StaticBatchRangeTests.View(new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, -1), far: 450, pixelHeight: 720, fog: fog ? new Vector2(20, 150) : default)];
        b.Select(view, gpuId: 1);
        Assert.Equal(drawn, b.DrawIndexCount > 0);
    }
}
