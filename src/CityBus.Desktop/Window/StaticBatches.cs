using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Desktop.Window;

/// <summary>
/// Merged static geometry of one root object and one material: at most 65,535 vertices (16-bit
/// indices), in world space. The renderer uploads it and keeps its GPU handle in <see cref="GpuSlot"/>.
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
/// Keeps the static and dynamic mesh renderers of one scene in view: static ones merged per
/// (root object, material), rebuilt for a root when something under it is shown, hidden, added or
/// removed; dynamic ones listed for drawing one by one. No GPU work here, so it runs in tests.
/// </summary>
internal sealed class StaticBatches
{
    public const int MaxVerticesPerBatch = ushort.MaxValue;

    private readonly Scene _scene;
    private readonly Dictionary<SceneObject, RootGroup> _groups = new();
    private readonly List<RootGroup> _groupList = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<StaticBatch> _released = new();
    private readonly List<MeshRenderer> _scratch = new();
    private int _seenStructure = -1;
    private int _seenComponents = -1;

    public StaticBatches(Scene scene) => _scene = scene;

    public Scene Scene => _scene;

    /// <summary>Every current batch (of every root).</summary>
    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Mesh renderers that move: drawn one by one (check that each is live before drawing).</summary>
    public IReadOnlyList<MeshRenderer> Dynamic => _dynamic;

    /// <summary>Batches replaced since the last <see cref="ClearReleased"/>: the renderer frees their GPU meshes.</summary>
    public IReadOnlyList<StaticBatch> Released => _released;

    public int RebuildCount { get; private set; }

    public void ClearReleased() => _released.Clear();

    /// <summary>Brings the batches up to date; cheap when nothing changed.</summary>
    public void Update()
    {
        if (_scene.StructureVersion != _seenStructure || _scene.Components.Count != _seenComponents)
        {
            _seenStructure = _scene.StructureVersion;
            _seenComponents = _scene.Components.Count;
            Rescan();
        }
        bool changed = false;
        for (int g = 0; g < _groupList.Count; g++)
        {
            RootGroup group = _groupList[g];
            if (!group.Dirty && group.StateChanged()) group.Dirty = true;
            if (group.Dirty)
            {
                Rebuild(group);
                changed = true;
            }
        }
        if (changed) CollectBatches();
    }

    private void Rescan()
    {
        _dynamic.Clear();
        for (int g = 0; g < _groupList.Count; g++) _groupList[g].Next.Clear();
        IReadOnlyList<SceneObject> roots = _scene.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            SceneObject root = roots[r];
            if (root.IsDestroyed || root.Parent is not null) continue;
            _scratch.Clear();
            Collect(root, _scratch);
            if (_scratch.Count == 0 && !_groups.ContainsKey(root)) continue;
            if (!_groups.TryGetValue(root, out RootGroup? group))
            {
                group = new RootGroup(root);
                _groups.Add(root, group);
                _groupList.Add(group);
            }
            group.Next.AddRange(_scratch);
        }
        bool removed = false;
        for (int g = _groupList.Count - 1; g >= 0; g--)
        {
            RootGroup group = _groupList[g];
            bool gone = group.Root.IsDestroyed || group.Root.Scene != _scene || group.Root.Parent is not null;
            if (gone || group.Next.Count == 0)
            {
                if (group.Batches.Count > 0) { _released.AddRange(group.Batches); group.Batches.Clear(); removed = true; }
                _groups.Remove(group.Root);
                _groupList.RemoveAt(g);
                continue;
            }
            if (!group.SameRenderers()) group.Dirty = true;
            group.SwapInNext();
        }
        if (removed) CollectBatches();
    }

    private void Collect(SceneObject obj, List<MeshRenderer> statics)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer mr) continue;
            if (mr.IsStatic) statics.Add(mr);
            else _dynamic.Add(mr);
        }
        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], statics);
    }

    private void Rebuild(RootGroup group)
    {
        group.Dirty = false;
        RebuildCount++;
        _released.AddRange(group.Batches);
        group.Batches.Clear();
        group.RecordState();
        // One pass per material, in the order the materials first appear, so batches come out stable.
        var done = new HashSet<Material>();
        for (int i = 0; i < group.Renderers.Count; i++)
        {
            Material? material = group.Renderers[i].Material;
            if (material is null || !group.Included[i] || !done.Add(material)) continue;
            MeshBuilder? builder = null;
            int vertices = 0;
            for (int j = i; j < group.Renderers.Count; j++)
            {
                MeshRenderer mr = group.Renderers[j];
                if (!group.Included[j] || mr.Material != material || mr.Mesh is not { } mesh || mesh.VertexCount == 0) continue;
                if (builder is not null && vertices + mesh.VertexCount > MaxVerticesPerBatch)
                {
                    group.Batches.Add(new StaticBatch(group.Root, material, builder.Build()));
                    builder = null;
                }
                builder ??= new MeshBuilder($"{group.Root.Name}/{material.Name}");
                if (builder.Count == 0) vertices = 0;
                builder.Append(mesh, mr.Transform.LocalToWorld);
                vertices += mesh.VertexCount;
            }
            if (builder is not null && builder.Count > 0) group.Batches.Add(new StaticBatch(group.Root, material, builder.Build()));
        }
    }

    private void CollectBatches()
    {
        _batches.Clear();
        for (int g = 0; g < _groupList.Count; g++) _batches.AddRange(_groupList[g].Batches);
    }

    private sealed class RootGroup(SceneObject root)
    {
        public SceneObject Root { get; } = root;
        public List<MeshRenderer> Renderers { get; private set; } = new();
        public List<MeshRenderer> Next { get; private set; } = new();
        public List<bool> Included { get; } = new();
        public List<Mesh?> Meshes { get; } = new();
        public List<Material?> Materials { get; } = new();
        public List<StaticBatch> Batches { get; } = new();
        public bool Dirty { get; set; } = true;

        public bool SameRenderers()
        {
            if (Next.Count != Renderers.Count) return false;
            for (int i = 0; i < Next.Count; i++)
                if (Next[i] != Renderers[i]) return false;
            return true;
        }

        public void SwapInNext()
        {
            (Renderers, Next) = (Next, Renderers);
            Next.Clear();
        }

        public void RecordState()
        {
            Included.Clear();
            Meshes.Clear();
            Materials.Clear();
            for (int i = 0; i < Renderers.Count; i++)
            {
                MeshRenderer mr = Renderers[i];
                Included.Add(IsDrawn(mr));
                Meshes.Add(mr.Mesh);
                Materials.Add(mr.Material);
            }
        }

        /// <summary>Something under the root was shown, hidden, enabled, disabled or given another mesh or material.</summary>
        public bool StateChanged()
        {
            if (Included.Count != Renderers.Count) return true;
            for (int i = 0; i < Renderers.Count; i++)
            {
                MeshRenderer mr = Renderers[i];
                if (Included[i] != IsDrawn(mr) || Meshes[i] != mr.Mesh || Materials[i] != mr.Material) return true;
            }
            return false;
        }

        private static bool IsDrawn(MeshRenderer mr) =>
            mr.IsActiveAndEnabled && mr.Mesh is not null && mr.Material is not null;
    }
}
