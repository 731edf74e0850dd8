using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Desktop.Window;

/// <summary>
/// Merged static geometry of one chunk: one root object, one material, one cell of the ground; at most
/// 65,535 vertices (16-bit indices), in world space. The renderer uploads it and keeps its GPU handle
/// in <see cref="GpuSlot"/>.
/// </summary>
internal sealed class StaticBatch
{
    public StaticBatch(SceneObject root, Material material, Mesh mesh)
    {
        Root = root;
        Material = material;
        Mesh = mesh;
        Centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() / 2;
    }

    public SceneObject Root { get; }
    public Material Material { get; }
    public Mesh Mesh { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }

    /// <summary>Index of the uploaded mesh in the renderer's GPU cache; -1 before upload.</summary>
    public int GpuSlot { get; set; } = -1;
}

/// <summary>
/// Keeps the static and dynamic mesh renderers of one scene in view. Static ones are merged per chunk:
/// (root object, material, square cell of <see cref="CellSize"/> metres on the ground, by the centre
/// of each mesh), so that the renderer culls chunk by chunk and a change costs one chunk, not a root.
/// A chunk whose objects are all hidden (a scenery set switched off) keeps its merged mesh and shows
/// it again without merging. Dynamic ones are listed for drawing one by one. Work is done only for
/// what changed: renderers joining or leaving the scene, and the scene's queue of renderer changes.
/// No GPU work here, so it runs in tests.
/// </summary>
internal sealed class StaticBatches
{
    public const int MaxVerticesPerBatch = ushort.MaxValue;
    public const float DefaultCellSize = 256;

    private readonly Scene _scene;
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ChunkKey, Chunk> _chunks = new();
    private readonly List<Chunk> _chunkList = new();
    private readonly List<Chunk> _dirty = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<StaticBatch> _released = new();
    private readonly List<MeshRenderer> _changes = new();
    private int _seenComponents = -1;
    private int _scanMark;
    private bool _listStale;

    public StaticBatches(Scene scene, float cellSize = DefaultCellSize)
    {
        _scene = scene;
        CellSize = cellSize > 0 && float.IsFinite(cellSize) ? cellSize : DefaultCellSize;
    }

    public Scene Scene => _scene;

    public float CellSize { get; }

    /// <summary>Every current batch (of every chunk).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Mesh renderers that move: drawn one by one (check that each is live before drawing).</summary>
    public IReadOnlyList<MeshRenderer> Dynamic => _dynamic;

    /// <summary>Batches replaced since the last <see cref="ClearReleased"/>: the renderer frees their GPU meshes.</summary>
    public IReadOnlyList<StaticBatch> Released => _released;

    /// <summary>Chunk merges so far (a chunk shown again as it was merged costs none).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>Chunks that hold static renderers, drawn or not.</summary>
    public int ChunkCount => _chunkList.Count;

    public void ClearReleased() => _released.Clear();

    /// <summary>Brings the batches up to date; cheap when nothing changed.</summary>
    public void Update()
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
        if (_dirty.Count > 0) RebuildDirty();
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
            chunk.Full = null;
            MarkDirty(chunk);
        }
        bool drawn = mr.IsActiveAndEnabled;
        if (drawn == m.Drawn) return;
        m.Drawn = drawn;
        m.Chunk!.DrawnCount += drawn ? 1 : -1;
        MarkDirty(m.Chunk);
    }

    private void Leave(Member m)
    {
        if (m.Chunk is not { } chunk) return;
        chunk.Members.Remove(m);
        if (m.Drawn) chunk.DrawnCount--;
        chunk.Full = null;
        m.Chunk = null;
        m.Drawn = false;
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

    private void RebuildDirty()
    {
        for (int d = 0; d < _dirty.Count; d++)
        {
            Chunk chunk = _dirty[d];
            chunk.Dirty = false;
            _listStale = true;
            if (chunk.DrawnCount == chunk.Members.Count && chunk.Full is { } full && chunk.Shows(full)) continue;
            _released.AddRange(chunk.Batches);
            chunk.Batches.Clear();
            if (chunk.Members.Count == 0)
            {
                _chunks.Remove(chunk.Key);
                _chunkList.Remove(chunk);
                continue;
            }
            if (chunk.DrawnCount == 0) continue;
            if (chunk.DrawnCount == chunk.Members.Count && chunk.Full is { } ready)
            {
                foreach (Mesh mesh in ready) chunk.Batches.Add(new StaticBatch(chunk.Key.Root, chunk.Key.Material, mesh));
                continue;
            }
            Merge(chunk);
        }
        _dirty.Clear();
    }

    private void Merge(Chunk chunk)
    {
        RebuildCount++;
        var meshes = new List<Mesh>();
        MeshBuilder? builder = null;
        int vertices = 0;
        string name = $"{chunk.Key.Root.Name}/{chunk.Key.Material.Name}/{chunk.Key.X},{chunk.Key.Z}";
        for (int i = 0; i < chunk.Members.Count; i++)
        {
            Member m = chunk.Members[i];
            if (!m.Drawn) continue;
            if (builder is not null && vertices + m.Mesh!.VertexCount > MaxVerticesPerBatch)
            {
                meshes.Add(builder.Build());
                builder = null;
            }
            builder ??= new MeshBuilder(name);
            if (builder.Count == 0) vertices = 0;
            builder.Append(m.Mesh!, m.World);
            vertices += m.Mesh!.VertexCount;
        }
        if (builder is not null && builder.Count > 0) meshes.Add(builder.Build());
        foreach (Mesh mesh in meshes) chunk.Batches.Add(new StaticBatch(chunk.Key.Root, chunk.Key.Material, mesh));
        // Merged with everything in it: kept for the next time the whole chunk shows again.
        if (chunk.DrawnCount == chunk.Members.Count) chunk.Full = meshes;
    }

    private void CollectBatches()
    {
        _listStale = false;
        _batches.Clear();
        for (int c = 0; c < _chunkList.Count; c++) _batches.AddRange(_chunkList[c].Batches);
    }

    private readonly record struct ChunkKey(SceneObject Root, Material Material, int X, int Z);

    private sealed class Chunk(ChunkKey key)
    {
        public ChunkKey Key { get; } = key;
        public List<Member> Members { get; } = new();
        public int DrawnCount { get; set; }
        public List<StaticBatch> Batches { get; } = new();

        /// <summary>The merge of every member, while the membership is what it was merged from.</summary>
        public List<Mesh>? Full { get; set; }

        public bool Dirty { get; set; }

        public bool Shows(List<Mesh> meshes)
        {
            if (Batches.Count != meshes.Count) return false;
            for (int i = 0; i < meshes.Count; i++)
                if (Batches[i].Mesh != meshes[i]) return false;
            return true;
        }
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
}
