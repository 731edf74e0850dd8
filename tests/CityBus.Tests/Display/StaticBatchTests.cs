/*
 * Tests how StaticBatches turns a scene's static mesh renderers into merged meshes, split by root
 * object, material, grid cell and vertex limit. A test builds a scene through Run, wraps it in
 * StaticBatches, changes objects and calls Update, since the batch list is examined only after an
 * Update has seen the change. Results are judged by batch identity, by RebuildCount, and by the
 * Released list, which gathers dropped batches until ClearReleased. Drawn reads cube centres back
 * out of the merged vertices while Expected works them out from the scene itself, so comparing the
 * two shows whether the merges match what is active.
 */
using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

public class StaticBatchTests
{
    /// <summary>
    /// These names end up in the strings Key builds, so a literal such as "city/red@210,0,10"
    /// depends on them.
    /// </summary>
    private static readonly Material Red = new("red", new Color(200, 0, 0));
    private static readonly Material Blue = new("blue", new Color(0, 0, 200));

    /// <summary>
    /// The build callback has run by the time this returns, so tests can use the objects it
    /// captured straight afterwards.
    /// </summary>
    private static (App App, Scene Scene) Run(Action<Scene> build)
    {
        var app = CityBusRun.Create(new() { StrictErrors = true });
        app.Scenes.AddExtra(new SceneDefinition("t", build));
        return (app, app.Scenes.LoadNow("t"));
    }

    /// <summary>Batches whose merges run at once (as if the worker were instant), unless a runner is given.</summary>
    private static StaticBatches Batches(Scene scene, Action<Action>? run = null) => new(scene, runMerge: run ?? StaticBatches.Inline);

    /// <summary>
    /// With a null parent the object is its own root and so gets a batch of its own. Drawn can only
    /// read scenes made of this cube.
    /// </summary>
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
        var batches = Batches(scene);
        batches.Update();

        // The three are city/red (a and c), city/blue (b) and lone/red. The lone box shares its
        // material with the city but not its root, so it stays apart.
        Assert.Equal(3, batches.Batches.Count);
        StaticBatch cityRed = Assert.Single(batches.Batches, b => b.Root.Name == "city" && b.Material == Red);
        Assert.Equal(Meshes.Cube.VertexCount * 2, cityRed.Mesh.VertexCount);
        // The cube reaches 0.5 either way from its centre, so a at x = 10 starts at 9.5 and c at x
        // = 30 ends at 30.5. Vertices left in local space would give -0.5 to 0.5 instead.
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
                // The grid reaches only 49.75 by 24.75 units, so the split checked below comes
                // from the vertex limit and not from the cells.
                o.Transform.LocalPosition = new Vector3(i % 200 * 0.25f, 0, i / 200 * 0.25f);   // all in one cell
                o.AddComponent(new MeshRenderer { Mesh = quad, Material = Red, IsStatic = true });
            }
        });
        var batches = Batches(scene);
        batches.Update();
        Assert.Equal(2, batches.Batches.Count);
        Assert.All(batches.Batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatches.MaxVerticesPerBatch));
        Assert.Equal(80_000, batches.Batches.Sum(b => b.Mesh.VertexCount));
        // 16,383 quads give 65,532 vertices, and one more would make 65,536, past the limit. The
        // other 3,617 quads go to the second batch with 14,468 vertices.
        Assert.Equal(16_383 * 4, batches.Batches[0].Mesh.VertexCount);
        // Indices count from the start of their own batch. If the second batch kept numbering on
        // from the first, its highest index would exceed its vertex count.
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
        var batches = Batches(scene);
        batches.Update();
        // Kept by reference, so that Assert.Same can tell an untouched batch from an equal one
        // merged anew.
        StaticBatch rightBefore = Assert.Single(batches.Batches, b => b.Root.Name == "right");
        int rebuilds = batches.RebuildCount;

        // Nothing changed since the last update, so this one must not merge anything.
        batches.Update();
        Assert.Equal(rebuilds, batches.RebuildCount);

        StaticBatch leftBefore = Assert.Single(batches.Batches, b => b.Root.Name == "left");
        hidden!.SetActive(false);
        batches.Update();
        Assert.Equal(rebuilds + 1, batches.RebuildCount);
        // Only l2 is left, so the merge holds one cube instead of two.
        Assert.Equal(Meshes.Cube.VertexCount, Assert.Single(batches.Batches, b => b.Root.Name == "left").Mesh.VertexCount);
        Assert.Same(rightBefore, Assert.Single(batches.Batches, b => b.Root.Name == "right"));
        // The merge of the whole chunk is kept for when all of it shows again.
        Assert.Empty(batches.Released);

        // Turning a renderer off (no change of structure) is seen too.
        disabled!.Enabled = false;
        batches.Update();
        Assert.Equal(Meshes.Cube.VertexCount, Assert.Single(batches.Batches, b => b.Root.Name == "right").Mesh.VertexCount);
        // One merge for hiding l1 and one for disabling r1; neither change may touch the other
        // root.
        Assert.Equal(rebuilds + 2, batches.RebuildCount);

        // Shown again: the kept merges, no merging; the part merges are let go.
        hidden.SetActive(true);
        disabled.Enabled = true;
        batches.Update();
        Assert.Equal(rebuilds + 2, batches.RebuildCount);
        Assert.Same(leftBefore, Assert.Single(batches.Batches, b => b.Root.Name == "left"));
        Assert.Same(rightBefore, Assert.Single(batches.Batches, b => b.Root.Name == "right"));
        // The two released are the one-cube merges made for l2 and r2, which nothing draws once
        // the whole merges are back.
        Assert.Equal(2, batches.Released.Count);
        Assert.All(batches.Released, b => Assert.Equal(Meshes.Cube.VertexCount, b.Mesh.VertexCount));
    }

    /// <summary>
    /// Runs once with room to keep hidden batches and once with a budget of zero, where a batch
    /// must go as soon as it is hidden. The destroyed root loses its batch in both cases.
    /// </summary>
    [Theory]
    [InlineData(StaticBatches.DefaultResidentBudget)]
    [InlineData(0L)]
    public void A_destroyed_root_releases_its_batches_a_hidden_one_keeps_them_within_the_budget_and_new_objects_join(long budget)
    {
        SceneObject? doomed = null, dimmed = null;
        var (_, scene) = Run(s =>
        {
            doomed = s.CreateObject("doomed");
            Box(s, "d", doomed, Red, Vector3.Zero);
            dimmed = s.CreateObject("dimmed");
            Box(s, "m", dimmed, Blue, Vector3.Zero);
        });
        var batches = Batches(scene);
        // Set before the first update, so that the budget already holds when dimmed is hidden.
        batches.ResidentBudgetBytes = budget;
        batches.Update();
        Assert.Equal(2, batches.Batches.Count);
        StaticBatch dimmedBatch = Assert.Single(batches.Batches, b => b.Root == dimmed);

        doomed!.Destroy();
        dimmed!.SetActive(false);
        // Added after the scene was loaded and batched, so the next update has to find an object
        // it has not seen before.
        Box(scene, "late", null, Blue, new Vector3(0, 0, 9));
        batches.Update();

        StaticBatch only = Assert.Single(batches.Batches);
        Assert.Equal("late", only.Root.Name);
        Assert.Contains(batches.Released, b => b.Root.Name == "doomed");
        // With a budget the hidden batch must be missing from Released; with zero it must be
        // there.
        Assert.Equal(budget > 0, !batches.Released.Contains(dimmedBatch));
        Assert.Equal(budget > 0 ? dimmedBatch.Bytes : 0, batches.HiddenResidentBytes);
        batches.ClearReleased();

        // Shown again: kept, at once; let go, merged again.
        int merges = batches.RebuildCount;
        dimmed.SetActive(true);
        batches.Update();
        // With a budget the kept batch returns without a merge. With zero it is gone, so its
        // single chunk costs exactly one.
        Assert.Equal(budget > 0 ? merges : merges + 1, batches.RebuildCount);
        Assert.Equal(budget > 0, batches.Batches.Contains(dimmedBatch));
        Assert.Equal(Expected(scene), Drawn(batches));
        // A batch that is drawn again no longer counts against the hidden budget.
        Assert.Equal(0, batches.HiddenResidentBytes);
    }

    /// <summary>Centres of the cubes a batch list draws, per (root, material): each cube is 24 vertices in a row.</summary>
    private static List<string> Drawn(StaticBatches batches)
    {
        // The mean of a cube's vertices is its centre, also when it is turned, so each run of 24
        // vertices gives back one position. That needs the merge to keep an object's vertices
        // together.
        var found = new List<string>();
        int per = Meshes.Cube.VertexCount;
        foreach (StaticBatch b in batches.Batches)
        {
            // A remainder would mean a partial cube, and the means below would then mix vertices
            // of different cubes.
            Assert.Equal(0, b.Mesh.VertexCount % per);
            for (int i = 0; i < b.Mesh.VertexCount; i += per)
            {
                Vector3 sum = Vector3.Zero;
                for (int k = 0; k < per; k++) sum += b.Mesh.Positions[i + k];
                found.Add(Key(b.Root.Name, b.Material.Name, sum / per));
            }
        }
        // The order of batches and of cubes within them does not matter, so both lists are sorted.
        // Duplicates stay in, so a cube drawn twice fails the comparison.
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// Rounding to two decimals hides the float error of averaging and rotating. Adding 0f turns a
    /// negative zero into plain zero, which would otherwise print as "-0" and break the match, and
    /// the invariant culture keeps the decimal point the same on all machines.
    /// </summary>
    private static string Key(string root, string material, Vector3 at) =>
        FormattableString.Invariant($"{root}/{material}@{MathF.Round(at.X, 2) + 0f},{MathF.Round(at.Y, 2) + 0f},{MathF.Round(at.Z, 2) + 0f}");

    private static List<string> Expected(Scene scene)
    {
        var list = new List<string>();
        foreach (Component c in scene.Components)
        {
            // IsActiveAndEnabled has to account for hidden parents too, as the tests switch whole
            // groups as well as single boxes.
            if (c is not MeshRenderer { IsStatic: true } mr || !mr.IsActiveAndEnabled || mr.Material is null) continue;
            // Walks up to the topmost parent on each call, so a box moved under another root is
            // expected in that root's batch.
            SceneObject root = mr.Owner;
            while (root.Parent is { } p) root = p;
            list.Add(Key(root.Name, mr.Material.Name, mr.Transform.Position));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>How the merges run: at once; on a worker that takes them late and in any order; on the thread pool.</summary>
    public enum Worker { Instant, Late, Pool }

    /// <summary>
    /// The seed fixes the layout and the sequence of changes. With the pool only the moment at
    /// which merges finish varies, because no random draw depends on it.
    /// </summary>
    [Theory]
    [InlineData(1, Worker.Instant)]
    [InlineData(2, Worker.Instant)]
    [InlineData(3, Worker.Instant)]
    [InlineData(4, Worker.Late)]
    [InlineData(5, Worker.Late)]
    [InlineData(6, Worker.Pool)]
    public void A_chunked_batch_draws_exactly_what_is_active_after_switches_and_moves(int seed, Worker worker)
    {
        var rng = new Random(seed);
        // Merges handed over by the Late worker wait here until the loop below picks them to run.
        var held = new List<Action>();
        Action<Action>? run = worker switch
        {
            Worker.Late => held.Add,
            Worker.Pool => null,
            _ => StaticBatches.Inline,
        };
        var boxes = new List<SceneObject>();
        var groups = new List<SceneObject>();
        // Makes 90 boxes in six blocks under two roots, a third of them blue. The groups list
        // holds the roots as well as the blocks, so a later step can switch a whole root.
        var (_, scene) = Run(s =>
        {
            foreach (string name in new[] { "city", "m_env" })
            {
                SceneObject root = s.CreateObject(name);
                groups.Add(root);
                for (int g = 0; g < 3; g++)
                {
                    SceneObject block = s.CreateObject($"{name}-block{g}", root);
                    groups.Add(block);
                    for (int i = 0; i < 15; i++)
                        boxes.Add(Box(s, $"{name}-{g}-{i}", block, i % 3 == 0 ? Blue : Red,
                            new Vector3(rng.Next(-300, 300), 0, rng.Next(-300, 300))));
                }
            }
        });
        // Uses the constructor directly, because the Batches helper would replace the null of the
        // Pool case with the inline runner.
        var batches = new StaticBatches(scene, runMerge: run);
        batches.Update();
        // Must hold for the Late worker too, although none of its held merges has run yet: the
        // first update shows the active objects without waiting.
        Assert.Equal(Expected(scene), Drawn(batches));
        Assert.True(batches.ChunkCount > 8, $"only {batches.ChunkCount} chunks");
        // Collects released batches over the whole run, so a batch that comes back many steps
        // after its release is still caught.
        var released = new HashSet<StaticBatch>();

        for (int step = 0; step < 150; step++)
        {
            SceneObject box = boxes[rng.Next(boxes.Count)];
            int merges = batches.RebuildCount;
            bool single = true;
            switch (rng.Next(6))
            {
                case 0: box.SetActive(!box.ActiveSelf); break;
                case 1:
                    MeshRenderer mr = box.GetComponent<MeshRenderer>()!;
                    mr.Enabled = !mr.Enabled;
                    break;
                case 2: box.Transform.LocalPosition = new Vector3(rng.Next(-300, 300), 0, rng.Next(-300, 300)); break;   // often into another cell
                case 3: box.GetComponent<MeshRenderer>()!.Material = box.GetComponent<MeshRenderer>()!.Material == Red ? Blue : Red; break;
                case 4:
                    SceneObject group = groups[rng.Next(groups.Count)];
                    group.SetActive(!group.ActiveSelf);
                    // A group can spread over many chunks, so the limit of two merges does not
                    // apply to this step.
                    single = false;
                    break;
                default:
                    // The new parent may belong to the other root or be a root itself, which moves
                    // the box into another batch even if its position stays the same.
                    box.SetParent(groups[rng.Next(groups.Count)]);
                    break;
            }
            batches.Update();
            if (worker == Worker.Late)
            {
                // Some of the waiting merges finish, in any order; the rest stay behind for later steps.
                for (int k = held.Count - 1; k >= 0; k--)
                    if (rng.Next(3) == 0)
                    {
                        held[k]();
                        // Counting down keeps the indices still to be visited valid after a
                        // removal.
                        held.RemoveAt(k);
                    }
                // Finished merges are swapped in by an update, not by the worker, so a second one
                // is needed here.
                batches.Update();
            }
            // One object costs at most the chunk it left and the one it joined.
            if (single) Assert.True(batches.RebuildCount - merges <= 2, $"step {step}: {batches.RebuildCount - merges} merges");
            if (worker != Worker.Instant)
            {
                // Between swaps a chunk draws an older merge, never one it has given up.
                released.UnionWith(batches.Released);
                batches.ClearReleased();
                Assert.DoesNotContain(batches.Batches, released.Contains);
                // Three steps in four go on without settling, so changes pile up on merges that
                // are still outstanding. Only after Settle may the drawn cubes be compared with
                // the scene.
                if (rng.Next(4) > 0) continue;
                // The test runs no held action here, so Settle must bring the batches up to date
                // by itself. Actions left in held can still run in later steps, and their outdated
                // results must not be drawn.
                batches.Settle();
            }
            Assert.Equal(Expected(scene), Drawn(batches));
            released.UnionWith(batches.Released);
            batches.ClearReleased();
            Assert.DoesNotContain(batches.Batches, released.Contains);
        }
    }

    [Fact]
    public void A_scenery_set_switched_off_and_on_again_shows_its_chunks_without_merging()
    {
        SceneObject? city = null;
        var (_, scene) = Run(s =>
        {
            city = s.CreateObject("city");
            const float half = StaticBatches.DefaultCellSize / 2;
            // Two boxes per cell length, 19.5 cells from first to last, so the city is sure to
            // fill at least ten chunks. The added 1 keeps the boxes off exact multiples of half a
            // cell.
            for (int i = 0; i < 40; i++) Box(s, $"b{i}", city, Red, new Vector3(i * half + 1, 0, 0));
            Box(s, "far road", null, Blue, new Vector3(0, 0, 20 * half));
        });
        var batches = Batches(scene);
        batches.Update();
        int merges = batches.RebuildCount;
        int cityChunks = batches.Batches.Count(b => b.Root == city);
        Assert.True(cityChunks >= 10);

        List<StaticBatch> before = batches.Batches.ToList();

        city!.SetActive(false);
        batches.Update();
        Assert.Equal("far road", Assert.Single(batches.Batches).Root.Name);
        // Kept, GPU copies included: nothing to free now, nothing to upload when shown.
        Assert.Empty(batches.Released);

        city.SetActive(true);
        batches.Update();
        Assert.Equal(merges, batches.RebuildCount);
        Assert.Equal(Expected(scene), Drawn(batches));
        // Sorted by mesh name, because switching the set off and on may change the order of the
        // list.
        Assert.Equal(before.OrderBy(b => b.Mesh.Name), batches.Batches.OrderBy(b => b.Mesh.Name));
        Assert.Empty(batches.Released);
    }

    [Fact]
    public void A_set_hidden_from_the_start_is_merged_in_the_background_and_shows_without_merging()
    {
        SceneObject? stop = null;
        var (_, scene) = Run(s =>
        {
            stop = s.CreateObject("stooop");
            for (int i = 0; i < 6; i++) Box(s, $"s{i}", stop, Red, new Vector3(i * 100, 0, 0));
            Box(s, "road", null, Blue, Vector3.Zero);
            // Hidden while the scene is still being built, so the first update never sees this set
            // active.
            stop.SetActive(false);
        });
        var held = new List<Action>();
        var batches = Batches(scene, held.Add);
        batches.Update();
        // The road is drawn although no held action has run, so visible chunks do not wait behind
        // the hidden ones.
        Assert.Equal("road", Assert.Single(batches.Batches).Root.Name);
        Assert.Equal(Expected(scene), Drawn(batches));
        Assert.True(batches.PendingMerges > 0, "the hidden chunks wait for the worker");
        // Running a merge must not queue another one here, since adding to held while it is being
        // enumerated throws.
        foreach (Action work in held) work();
        batches.Update();
        Assert.Equal(0, batches.PendingMerges);
        Assert.True(batches.HiddenResidentBytes > 0);

        // Read after the background merges are in, so any increase from here on comes from showing
        // the set.
        int merges = batches.RebuildCount;
        stop!.SetActive(true);
        batches.Update();
        Assert.Equal(merges, batches.RebuildCount);
        Assert.Equal(Expected(scene), Drawn(batches));
    }

    [Fact]
    public void With_uploads_first_a_merge_is_swapped_in_only_once_on_the_gpu_and_the_chunk_draws_its_old_merge_until_then()
    {
        SceneObject? lamp = null;
        var (_, scene) = Run(s =>
        {
            SceneObject street = s.CreateObject("street");
            lamp = Box(s, "lamp", street, Red, new Vector3(1, 0, 0));
            Box(s, "bench", street, Red, new Vector3(3, 0, 0));
        });
        var batches = Batches(scene);
        batches.UploadsFirst = true;
        batches.Update();
        // The first update is the scene's load: drawn at once, uploaded with the scene.
        StaticBatch whole = Assert.Single(batches.Batches);
        Assert.Null(batches.NextUpload());

        // From here the order is: an update merges, TakeUpload marks the merge as on the GPU, and
        // the next update swaps it in. Until then the lamp is still drawn, as part of the old
        // merge.
        lamp!.SetActive(false);
        batches.Update();
        Assert.Same(whole, Assert.Single(batches.Batches));
        StaticBatch part = batches.NextUpload()!;
        Assert.Equal(Meshes.Cube.VertexCount, part.Mesh.VertexCount);
        // An update alone must not swap the new merge in while its upload is outstanding.
        batches.Update();
        Assert.Same(whole, Assert.Single(batches.Batches));
        batches.TakeUpload();
        Assert.True(part.OnGpu);
        Assert.Null(batches.NextUpload());
        batches.Update();
        Assert.Same(part, Assert.Single(batches.Batches));
        Assert.Equal(Expected(scene), Drawn(batches));

        // Outdated before it was uploaded: never drawn, never uploaded, let go.
        lamp.Transform.LocalPosition = new Vector3(2, 0, 0);
        lamp.SetActive(true);
        batches.Update();
        StaticBatch stale = batches.NextUpload()!;
        // Moving again before the upload makes the waiting merge outdated, so the next update has
        // to replace it in the queue.
        lamp.Transform.LocalPosition = new Vector3(4, 0, 0);
        batches.Update();
        Assert.NotSame(stale, batches.NextUpload());
        Assert.Contains(stale, batches.Released);
        while (batches.NextUpload() is not null) batches.TakeUpload();
        // The queue is empty now, and this update swaps in what was uploaded.
        batches.Update();
        Assert.Equal(Expected(scene), Drawn(batches));
        Assert.DoesNotContain(batches.Batches, b => b.Freed);
    }

    [Fact]
    public void A_static_object_moved_by_its_parent_is_drawn_where_it_went()
    {
        SceneObject? block = null;
        var (_, scene) = Run(s =>
        {
            SceneObject root = s.CreateObject("city");
            block = s.CreateObject("block", root);
            Box(s, "house", block, Red, new Vector3(10, 0, 10));
            Box(s, "other", root, Red, new Vector3(20, 0, 20));
        });
        var batches = Batches(scene);
        batches.Update();
        // Only the parent moves, and the house keeps its local position of (10, 0, 10). Its world
        // position becomes (210, 0, 10), which the merged vertices must follow.
        block!.Transform.LocalPosition = new Vector3(200, 0, 0);
        batches.Update();
        Assert.Equal(Expected(scene), Drawn(batches));
        Assert.Contains("city/red@210,0,10", Drawn(batches));
        // A quarter turn about Y takes the offset (10, 0, 10) to (10, 0, -10), so with the block
        // at x = 200 the house lands at (210, 0, -10).
        block.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        batches.Update();
        Assert.Equal(Expected(scene), Drawn(batches));
        Assert.Contains("city/red@210,0,-10", Drawn(batches));
    }
}
