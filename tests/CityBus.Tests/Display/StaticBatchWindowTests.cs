/*
 * Runs the app in a real window and measures, frame by frame, what switching a set of scenery
 * costs. Build makes the two sets, and the probe's Started callback hands over the session that
 * AfterFrame reads. AfterFrame first waits for the background work to end, then notes the
 * counters, switches a set, and compares the counters one frame later, four times over. Mismatches
 * go into a list that is asserted once the window has closed.
 */
using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests.Display;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so no other test of this
/// collection has a window open meanwhile.
/// </summary>
[Collection("Window")]
public class StaticBatchWindowTests
{
    /// <summary>
    /// In a window: a set hidden from the start and one shown, each over several chunks. Once the
    /// merges of the hidden one are done and on the GPU, switching either set (as a route event does)
    /// uploads nothing, frees nothing and merges nothing in its frame, and what is drawn follows.
    /// </summary>
    [Fact]
    public void A_scenery_set_switched_mid_drive_draws_at_once_with_no_upload_free_or_merge()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var log = new ListLogger();
        var app = CityBusRun.Create(new AppOptions { Log = new GameLog(log) });
        SceneObject shown = null!, hidden = null!;
        app.Scenes.AddExtra(new SceneDefinition("switch", scene => (shown, hidden) = Build(scene)));
        app.Scenes.LoadNow("switch");

        WindowSession? session = null;
        var failures = new List<string>();
        // A switchAt of -1 means no switch awaits its check, and a ready of -1 means the
        // background work has not ended yet.
        int switchAt = -1, switches = 0, ready = -1;
        (long Bytes, int Meshes, int Merges, int Draws) before = default;
        var probe = new FrameProbe
        {
            MaxFrames = 400,
            Started = s => session = s,
            AfterFrame = (frame, _) =>
            {
                StaticBatches batches = session!.Scene3D.ActiveBatches!;
                GpuCache gpu = session.Gpu;
                // Every frame stops here until ready is set. Both conditions are needed: a merge
                // that is done but not uploaded would still cost an upload when its set is shown.
                if (ready < 0)
                {
                    // The hidden set's merges finish on the worker, then go up a few a frame.
                    if (frame > 3 && batches.PendingMerges == 0 && batches.NextUpload() is null) ready = frame;
                    return;
                }
                // Checked exactly one frame after the switch, so work put off to that frame is
                // caught as well.
                if (switchAt >= 0 && frame == switchAt + 1)
                {
                    if (gpu.UploadedBytes != before.Bytes) failures.Add($"switch {switches}: {gpu.UploadedBytes - before.Bytes} bytes uploaded");
                    if (gpu.MeshCount != before.Meshes) failures.Add($"switch {switches}: {gpu.MeshCount} meshes on the GPU, {before.Meshes} before");
                    if (batches.RebuildCount != before.Merges) failures.Add($"switch {switches}: {batches.RebuildCount - before.Merges} merges");
                    int expected = CountDrawn(batches, shown) + CountDrawn(batches, hidden);
                    // Each visible set fills three chunks, so the four switches want 6, 3, 0 and 3
                    // in turn.
                    int wanted = (shown.ActiveSelf ? 3 : 0) + (hidden.ActiveSelf ? 3 : 0);
                    if (expected != wanted) failures.Add($"switch {switches}: {expected} chunks of the two sets drawn, {wanted} wanted");
                    // Applies after the first switch only, the one time the second set is visible.
                    if (hidden.ActiveSelf && session.Scene3D.DrawCalls <= before.Draws) failures.Add($"switch {switches}: {session.Scene3D.DrawCalls} draws, {before.Draws} before the set showed");
                    switchAt = -1;
                }
                // Switches come no earlier than 2, 5, 8 and 11 frames after ready. The check above
                // runs first and clears switchAt, so before is not overwritten while it is still
                // needed.
                if (switchAt < 0 && switches < 4 && frame >= ready + 2 + switches * 3)
                {
                    // Taken before SetActive, so the numbers describe the state the switch starts
                    // from.
                    before = (gpu.UploadedBytes, gpu.MeshCount, batches.RebuildCount, session.Scene3D.DrawCalls);
                    // Shown, hidden again, the other set hidden, shown again.
                    SceneObject set = switches < 2 ? hidden : shown;
                    set.SetActive(!set.ActiveSelf);
                    switches++;
                    switchAt = frame;
                }
            },
        };
        int rc = WindowHost.Run(app, new WindowOptions(Seconds: 30), probe);
        Assert.Equal(0, rc);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // Asserted before the number of switches, because without ready no switch happens and this
        // message names the cause.
        Assert.True(ready >= 0, "the hidden set's merges never finished");
        Assert.Equal(4, switches);
        Assert.Empty(failures);
    }

    /// <summary>
    /// Counts chunks correctly because each set uses a single material; a second one would add
    /// batches in the same cell.
    /// </summary>
    private static int CountDrawn(StaticBatches batches, SceneObject root) => batches.Batches.Count(b => b.Root == root);

    /// <summary>Two sets of boxes, three chunks each, in front of a camera; the second hidden from the start.</summary>
    private static (SceneObject Shown, SceneObject Hidden) Build(Scene scene)
    {
        SceneObject sun = scene.CreateObject("sun");
        sun.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent(new Light { Intensity = 1 });
        SceneObject cam = scene.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(40, 40, 60);
        cam.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
        cam.AddComponent(new Camera { FarClip = 2000 });
        var grey = new Material("grey", new Color(160, 160, 160));
        var red = new Material("red", new Color(200, 40, 40));
        SceneObject shown = scene.CreateObject("streets");
        SceneObject hidden = scene.CreateObject("stooop");
        const float cell = StaticBatches.DefaultCellSize;
        for (int c = 0; c < 3; c++)
            for (int i = 0; i < 50; i++)
            {
                // Boxes sit 10 to 64 units past a multiple of the cell size in x, and from -20 to
                // -44 in z; the second set is shifted by 3. Spreading them over a cell border
                // would give more than the three chunks per set that the probe counts on.
                float x = (c - 1) * cell + (i % 10) * 6 + 10, z = -20 - (i / 10) * 6;
                Box(scene, shown, grey, new Vector3(x, 1, z));
                Box(scene, hidden, red, new Vector3(x + 3, 3, z - 3));
            }
        hidden.SetActive(false);
        return (shown, hidden);
    }

    private static void Box(Scene scene, SceneObject parent, Material material, Vector3 at)
    {
        SceneObject o = scene.CreateObject("box", parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = material, IsStatic = true });
    }
}
