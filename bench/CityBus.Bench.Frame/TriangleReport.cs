/*
 * Rebuilds the view volume of the renderer's last frame and sorts triangles against it on the CPU,
 * giving text tables; a second entry point redraws a live frame to compare and time drawing modes.
 * Build makes a fresh instance and calls Run, which must set the eye, the combined matrix and the
 * view planes before any counting, because Count, PixelExtent and OutsidePlane read them as shared
 * state. Count fills one Row per batch or moving mesh, and Run merges that Row into its group and
 * the total. CompareWholeBatches uses none of this state and works only through the session's
 * window and scene renderer.
 */
using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Bench.Frame;

/// <summary>
/// Where the triangles of the last frame come from: every static batch and moving mesh of the main
/// view, each triangle sorted into outside the view (behind the far plane, or to the side), facing
/// away, or seen, by distance from the eye; grouped by scenery root and material, and the chunks that
/// submit the most. A software renderer shades every vertex it is given, so this is what to cut.
/// </summary>
internal sealed class TriangleReport
{
    /// <summary>
    /// Exclusive upper bounds in metres, ascending because Count stops at the first bound above the
    /// distance. A triangle at 60 m passes 25 and 50 and lands in slot 2, "&lt;100"; one at exactly
    /// 250 m goes to the extra last slot.
    /// </summary>
    private static readonly float[] Rings = [25, 50, 100, 150, 250];
    /// <summary>
    /// Exclusive upper bounds in pixels, read the same way as Rings: an extent of 3 px passes 0.5,
    /// 1 and 2 and lands in slot 3, "&lt;4px".
    /// </summary>
    private static readonly float[] Sizes = [0.5f, 1, 2, 4, 16];
    private Matrix4x4 _viewProj;

    private readonly Dictionary<string, Row> _groups = new();
    /// <summary>
    /// Holds only batches whose bounding sphere is in view; each keeps its own Row, apart from the
    /// merged group rows.
    /// </summary>
    private readonly List<(string Name, Row Row)> _chunks = new();
    private readonly ViewFrustum _view = new();
    private Vector3 _eye;
    private float _far;

    public static string Build(SceneRenderer renderer)
    {
        var r = new TriangleReport();
        return r.Run(renderer);
    }

    /// <summary>The last frame's 3D drawn twice, with the ranges picked and with whole batches: the pixels that differ (none, if picking is sound).</summary>
    public static string CompareWholeBatches(WindowSession session, CityBus.Engine.Core.App app)
    {
        // The three comparisons run before the timing loop below, which sets WholeBatches itself
        // for each frame.
        var (differ, pickedTriangles, wholeTriangles) = FrameCompare.Compare(session, app);
        var (detailDiffer, withoutDetail, withDetail) = FrameCompare.CompareSmallDetails(session, app);
        var (hiddenDiffer, withoutHidden, withHidden) = FrameCompare.CompareOcclusion(session, app);
        int pixels = Raylib_cs.Raylib.GetRenderWidth() * Raylib_cs.Raylib.GetRenderHeight();
        // The same frame again and again, picked and whole in turn (so a busy machine weighs on both alike): 3D submitted and present, median ms.
        var times = new List<double>[6];
        // Slots: 0 and 1 are submit and present with ranges picked, 2 and 3 the same with whole
        // batches, 4 and 5 the thread's CPU time for picked and whole.
        for (int i = 0; i < 6; i++) times[i] = new List<double>();
        for (int f = 0; f < 240; f++)
        {
            bool whole2 = f % 2 == 1;
            session.Scene3D.WholeBatches = whole2;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.BeginDrawing();
            // The CPU reading starts after BeginDrawing while t0 was taken before it, so the wall
            // time covers BeginDrawing and the CPU time covers the scene draw alone.
            double c0 = ThreadCpuMs();
            session.Scene3D.Draw(app, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            double c1 = ThreadCpuMs();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            // The first 40 frames are drawn but not recorded, so start-up cost stays out of the
            // medians; the other 200 give 100 samples to each mode.
            if (f < 40) continue;
            times[whole2 ? 2 : 0].Add((t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            times[whole2 ? 3 : 1].Add((t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            times[whole2 ? 5 : 4].Add(c1 - c0);
        }
        // The loop ends on an odd, whole-batch frame, so without this the session would go on
        // drawing whole batches.
        session.Scene3D.WholeBatches = false;
        // Sorts the list in place and takes the upper middle value: index 50 of 100 samples.
        static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        return $"same frame drawn with ranges picked ({pickedTriangles:N0} triangles) and whole batches ({wholeTriangles:N0}): {differ} of {pixels} pixels differ\n" +
            $"same frame with detail too small to show (flat, small pieces) left out ({withoutDetail:N0} triangles) and kept ({withDetail:N0}): {detailDiffer} of {pixels} pixels differ\n" +
            $"same frame with what is hidden behind the {session.Scene3D.OccluderBoxes} occluder boxes left out ({withoutHidden:N0} triangles) and drawn ({withHidden:N0}): {hiddenDiffer} of {pixels} pixels differ\n" +
            $"  the same frame redrawn, picked / whole in turn, median ms: 3D submitted {Median(times[0]):0.00} / {Median(times[2]):0.00}, present {Median(times[1]):0.00} / {Median(times[3]):0.00}; the main thread's CPU in the 3D submit {Median(times[4]):0.00} / {Median(times[5]):0.00}\n";
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Passed to native code by layout: the seconds must stay ahead of the nanoseconds, both 64
    /// bits wide.
    /// </summary>
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>CPU time of the calling thread (not the time it waited or was kept off a core), in ms.</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    private string Run(SceneRenderer renderer)
    {
        (Matrix4x4 viewT, Matrix4x4 projT) = renderer.LastMatrices;
        // The renderer's matrices are transposed into the row-vector form of System.Numerics,
        // where a point is multiplied from the left, the translation sits in the last row and view
        // comes before projection in the product.
        Matrix4x4 view = Matrix4x4.Transpose(viewT), proj = Matrix4x4.Transpose(projT);
        Matrix4x4.Invert(view, out Matrix4x4 inv);
        // The inverse view matrix maps the camera's origin to the world, so its translation is the
        // eye position.
        _eye = inv.Translation;
        _viewProj = view * proj;
        _view.Set(_viewProj, _eye);
        // Used only in the heading, where a missing camera shows as 0; the far test itself goes by
        // the frustum plane.
        _far = renderer.ViewCamera?.FarClip ?? 0;
        var total = new Row();
        if (renderer.ActiveBatches is { } batches)
        {
            foreach (StaticBatch b in batches.Batches)
            {
                // A batch whose sphere is out of view still has its triangles counted under "all",
                // but none of its ranges count as submitted.
                bool seen = Visible(b.Centre, b.Radius);
                var row = new Row();
                for (int r = 0; r < b.Ranges.Length; r++)
                    Count(b.Mesh, Matrix4x4.Identity, row, seen && b.RangeDrawn(r), b.Ranges[r].First, b.Ranges[r].Count);
                Add($"{b.Root.Name} / {b.Material.Name}", row);
                if (seen) _chunks.Add((b.Mesh.Name, row));
                total.Add(row);
            }
            foreach (MeshRenderer mr in batches.Dynamic)
            {
                if (!mr.IsActiveAndEnabled || mr.Mesh is not { } mesh || mr.Material is null) continue;
                Matrix4x4 world = mr.Transform.LocalToWorld;
                (Vector3 centre, float radius) = SceneRenderer.SphereOf(mesh, world);
                // What the renderer draws: the far stand-in where the mesh is small on this 720-pixel-high screen.
                if (renderer.FarStandIns && SceneRenderer.DrawsFar(mesh, radius, Vector3.Distance(_eye, centre), SceneRenderer.PixelsPerRadian(proj, 720))) mesh = mesh.Far!;
                var row = new Row();
                // Moving meshes get no sphere test: every whole triangle counts as submitted and
                // is then sorted by the plane and facing tests.
                Count(mesh, world, row, batchSeen: true, 0, mesh.Indices.Length);
                Add($"(moving) {Root(mr.Owner).Name} / {mr.Material.Name}", row);
                total.Add(row);
            }
        }
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"triangles of the last frame's main view (far clip {_far:0} m, eye {_eye.X:0},{_eye.Y:0},{_eye.Z:0}): submitted = in chunks and ranges not culled; of those: beyond far, to the side, facing away, then seen by distance (m)");
        string head = $"{"group",-44} {"all",7} {"submit",7} {"far",7} {"side",7} {"back",7}";
        foreach (float r in Rings) head += $" {"<" + r,6}";
        head += $" {">" + Rings[^1],6} |";
        foreach (float z in Sizes) head += $" {"<" + z + "px",6}";
        head += $" {">" + Sizes[^1] + "px",6}";
        sb.AppendLine(head);
        foreach (var (name, row) in _groups.OrderByDescending(g => g.Value.Submitted))
            if (row.All > 0) sb.AppendLine(row.Line(name));
        sb.AppendLine(total.Line("total"));
        sb.AppendLine("chunks submitting the most:");
        foreach (var (name, row) in _chunks.OrderByDescending(c => c.Row.Submitted).Take(12)) sb.AppendLine(row.Line(name));
        return sb.ToString();
    }

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent is { } p) o = p;
        return o;
    }

    /// <summary>
    /// A new group starts from an empty Row and has the counts added to it. Storing the caller's
    /// Row instead would let later batches of the group change the row already kept in _chunks.
    /// </summary>
    private void Add(string name, Row row)
    {
        if (!_groups.TryGetValue(name, out Row? g)) _groups[name] = g = new Row();
        g.Add(row);
    }

    /// <summary>
    /// Sorts each triangle of an index range into exactly one outcome, so Submitted equals Far +
    /// Side + Back + the sum of Seen, and the Seen and Size slots add up to the same number. first
    /// and count are in indices, not triangles, and one or two left-over indices at the end are
    /// ignored.
    /// </summary>
    private void Count(Mesh mesh, Matrix4x4 world, Row row, bool batchSeen, int first, int count)
    {
        Vector3[] p = mesh.Positions;
        ushort[] idx = mesh.Indices;
        for (int t = first; t + 2 < first + count; t += 3)
        {
            Vector3 a = Vector3.Transform(p[idx[t]], world), b = Vector3.Transform(p[idx[t + 1]], world), c = Vector3.Transform(p[idx[t + 2]], world);
            row.All++;
            if (!batchSeen) continue;
            row.Submitted++;
            int outside = OutsidePlane(a, b, c);
            // OutsidePlane returns 5 for the far plane; any other plane counts as "side".
            if (outside == 5) { row.Far++; continue; }
            if (outside >= 0) { row.Side++; continue; }
            Vector3 n = Vector3.Cross(b - a, c - a);
            // Corners running counter-clockwise as seen from the eye face it. Edge-on and
            // zero-area triangles give a dot product of 0 and count as facing away.
            if (Vector3.Dot(n, _eye - a) <= 0) { row.Back++; continue; }
            // Distance is to the nearest corner, so a large triangle whose middle is close can
            // land in a farther ring.
            float d = MathF.Min(Vector3.Distance(_eye, a), MathF.Min(Vector3.Distance(_eye, b), Vector3.Distance(_eye, c)));
            int ring = 0;
            while (ring < Rings.Length && d >= Rings[ring]) ring++;
            row.Seen[ring]++;
            float px = PixelExtent(a, b, c);
            int k = 0;
            while (k < Sizes.Length && px >= Sizes[k]) k++;
            row.Size[k]++;
        }
    }

    /// <summary>The larger side of the triangle's box on a 1280x720 screen, in pixels (large when it crosses the eye plane).</summary>
    private float PixelExtent(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector4 pa = Vector4.Transform(new Vector4(a, 1), _viewProj), pb = Vector4.Transform(new Vector4(b, 1), _viewProj), pc = Vector4.Transform(new Vector4(c, 1), _viewProj);
        // A corner at or behind the eye plane can't be divided by W meaningfully, so the triangle
        // gets a huge extent and falls in the last size slot.
        if (pa.W <= 0.01f || pb.W <= 0.01f || pc.W <= 0.01f) return 1e6f;
        // Half the screen size scales the -1 to 1 range to pixels: a width of 0.01 there is 6.4
        // px. The screen-centre offset is left out because it cancels in the differences. Parts
        // off screen are not clipped away.
        float ax = pa.X / pa.W * 640, ay = pa.Y / pa.W * 360, bx = pb.X / pb.W * 640, by = pb.Y / pb.W * 360, cx = pc.X / pc.W * 640, cy = pc.Y / pc.W * 360;
        float w = MathF.Max(ax, MathF.Max(bx, cx)) - MathF.Min(ax, MathF.Min(bx, cx));
        float h = MathF.Max(ay, MathF.Max(by, cy)) - MathF.Min(ay, MathF.Min(by, cy));
        return MathF.Max(w, h);
    }

    /// <summary>The plane all three corners lie outside of (5 = the far plane), or -1.</summary>
    private int OutsidePlane(Vector3 a, Vector3 b, Vector3 c)
    {
        // Goes from the far plane down, so a triangle outside both the far plane and a side plane
        // is reported as far. One that is off screen but not wholly outside a single plane gives
        // -1 and goes on to the facing test.
        for (int i = 5; i >= 0; i--)
        {
            Plane f = _view.Planes[i];
            if (Plane.DotCoordinate(f, a) < 0 && Plane.DotCoordinate(f, b) < 0 && Plane.DotCoordinate(f, c) < 0) return i;
        }
        return -1;
    }

    private bool Visible(Vector3 centre, float radius) => _view.Sees(centre, radius);

    private sealed class Row
    {
        public long All, Submitted, Far, Side, Back;
        /// <summary>
        /// One slot more than there are bounds, for values at or past the last one.
        /// </summary>
        public long[] Seen = new long[Rings.Length + 1];
        public long[] Size = new long[Sizes.Length + 1];

        public void Add(Row r)
        {
            All += r.All; Submitted += r.Submitted; Far += r.Far; Side += r.Side; Back += r.Back;
            for (int i = 0; i < Seen.Length; i++) Seen[i] += r.Seen[i];
            for (int i = 0; i < Size.Length; i++) Size[i] += r.Size[i];
        }

        public string Line(string name)
        {
            // Names are cut and padded to 44 characters to keep the columns under the heading
            // built in Run.
            string s = $"{(name.Length > 44 ? name[..44] : name),-44} {All,7} {Submitted,7} {Far,7} {Side,7} {Back,7}";
            foreach (long v in Seen) s += $" {v,6}";
            s += " |";
            foreach (long v in Size) s += $" {v,6}";
            return s;
        }
    }
}
