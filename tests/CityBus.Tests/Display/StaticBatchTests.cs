using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

public class StaticBatchTests
{
    private static readonly Material Red = new("red", new Color(200, 0, 0));
    private static readonly Material Blue = new("blue", new Color(0, 0, 200));

    private static (App App, Scene Scene) Run(Action<Scene> build)
    {
        var app = CityBusRun.Create(new() { StrictErrors = true });
        app.Scenes.AddExtra(new SceneDefinition("t", build));
        return (app, app.Scenes.LoadNow("t"));
    }

    private static SceneObject Box(Scene scene, string name, SceneObject? parent, Material material, Vector3 at, bool isStatic = true)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = material, IsStatic = isStatic });
        return o;
    }

    [Fact]
    public void Static_meshes_merge_per_root_and_material_in_world_space_and_dynamic_ones_stay_apart()
    {
        var (_, scene) = Run(s =>
        {
            SceneObject city = s.CreateObject("city");
            Box(s, "a", city, Red, new Vector3(10, 0, 0));
            Box(s, "b", city, Blue, new Vector3(20, 0, 0));
            Box(s, "c", city, Red, new Vector3(30, 0, 0));
            Box(s, "lone", null, Red, new Vector3(0, 5, 0));
            Box(s, "car", city, Red, Vector3.Zero, isStatic: false);
        });
        var batches = new StaticBatches(scene);
        batches.Update();

        Assert.Equal(3, batches.Batches.Count);
        StaticBatch cityRed = Assert.Single(batches.Batches, b => b.Root.Name == "city" && b.Material == Red);
        Assert.Equal(Meshes.Cube.VertexCount * 2, cityRed.Mesh.VertexCount);
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), cityRed.Mesh.BoundsMin);
        Assert.Equal(new Vector3(30.5f, 0.5f, 0.5f), cityRed.Mesh.BoundsMax);
        Assert.Single(batches.Batches, b => b.Root.Name == "city" && b.Material == Blue);
        Assert.Single(batches.Batches, b => b.Root.Name == "lone");
        Assert.Equal("car", Assert.Single(batches.Dynamic).Owner.Name);
    }

    [Fact]
    public void Batches_split_before_65535_vertices()
    {
        // 4-vertex quads: 20,000 of them make 80,000 vertices, more than 16-bit indices reach.
        var (_, scene) = Run(s =>
        {
            SceneObject root = s.CreateObject("field");
            Mesh quad = Meshes.Plane(1, 1);
            for (int i = 0; i < 20_000; i++)
            {
                SceneObject o = s.CreateObject($"q{i}", root);
                o.Transform.LocalPosition = new Vector3(i % 200, 0, i / 200);
                o.AddComponent(new MeshRenderer { Mesh = quad, Material = Red, IsStatic = true });
            }
        });
        var batches = new StaticBatches(scene);
        batches.Update();
        Assert.Equal(2, batches.Batches.Count);
        Assert.All(batches.Batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatches.MaxVerticesPerBatch));
        Assert.Equal(80_000, batches.Batches.Sum(b => b.Mesh.VertexCount));
        Assert.Equal(16_383 * 4, batches.Batches[0].Mesh.VertexCount);
        Assert.All(batches.Batches, b => Assert.True(b.Mesh.Indices.Max() < b.Mesh.VertexCount));
    }

    [Fact]
    public void Hiding_showing_or_disabling_under_one_root_rebuilds_that_root_only()
    {
        SceneObject? hidden = null;
        MeshRenderer? disabled = null;
        var (_, scene) = Run(s =>
        {
            SceneObject left = s.CreateObject("left");
            hidden = Box(s, "l1", left, Red, new Vector3(-5, 0, 0));
            Box(s, "l2", left, Red, new Vector3(-6, 0, 0));
            SceneObject right = s.CreateObject("right");
            disabled = Box(s, "r1", right, Blue, new Vector3(5, 0, 0)).GetComponent<MeshRenderer>();
            Box(s, "r2", right, Blue, new Vector3(6, 0, 0));
        });
        var batches = new StaticBatches(scene);
        batches.Update();
        StaticBatch rightBefore = Assert.Single(batches.Batches, b => b.Root.Name == "right");
        int rebuilds = batches.RebuildCount;

        batches.Update();
        Assert.Equal(rebuilds, batches.RebuildCount);

        hidden!.SetActive(false);
        batches.Update();
        Assert.Equal(rebuilds + 1, batches.RebuildCount);
        Assert.Equal(Meshes.Cube.VertexCount, Assert.Single(batches.Batches, b => b.Root.Name == "left").Mesh.VertexCount);
        Assert.Same(rightBefore, Assert.Single(batches.Batches, b => b.Root.Name == "right"));
        Assert.Single(batches.Released, b => b.Root.Name == "left");
        batches.ClearReleased();

        // Turning a renderer off (no change of structure) is seen too.
        disabled!.Enabled = false;
        batches.Update();
        Assert.Equal(Meshes.Cube.VertexCount, Assert.Single(batches.Batches, b => b.Root.Name == "right").Mesh.VertexCount);
        Assert.Contains(rightBefore, batches.Released);

        hidden.SetActive(true);
        disabled.Enabled = true;
        batches.Update();
        Assert.All(batches.Batches, b => Assert.Equal(Meshes.Cube.VertexCount * 2, b.Mesh.VertexCount));
    }

    [Fact]
    public void A_destroyed_or_fully_hidden_root_releases_its_batches_and_new_objects_join()
    {
        SceneObject? doomed = null, dimmed = null;
        var (_, scene) = Run(s =>
        {
            doomed = s.CreateObject("doomed");
            Box(s, "d", doomed, Red, Vector3.Zero);
            dimmed = s.CreateObject("dimmed");
            Box(s, "m", dimmed, Blue, Vector3.Zero);
        });
        var batches = new StaticBatches(scene);
        batches.Update();
        Assert.Equal(2, batches.Batches.Count);

        doomed!.Destroy();
        dimmed!.SetActive(false);
        Box(scene, "late", null, Blue, new Vector3(0, 0, 9));
        batches.Update();

        StaticBatch only = Assert.Single(batches.Batches);
        Assert.Equal("late", only.Root.Name);
        Assert.Contains(batches.Released, b => b.Root.Name == "doomed");
        Assert.Contains(batches.Released, b => b.Root.Name == "dimmed");
    }
}
