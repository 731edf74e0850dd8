using System.Numerics;
using System.Runtime.ExceptionServices;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Desktop.Window;

/// <summary>
/// Merged static geometry of one chunk: one root object, one material, one cell of the ground; at most
/// 65,535 vertices (16-bit indices), in world space. The renderer uploads it, keyed by its mesh.
/// Its triangles are sorted into <see cref="Ranges"/>, one per small square of the ground and way
/// they face, so that the renderer draws only the ranges a view can see, in one draw: a chunk is
/// large, to keep the draws few, yet what is behind the camera or beside the view is not submitted.
/// </summary>
internal sealed class StaticBatch
{
    public StaticBatch(SceneObject root, Material material, Mesh mesh, MeshRange[]? ranges = null, RangeGroup[]? groups = null)
    {
        Root = root;
        Material = material;
        Mesh = mesh;
        Centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2;
        Ranges = ranges ?? [new MeshRange(0, mesh.Indices.Length, Centre, Radius, Vector3.Zero, 0, 0)];
        Groups = groups ?? [new RangeGroup(0, Ranges.Length, Centre, Radius)];
        _onGpu = new bool[Ranges.Length];
        Array.Fill(_onGpu, true);
        _want = new bool[Ranges.Length];
        _order = new int[Ranges.Length];
        _nearness = new float[Ranges.Length];
        // Made with the merge, off the frame thread: a frame that first packs the ranges allocates nothing.
        _packed = new ushort[mesh.Indices.Length];
        GpuIndexCount = mesh.Indices.Length;
    }

    public SceneObject Root { get; }
    public Material Material { get; }
    public Mesh Mesh { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }

    /// <summary>Runs of <see cref="Mesh"/>'s indices, each bounded, that together hold every triangle once.</summary>
    public MeshRange[] Ranges { get; }

    /// <summary>Consecutive runs of one square of the ground, bounded together: a group out of view, or hidden, spares asking its runs.</summary>
    public RangeGroup[] Groups { get; }

    /// <summary>Bytes the mesh takes on the GPU (positions, normals, UVs, colours if any, 16-bit indices).</summary>
    public long Bytes => Mesh.VertexCount * (Mesh.Colors is null ? 32L : 36L) + Mesh.Indices.Length * 2L;

    /// <summary>Set by the renderer once the mesh is on the GPU; a merge waits for it before it is shown.</summary>
    public bool OnGpu { get; set; }

    /// <summary>Given up by its chunk (listed in <see cref="StaticBatches.Released"/>): never drawn again.</summary>
    internal bool Freed { get; set; }

    // The ranges whose indices the GPU's index buffer holds now, packed from its start, and how many
    // indices that is; a fresh upload holds them all. Then the ranges the last selection wanted.
    private readonly bool[] _onGpu;
    private readonly bool[] _want;
    private readonly int[] _order;
    private readonly float[] _nearness;
    private bool _packedSinceUpload;
    private readonly ushort[] _packed;
    private bool _packedNow;
    private uint _gpuId;

    /// <summary>Indices at the start of the GPU's index buffer now.</summary>
    public int GpuIndexCount { get; private set; }

    /// <summary>Whether range <paramref name="r"/> is drawn this frame (after a selection).</summary>
    public bool RangeDrawn(int r) => DrawIndexCount > 0 && _onGpu[r];

    /// <summary>Indices to draw this frame, from the start of the GPU's index buffer (0: nothing is seen).</summary>
    public int DrawIndexCount { get; private set; }

    /// <summary>What the GPU's index buffer must hold after a selection that returned true: <see cref="GpuIndexCount"/> of them.</summary>
    public ReadOnlySpan<ushort> PackedIndices => _packedNow ? _packed.AsSpan(0, GpuIndexCount) : Mesh.Indices;

    /// <summary>
    /// Picks the ranges any of the views sees (in its frustum, and not all turned away from its eye),
    /// packed nearest the first view's eye first. Returns true when the GPU's index buffer must be given <see cref="PackedIndices"/>
    /// before this frame's draws (the pick changed, or it is the first pick since an upload). <paramref name="gpuId"/> names the upload the buffer belongs to: a new
    /// one (the mesh uploaded again) holds every range. Seen by none, the buffer is left as it is.
    /// </summary>
    /// <param name="all">Every range, whatever the views see (to check that picking changes no pixel).</param>
    public bool Select(ReadOnlySpan<ViewFrustum> views, uint gpuId, bool all = false)
    {
        if (gpuId != _gpuId)
        {
            _gpuId = gpuId;
            Array.Fill(_onGpu, true);
            GpuIndexCount = Mesh.Indices.Length;
            _packedNow = false;
            _packedSinceUpload = false;
        }
        bool any = false, same = true, fogged = !Material.Unlit;
        // With one view, a batch or a group wholly behind its occluders has none of its runs seen,
        // without asking each; so has a group that no view's frustum holds.
        OcclusionBuffer? occlusion = !all && views.Length == 1 ? views[0].Occlusion : null;
        bool batchHidden = occlusion is not null && occlusion.Hides(Centre, Radius);
        foreach (RangeGroup g in Groups)
        {
            bool groupSeen = all;
            for (int v = 0; v < views.Length && !groupSeen && !batchHidden; v++) groupSeen = views[v].Sees(g.Centre, g.Radius);
            if (groupSeen && occlusion is not null && occlusion.Hides(g.Centre, g.Radius)) groupSeen = false;
            // A group wholly inside the one view's frustum holds its runs' spheres inside it too.
            bool inside = groupSeen && !all && views.Length == 1 && views[0].Holds(g.Centre, g.Radius);
            for (int r = g.First; r < g.First + g.Count; r++)
            {
                ref readonly MeshRange range = ref Ranges[r];
                bool seen = all;
                for (int v = 0; v < views.Length && !seen && groupSeen; v++) seen = views[v].Sees(in range, fogged, inside);
                _want[r] = seen;
                any |= seen;
                same &= seen == _onGpu[r];
            }
        }
        if (!any)
        {
            DrawIndexCount = 0;
            return false;
        }
        // Packed nearest the first view's eye first: inside the one draw, what is near hides what is
        // behind it before that is shaded. The order is made whenever the pick changes (often, as the
        // camera moves) and once after an upload; packing it again on every move costs more than it saves.
        if (same && _packedSinceUpload)
        {
            DrawIndexCount = GpuIndexCount;
            return false;
        }
        _packedNow = true;
        _packedSinceUpload = true;
        Vector3 eye = views.Length > 0 ? views[0].Eye : Centre;
        int picked = 0;
        for (int r = 0; r < Ranges.Length; r++)
        {
            _onGpu[r] = _want[r];
            if (!_want[r]) continue;
            _order[picked] = r;
            _nearness[picked++] = Vector3.Distance(eye, Ranges[r].Centre) - Ranges[r].Radius;
        }
        Array.Sort(_nearness, _order, 0, picked);
        int n = 0;
        for (int i = 0; i < picked; i++)
        {
            ref readonly MeshRange range = ref Ranges[_order[i]];
            Mesh.Indices.AsSpan(range.First, range.Count).CopyTo(_packed.AsSpan(n));
            n += range.Count;
        }
        GpuIndexCount = DrawIndexCount = n;
        return true;
    }
}

/// <summary>Ranges <see cref="First"/> to <see cref="First"/> + <see cref="Count"/> of a batch, and a sphere round all of them.</summary>
internal readonly record struct RangeGroup(int First, int Count, Vector3 Centre, float Radius);

/// <summary>
/// A run of a merged mesh's indices, bounded by a sphere. When its triangles all face one way (<see cref="Facing"/>, a unit
/// axis, each triangle's own normal within <see cref="Slack"/> of it), <see cref="Plane"/> is the least
/// of Facing . p over its corners: an eye behind every one of those planes sees only their backs,
/// which the GPU culls, so the run need not be submitted at all. Facing is zero for a mixed run.
/// </summary>
/// <remarks>
/// <see cref="DetailLength"/> and <see cref="DetailHeight"/>, when set, bound the objects the run holds: flat
/// things lying on the ground (markings, kerbs, paving), which a view leaves out once they would be
/// under half a pixel tall (see <see cref="FlatDetail"/>); <see cref="Bottom"/> is the run's lowest point.
/// <see cref="PieceSize"/>, when set, bounds the size of each loose piece the run holds, which a view
/// leaves out once it would span under a pixel (see <see cref="SmallPiece"/>).
/// </remarks>
internal readonly record struct MeshRange(int First, int Count, Vector3 Centre, float Radius, Vector3 Facing, float Plane, float Slack,
    float DetailLength = 0, float DetailHeight = 0, float Bottom = 0, float PieceSize = 0);

/// <summary>A view's frustum (world-space planes pointing in) and eye, for picking what it can see.</summary>
internal sealed class ViewFrustum
{
    private const float EdgeOn = 0.01f;

    private readonly Plane[] _planes = new Plane[6];

    public Vector3 Eye { get; private set; }

    /// <summary>Left, right, bottom, top, near, far.</summary>
    public ReadOnlySpan<Plane> Planes => _planes;

    /// <summary>Pixels a radian spans at the middle of the view; 0 leaves no small detail out.</summary>
    public float PixelsPerRadian { get; private set; }

    /// <summary>Where the view's fog begins and where it is whole, along the view (clip w); zeros for none.</summary>
    public Vector2 Fog { get; private set; }

    /// <summary>The view's picture of solid boxes, when it has one (set after <see cref="Set"/>): runs wholly behind them are not seen.</summary>
    public OcclusionBuffer? Occlusion { get; set; }

    /// <summary>
    /// From a view-projection matrix (row vectors, clip space -w..w) and the eye; <paramref name="pixelsPerRadian"/>
    /// for leaving small detail out, and the view's <paramref name="fog"/>, which leaves less of it to see.
    /// </summary>
    public void Set(in Matrix4x4 viewProjection, Vector3 eye, float pixelsPerRadian = 0, Vector2 fog = default)
    {
        PixelsPerRadian = pixelsPerRadian;
        Fog = fog;
        // A frustum serves whichever view comes at its place next frame: an occlusion picture is the main view's to give again.
        Occlusion = null;
        Matrix4x4 m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Plane.Normalize(new Plane(c4 + c1));
        _planes[1] = Plane.Normalize(new Plane(c4 - c1));
        _planes[2] = Plane.Normalize(new Plane(c4 + c2));
        _planes[3] = Plane.Normalize(new Plane(c4 - c2));
        _planes[4] = Plane.Normalize(new Plane(c4 + c3));
        _planes[5] = Plane.Normalize(new Plane(c4 - c3));
        Eye = eye;
    }

    /// <summary>
    /// At most the least clip w of a sphere: its distance in front of the near plane, which is the clip w
    /// less the near distance.
    /// </summary>
    public float NearestDepth(Vector3 centre, float radius) => MathF.Max(Plane.DotCoordinate(_planes[4], centre) - radius, 0);

    /// <summary>Whether a sphere lies wholly inside the frustum.</summary>
    public bool Holds(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (!(Plane.DotCoordinate(_planes[i], centre) >= radius)) return false;
        return true;
    }

    public bool Sees(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_planes[i], centre) < -radius) return false;
        return true;
    }

    /// <summary>
    /// In the frustum, not a run of faces all turned away from the eye, not wholly behind the view's
    /// occluders (<see cref="Occlusion"/>), and not detail too small to show:
    /// flat detail or small pieces, those of a <paramref name="fogged"/> material weighed by what the fog
    /// leaves of their colour (a mark half lost in the fog shows as little as one half the size).
    /// </summary>
    /// <param name="inFrustum">Known to lie wholly inside the frustum (its group does), so not tested against it again.</param>
    public bool Sees(in MeshRange range, bool fogged = false, bool inFrustum = false)
    {
        if (!inFrustum && !Sees(range.Centre, range.Radius)) return false;
        if ((range.DetailLength > 0 || range.PieceSize > 0) && PixelsPerRadian > 0)
        {
            float leaves = fogged ? SmallPiece.FogLeaves(NearestDepth(range.Centre, range.Radius), Fog) : 1;
            if (range.DetailLength > 0 && !FlatDetail.Shows(range, Eye, PixelsPerRadian * leaves)) return false;
            if (range.PieceSize > 0 && !SmallPiece.Shows(range, Eye, PixelsPerRadian, leaves)) return false;
        }
        if (range.Facing != Vector3.Zero)
        {
            // Each triangle's n . (eye - a) is at most Facing . eye - Plane + Slack * |eye - a|: below 0, every
            // one is a back face. A centimetre to spare, for faces seen almost edge on.
            float reach = Vector3.Distance(Eye, range.Centre) + range.Radius;
            if (Vector3.Dot(range.Facing, Eye) < range.Plane - range.Slack * reach - EdgeOn) return false;
        }
        // Last, being the dearest test.
        return Occlusion is not { } o || !o.Hides(range.Centre, range.Radius);
    }
}

/// <summary>
/// Keeps the static and dynamic mesh renderers of one scene in view. Static ones are merged per chunk:
/// (root object, material, square cell of <see cref="CellSize"/> metres on the ground, by the centre
/// of each mesh), so that the renderer culls chunk by chunk and a change costs one chunk, not a root.
/// Merges run off the frame thread: a changed chunk draws what it drew until its new merge is ready
/// (and, with <see cref="UploadsFirst"/>, on the GPU), then swaps it in. Each chunk keeps the merge of
/// all its members while they stay the same, so a chunk whose objects are hidden (a scenery set
/// switched off) keeps it, GPU copy included, and shows it again at once; a chunk hidden from the
/// start is merged in the background, so that showing it is as quick. What is kept for hidden chunks
/// is bounded by <see cref="ResidentBudgetBytes"/>, the longest hidden let go first. The first update
/// waits for whatever is drawn, so the first frame shows the whole scene. Dynamic renderers are listed
/// for drawing one by one. Work is done only for what changed: renderers joining or leaving the
/// scene, and the scene's queue of renderer changes. No GPU work here, so it runs in tests.
/// </summary>
internal sealed class StaticBatches
{
    public const int MaxVerticesPerBatch = ushort.MaxValue;
    public const float DefaultCellSize = 256;

    /// <summary>Kept for hidden chunks by default: a few cities' worth of scenery sets.</summary>
    public const long DefaultResidentBudget = 96L << 20;

    /// <summary>Runs each merge at once on the calling thread, as if the worker were instant (tests).</summary>
    public static readonly Action<Action> Inline = work => work();

    private static readonly List<StaticBatch> Nothing = new();

    private readonly Scene _scene;
    private readonly Action<Action> _runMerge;
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ChunkKey, Chunk> _chunks = new();
    private readonly List<Chunk> _chunkList = new();
    private readonly List<Chunk> _dirty = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<StaticBatch> _released = new();
    private readonly List<MeshRenderer> _changes = new();
    private readonly List<MergeJob> _jobs = new();
    // Merged meshes waiting for the GPU: those about to be drawn before those of hidden chunks.
    private readonly Queue<StaticBatch> _uploadsShown = new();
    private readonly Queue<StaticBatch> _uploadsHidden = new();
    private int _seenComponents = -1;
    private int _scanMark;
    private bool _listStale;
    private bool _started;
    private long _stamp;

    /// <param name="runMerge">Starts a merge's work; by default on the thread pool.</param>
    public StaticBatches(Scene scene, float cellSize = DefaultCellSize, Action<Action>? runMerge = null)
    {
        _scene = scene;
        CellSize = cellSize > 0 && float.IsFinite(cellSize) ? cellSize : DefaultCellSize;
        _runMerge = runMerge ?? (static work => ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false));
    }

    public Scene Scene => _scene;

    public float CellSize { get; }

    /// <summary>Every batch drawn now (of every chunk).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Mesh renderers that move: drawn one by one (check that each is live before drawing).</summary>
    public IReadOnlyList<MeshRenderer> Dynamic => _dynamic;

    /// <summary>Batches no chunk keeps any more, since the last <see cref="ClearReleased"/>: the renderer frees their GPU meshes.</summary>
    public IReadOnlyList<StaticBatch> Released => _released;

    /// <summary>Chunk merges started so far (a chunk shown again as it was merged costs none).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Chunks that hold static renderers, drawn or not.</summary>
    public int ChunkCount => _chunkList.Count;

    /// <summary>Merges started and not yet swapped in.</summary>
    public int PendingMerges => _jobs.Count;

    /// <summary>
    /// When set (by the renderer), a finished merge is swapped in only once the renderer has put its
    /// meshes on the GPU (<see cref="NextUpload"/>), a few a frame, so no frame pays for a whole set.
    /// The first update never waits for this: its batches are uploaded with the scene.
    /// </summary>
    public bool UploadsFirst { get; set; }

    /// <summary>Most bytes of merged meshes kept for chunks that do not draw them (hidden, or partly hidden).</summary>
    public long ResidentBudgetBytes { get; set; } = DefaultResidentBudget;

    /// <summary>Bytes of merged meshes kept now for chunks that do not draw them.</summary>
    public long HiddenResidentBytes
    {
        get
        {
            long sum = 0;
            for (int c = 0; c < _chunkList.Count; c++)
                if (_chunkList[c] is { Full: { } full } chunk && !ReferenceEquals(chunk.Shown, full)) sum += BytesOf(full);
            return sum;
        }
    }

    /// <summary>Stopwatch ticks spent in <see cref="Update"/>, for the frame bench.</summary>
    public long UpdateTicks { get; private set; }

    public void ClearReleased() => _released.Clear();

    /// <summary>The next merged mesh to put on the GPU (then <see cref="TakeUpload"/>); null when none waits.</summary>
    public StaticBatch? NextUpload()
    {
        while (true)
        {
            Queue<StaticBatch> q = _uploadsShown.Count > 0 ? _uploadsShown : _uploadsHidden;
            if (!q.TryPeek(out StaticBatch? b)) return null;
            if (!b.Freed && !b.OnGpu) return b;
            q.Dequeue();
        }
    }

    /// <summary>Takes the mesh <see cref="NextUpload"/> gave off the queue, as on the GPU now.</summary>
    public void TakeUpload()
    {
        if (NextUpload() is not { } b) return;
        b.OnGpu = true;
        (_uploadsShown.Count > 0 ? _uploadsShown : _uploadsHidden).Dequeue();
    }

    /// <summary>Brings the batches up to date; cheap when nothing changed.</summary>
    public void Update()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateNow();
        UpdateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Waits for every merge started (running the ones not begun here) and swaps each in, uploaded or not.</summary>
    public void Settle()
    {
        Update();
        for (int i = 0; i < _jobs.Count; i++) _jobs[i].Wait();
        if (ApplyFinished(stage: false)) Trim();
        if (_listStale) CollectBatches();
    }

    private void UpdateNow()
    {
        _changes.Clear();
        _scene.RendererChanges.TakeAll(_changes);
        bool rescan = _scene.ComponentSetVersion != _seenComponents;
        for (int i = 0; i < _changes.Count && !rescan; i++)
        {
            MeshRenderer mr = _changes[i];
            // A renderer that turned static or dynamic moves between the lists: look at everything.
            if (mr.IsStatic != _members.ContainsKey(mr) && mr.Scene == _scene) rescan = true;
        }
        if (rescan) Rescan();
        else
            for (int i = 0; i < _changes.Count; i++)
                if (_members.TryGetValue(_changes[i], out Member? m)) Refresh(m);
        _changes.Clear();
        bool changed = _dirty.Count > 0;
        if (changed) ResolveDirty();
        if (!_started)
        {
            // The scene's first frame shows all of it: wait for what is drawn (the merges run side by side).
            for (int i = 0; i < _jobs.Count; i++)
                if (_jobs[i].Chunk.DrawnCount > 0) _jobs[i].Wait();
        }
        if (_jobs.Count > 0) changed |= ApplyFinished(stage: UploadsFirst && _started);
        _started = true;
        if (changed) Trim();
        if (_listStale) CollectBatches();
    }

    private void Rescan()
    {
        _seenComponents = _scene.ComponentSetVersion;
        _scanMark++;
        _dynamic.Clear();
        IReadOnlyList<Component> comps = _scene.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr || mr.Owner.IsDestroyed) continue;
            if (!mr.IsStatic)
            {
                _dynamic.Add(mr);
                continue;
            }
            if (!_members.TryGetValue(mr, out Member? m))
            {
                m = new Member(mr);
                _members.Add(mr, m);
            }
            m.Mark = _scanMark;
            Refresh(m);
        }
        if (_members.Count == 0) return;
        List<Member>? gone = null;
        foreach (Member m in _members.Values)
            if (m.Mark != _scanMark) (gone ??= new()).Add(m);
        if (gone is null) return;
        foreach (Member m in gone)
        {
            Leave(m);
            _members.Remove(m.Renderer);
        }
    }

    /// <summary>Puts a static renderer in the chunk it belongs to now, drawn or not.</summary>
    private void Refresh(Member m)
    {
        MeshRenderer mr = m.Renderer;
        Transform t = mr.Transform;
        bool placed = !mr.Owner.IsDestroyed && mr.Mesh is { VertexCount: > 0 } && mr.Material is not null;
        if (!placed)
        {
            Leave(m);
            return;
        }
        if (m.Chunk is null || m.Mesh != mr.Mesh || m.Material != mr.Material || m.WorldVersion != t.WorldVersion || m.Chunk.Key.Root != RootOf(mr.Owner))
        {
            Mesh mesh = mr.Mesh!;
            Matrix4x4 world = t.LocalToWorld;
            Vector3 centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, world);
            var key = new ChunkKey(RootOf(mr.Owner), mr.Material!, Cell(centre.X), Cell(centre.Z));
            // Moved, or given another mesh: whatever chunk it ends in, its old one changes.
            Leave(m);
            if (!_chunks.TryGetValue(key, out Chunk? chunk))
            {
                chunk = new Chunk(key);
                _chunks.Add(key, chunk);
                _chunkList.Add(chunk);
            }
            m.Chunk = chunk;
            m.Mesh = mesh;
            m.Material = mr.Material;
            m.World = world;
            m.WorldVersion = t.WorldVersion;
            m.Drawn = false;
            chunk.Members.Add(m);
            MembersChanged(chunk);
        }
        bool drawn = mr.IsActiveAndEnabled;
        if (drawn == m.Drawn) return;
        m.Drawn = drawn;
        m.Chunk!.DrawnCount += drawn ? 1 : -1;
        m.Chunk.DrawnVersion++;
        MarkDirty(m.Chunk);
    }

    private void Leave(Member m)
    {
        if (m.Chunk is not { } chunk) return;
        chunk.Members.Remove(m);
        if (m.Drawn) chunk.DrawnCount--;
        m.Chunk = null;
        m.Drawn = false;
        MembersChanged(chunk);
    }

    /// <summary>Another set of members: the chunk's merge of all of them no longer holds.</summary>
    private void MembersChanged(Chunk chunk)
    {
        chunk.MemberVersion++;
        chunk.DrawnVersion++;
        chunk.Evicted = false;
        DropFull(chunk);
        MarkDirty(chunk);
    }

    private int Cell(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v / CellSize), -1e9f, 1e9f) : 0;

    private static SceneObject RootOf(SceneObject obj)
    {
        while (obj.Parent is { } p) obj = p;
        return obj;
    }

    private void MarkDirty(Chunk chunk)
    {
        if (chunk.Dirty) return;
        chunk.Dirty = true;
        _dirty.Add(chunk);
    }

    private void ResolveDirty()
    {
        for (int d = 0; d < _dirty.Count; d++)
        {
            Chunk chunk = _dirty[d];
            chunk.Dirty = false;
            if (chunk.Members.Count == 0)
            {
                Show(chunk, Nothing);
                chunk.Gone = true;
                _chunks.Remove(chunk.Key);
                _chunkList.Remove(chunk);
                continue;
            }
            if (chunk.DrawnCount == chunk.Members.Count)
            {
                // All of it: the kept merge at once, else a merge of all, shown when it is ready.
                if (chunk.Full is { } full) Show(chunk, full);
                else StartFull(chunk);
                continue;
            }
            if (chunk.DrawnCount == 0)
            {
                Show(chunk, Nothing);
                // Hidden from the start (or since it changed): merged now, for the moment it is shown.
                if (chunk.Full is null && !chunk.Evicted && HiddenResidentBytes + EstimateBytes(chunk) <= ResidentBudgetBytes) StartFull(chunk);
                continue;
            }
            if (chunk.Part is not { } part || part.Version != chunk.DrawnVersion) Start(chunk, full: false);
        }
        _dirty.Clear();
    }

    private void StartFull(Chunk chunk)
    {
        if (chunk.FullJob is not { } job || job.Version != chunk.MemberVersion) Start(chunk, full: true);
    }

    private void Start(Chunk chunk, bool full)
    {
        RebuildCount++;
        int n = 0;
        for (int i = 0; i < chunk.Members.Count; i++)
            if (full || chunk.Members[i].Drawn) n++;
        var parts = new (Mesh, Matrix4x4)[n];
        n = 0;
        for (int i = 0; i < chunk.Members.Count; i++)
        {
            Member m = chunk.Members[i];
            if (full || m.Drawn) parts[n++] = (m.Mesh!, m.World);
        }
        var job = new MergeJob(chunk, full, full ? chunk.MemberVersion : chunk.DrawnVersion, parts);
        if (full) chunk.FullJob = job;
        else chunk.Part = job;
        _jobs.Add(job);
        _runMerge(job.Run);
    }

    /// <summary>Swaps in the merges that are done (and, when staged, uploaded); drops those the chunk has outgrown.</summary>
    private bool ApplyFinished(bool stage)
    {
        bool applied = false;
        for (int i = _jobs.Count - 1; i >= 0; i--)
        {
            MergeJob job = _jobs[i];
            if (!job.Done) continue;
            List<StaticBatch> result = job.Result();
            Chunk chunk = job.Chunk;
            bool current = !chunk.Gone && (job.Full
                ? chunk.FullJob == job && job.Version == chunk.MemberVersion
                : chunk.Part == job && job.Version == chunk.DrawnVersion);
            if (current && stage && !AllOnGpu(result))
            {
                if (!job.Queued)
                {
                    job.Queued = true;
                    Queue<StaticBatch> q = chunk.DrawnCount > 0 ? _uploadsShown : _uploadsHidden;
                    foreach (StaticBatch b in result) q.Enqueue(b);
                }
                continue;
            }
            _jobs.RemoveAt(i);
            applied = true;
            if (!current)
            {
                foreach (StaticBatch b in result) Release(b);
                continue;
            }
            if (job.Full)
            {
                chunk.FullJob = null;
                chunk.Full = result;
                chunk.Evicted = false;
                chunk.HiddenSince = ++_stamp;
                if (chunk.DrawnCount == chunk.Members.Count) Show(chunk, result);
                else if (!AllOnGpu(result))
                    // Not staged (the first update's): still on the GPU ahead of being shown.
                    foreach (StaticBatch b in result) _uploadsHidden.Enqueue(b);
            }
            else
            {
                chunk.Part = null;
                Show(chunk, result);
            }
        }
        return applied;
    }

    private static bool AllOnGpu(List<StaticBatch> batches)
    {
        foreach (StaticBatch b in batches)
            if (!b.OnGpu) return false;
        return true;
    }

    /// <summary>Draws <paramref name="list"/> for the chunk; what it drew before goes unless the chunk keeps it.</summary>
    private void Show(Chunk chunk, List<StaticBatch> list)
    {
        if (ReferenceEquals(chunk.Shown, list)) return;
        foreach (StaticBatch b in chunk.Shown)
            if (!list.Contains(b) && !(chunk.Full?.Contains(b) ?? false)) Release(b);
        // The kept merge stops being drawn: over the budget, the longest hidden go first.
        if (chunk.Full is not null && ReferenceEquals(chunk.Shown, chunk.Full)) chunk.HiddenSince = ++_stamp;
        chunk.Shown = list;
        _listStale = true;
    }

    private void DropFull(Chunk chunk)
    {
        if (chunk.Full is not { } full) return;
        chunk.Full = null;
        foreach (StaticBatch b in full)
            if (!chunk.Shown.Contains(b)) Release(b);
    }

    private void Release(StaticBatch b)
    {
        if (b.Freed) return;
        b.Freed = true;
        _released.Add(b);
    }

    /// <summary>Over the budget: the chunks hidden longest let their kept merges go (merged again when shown).</summary>
    private void Trim()
    {
        long over = HiddenResidentBytes - ResidentBudgetBytes;
        while (over > 0)
        {
            Chunk? oldest = null;
            foreach (Chunk c in _chunkList)
                if (c.Full is { } f && !ReferenceEquals(c.Shown, f) && (oldest is null || c.HiddenSince < oldest.HiddenSince)) oldest = c;
            if (oldest is null) return;
            over -= BytesOf(oldest.Full!);
            DropFull(oldest);
            oldest.Evicted = true;
        }
    }

    private static long BytesOf(List<StaticBatch> batches)
    {
        long sum = 0;
        foreach (StaticBatch b in batches) sum += b.Bytes;
        return sum;
    }

    private static long EstimateBytes(Chunk chunk)
    {
        long sum = 0;
        foreach (Member m in chunk.Members) sum += m.Mesh!.VertexCount * 36L + m.Mesh.Indices.Length * 2L;
        return sum;
    }

    private void CollectBatches()
    {
        _listStale = false;
        _batches.Clear();
        for (int c = 0; c < _chunkList.Count; c++) _batches.AddRange(_chunkList[c].Shown);
    }

    private readonly record struct ChunkKey(SceneObject Root, Material Material, int X, int Z);

    private sealed class Chunk(ChunkKey key)
    {
        public ChunkKey Key { get; } = key;
        public List<Member> Members { get; } = new();
        public int DrawnCount { get; set; }

        /// <summary>Counts changes of the member set, and of it or what of it is drawn.</summary>
        public int MemberVersion { get; set; }
        public int DrawnVersion { get; set; }

        /// <summary>What the chunk draws now (the list may be <see cref="Full"/> itself).</summary>
        public List<StaticBatch> Shown { get; set; } = Nothing;

        /// <summary>The merge of every member, while the members are those it was merged from.</summary>
        public List<StaticBatch>? Full { get; set; }

        public MergeJob? FullJob { get; set; }
        public MergeJob? Part { get; set; }
        public bool Dirty { get; set; }
        public bool Gone { get; set; }

        /// <summary>Its kept merge was let go for the budget: not merged again until it is shown or changes.</summary>
        public bool Evicted { get; set; }

        public long HiddenSince { get; set; }
    }

    private sealed class Member(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Chunk? Chunk { get; set; }
        public Mesh? Mesh { get; set; }
        public Material? Material { get; set; }
        public Matrix4x4 World { get; set; }
        public int WorldVersion { get; set; }
        public bool Drawn { get; set; }
        public int Mark { get; set; }
    }

    /// <summary>One chunk's merge from a copy of its members taken on the frame thread; run once, by the worker or by whoever waits first.</summary>
    private sealed class MergeJob(Chunk chunk, bool full, int version, (Mesh Mesh, Matrix4x4 World)[] parts)
    {
        private int _state;
        private List<StaticBatch>? _result;
        private ExceptionDispatchInfo? _error;

        public Chunk Chunk { get; } = chunk;
        public bool Full { get; } = full;
        public int Version { get; } = version;
        public bool Queued { get; set; }
        public bool Done => Volatile.Read(ref _state) == 2;

        public void Run()
        {
            if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return;
            try
            {
                _result = Merge(Chunk.Key, parts);
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
            Volatile.Write(ref _state, 2);
        }

        public void Wait()
        {
            Run();
            var spin = new SpinWait();
            while (!Done) spin.SpinOnce();
        }

        public List<StaticBatch> Result()
        {
            _error?.Throw();
            return _result!;
        }
    }

    /// <summary>Side of the squares of the ground a batch's triangles are sorted into, each drawn or not as the view sees it.</summary>
    public const float RangeCell = 32;

    private static List<StaticBatch> Merge(ChunkKey key, (Mesh Mesh, Matrix4x4 World)[] parts)
    {
        var batches = new List<StaticBatch>();
        MeshBuilder? builder = null;
        int vertices = 0;
        string name = $"{key.Root.Name}/{key.Material.Name}/{key.X},{key.Z}";
        foreach ((Mesh mesh, Matrix4x4 world) in parts)
        {
            if (builder is not null && vertices + mesh.VertexCount > MaxVerticesPerBatch)
            {
                batches.Add(Sorted(key, builder.Build()));
                builder = null;
            }
            if (builder is null)
            {
                builder = new MeshBuilder(name);
                vertices = 0;
            }
            builder.Append(mesh, world);
            vertices += mesh.VertexCount;
        }
        if (builder is not null && builder.Count > 0) batches.Add(Sorted(key, builder.Build()));
        return batches;
    }

    /// <summary>
    /// The merged mesh with its triangles sorted by the square of the ground their centre lies in, the
    /// axis they face along (if any), their own flat-detail class (<see cref="FlatDetail"/>) and their
    /// piece's class (<see cref="SmallPiece"/>), each run one range bounded by its own vertices;
    /// triangles and their winding are kept, only their order changes.
    /// </summary>
    private static StaticBatch Sorted(ChunkKey key, Mesh mesh)
    {
        Vector3[] p = mesh.Positions;
        ushort[] idx = mesh.Indices;
        int n = idx.Length / 3;
        byte[] pieces = SmallPiece.Classes(p, idx);
        // One number a triangle, its run's key above its place in the mesh: sorting numbers is many
        // times quicker than sorting tuples, and equal keys keep their triangles in order.
        var keys = new ulong[n];
        for (int t = 0; t < n; t++)
        {
            Vector3 a = p[idx[3 * t]], b = p[idx[3 * t + 1]], c = p[idx[3 * t + 2]];
            Vector3 centroid = (a + b + c) / 3;
            keys[t] = RunKey(RangeOf(centroid.X), RangeOf(centroid.Z), FaceOf(Vector3.Cross(b - a, c - a)), FlatDetail.ClassOf(a, b, c), pieces[t]) << OrderBits | (uint)t;
        }
        Array.Sort(keys);
        var sorted = new ushort[idx.Length];
        for (int t = 0; t < n; t++)
        {
            int o = (int)(keys[t] & OrderMask);
            sorted[3 * t] = idx[3 * o];
            sorted[3 * t + 1] = idx[3 * o + 1];
            sorted[3 * t + 2] = idx[3 * o + 2];
        }
        var ranges = new List<MeshRange>();
        var groups = new List<RangeGroup>();
        ulong groupCell = ulong.MaxValue;
        int groupFirst = 0;
        void CloseGroup()
        {
            if (ranges.Count == groupFirst) return;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int r = groupFirst; r < ranges.Count; r++)
            {
                lo = Vector3.Min(lo, ranges[r].Centre - new Vector3(ranges[r].Radius));
                hi = Vector3.Max(hi, ranges[r].Centre + new Vector3(ranges[r].Radius));
            }
            groups.Add(new RangeGroup(groupFirst, ranges.Count - groupFirst, (lo + hi) / 2, (hi - lo).Length() / 2));
            groupFirst = ranges.Count;
        }
        for (int start = 0, t = 1; t <= n; t++)
        {
            ulong run = keys[start] >> OrderBits;
            if (t < n && keys[t] >> OrderBits == run) continue;
            ulong cell = run >> (FaceBits + DetailBits + PieceBits);
            if (cell != groupCell)
            {
                CloseGroup();
                groupCell = cell;
            }
            int face = (int)(run >> (DetailBits + PieceBits)) & FaceMask;
            byte detail = (byte)((run >> PieceBits) & DetailMask), piece = (byte)(run & PieceMask);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            Vector3 facing = face < Axes.Length ? Axes[face] : Vector3.Zero;
            float plane = float.MaxValue, slack = 0;
            for (int i = 3 * start; i < 3 * t; i++)
            {
                Vector3 v = p[sorted[i]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
                plane = MathF.Min(plane, Vector3.Dot(facing, v));
                if (i % 3 == 0) slack = MathF.Max(slack, (Vector3.Normalize(Vector3.Cross(p[sorted[i + 1]] - v, p[sorted[i + 2]] - v)) - facing).Length());
            }
            if (facing == Vector3.Zero) plane = slack = 0;
            (float length, float height) = FlatDetail.SizeOf(detail);
            ranges.Add(new MeshRange(3 * start, 3 * (t - start), (min + max) / 2, (max - min).Length() / 2, facing, plane, slack, length, height, min.Y,
                SmallPiece.SizeOf(piece)));
            start = t;
        }
        CloseGroup();
        var m = new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, sorted, mesh.Colors);
        return new StaticBatch(key.Root, key.Material, m, ranges.ToArray(), groups.ToArray());
    }

    // The six axes (faces lying exactly along one, with no slack), then the 26 ways to a cube's faces,
    // edges and corners (leaning faces, each run within about 27 degrees of its way), then none.
    private static readonly Vector3[] Axes = BuildAxes();
    private const int ExactAxes = 6;

    private static Vector3[] BuildAxes()
    {
        var axes = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) axes.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return axes.ToArray();
    }

    /// <summary>
    /// The way a triangle's normal lies (index into <see cref="Axes"/>): an axis it lies along, else the
    /// nearest of the 26 leaning ways, so that a round post's far faces form runs a view can see all turned
    /// away; past them for one with no area.
    /// </summary>
    private static int FaceOf(Vector3 normal)
    {
        float length = normal.Length();
        if (!(length > 1e-12f)) return Axes.Length;
        Vector3 n = normal / length;
        for (int i = 0; i < ExactAxes; i++)
            if (Vector3.Dot(n, Axes[i]) > 0.9999f) return i;
        int best = ExactAxes;
        float most = float.MinValue;
        for (int i = ExactAxes; i < Axes.Length; i++)
        {
            float d = Vector3.Dot(n, Axes[i]);
            if (d > most)
            {
                most = d;
                best = i;
            }
        }
        return best;
    }

    // A run's key: the square of the ground (each side's index kept to its low bits: squares 131 km
    // apart would share a run, harmlessly, since a run is bounded by its own triangles), the face's way,
    // the flat-detail class and the piece's class; the triangle's place below it.
    private const int CellBits = 12, FaceBits = 6, DetailBits = 4, PieceBits = 3, OrderBits = 64 - 2 * CellBits - FaceBits - DetailBits - PieceBits;
    private const int CellMask = (1 << CellBits) - 1, FaceMask = (1 << FaceBits) - 1, DetailMask = (1 << DetailBits) - 1, PieceMask = (1 << PieceBits) - 1;
    private const ulong OrderMask = (1UL << OrderBits) - 1;

    private static ulong RunKey(int x, int z, int face, byte detail, byte piece) =>
        (ulong)(x & CellMask) << (CellBits + FaceBits + DetailBits + PieceBits) | (ulong)(z & CellMask) << (FaceBits + DetailBits + PieceBits)
        | (ulong)face << (DetailBits + PieceBits) | (ulong)detail << PieceBits | piece;

    private static int RangeOf(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Floor(v / RangeCell), -1e9f, 1e9f) : 0;
}
