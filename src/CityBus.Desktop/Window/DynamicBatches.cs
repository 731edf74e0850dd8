using System.Numerics;
using Raylib_cs;
using EngineMaterial = CityBus.Engine.Rendering.Material;
using EngineMesh = CityBus.Engine.Rendering.Mesh;

namespace CityBus.Desktop.Window;

/// <summary>
/// Moving meshes drawn a material at a time: each view, the visible opaque parts of the bus and the
/// traffic cars are transformed into world space on the CPU and written into one dynamic GPU mesh per
/// material (more when one fills up), so thirty cars of six parts cost a draw per paint, not 180.
/// A few thousand vertices a frame is far cheaper here than a draw call on a software renderer.
/// Nothing is allocated per frame once every material has its stream.
/// </summary>
internal sealed unsafe class DynamicBatches : IDisposable
{
    /// <summary>Meshes larger than this are drawn on their own (copying them each frame would cost more than the draw).</summary>
    public const int MaxMeshVertices = 4096;

    private const int StreamVertices = 32_768;
    private const int StreamTriangles = 49_152;
    private const int IndexBuffer = 6;   // raylib's slot of the index buffer among a mesh's buffers

    private readonly Dictionary<EngineMaterial, MaterialStreams> _byMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly List<MaterialStreams> _order = new();
    private readonly List<(Stream Stream, EngineMaterial Material)> _filled = new();

    /// <summary>True when a mesh goes into a stream rather than being drawn alone.</summary>
    public static bool Accepts(EngineMesh mesh, EngineMaterial material) =>
        mesh.VertexCount <= MaxMeshVertices && material.Color.A == 255;

    /// <summary>
    /// Starts a view from <paramref name="eye"/>: every stream empty. Triangles turned away from the eye
    /// are left out of the streams as they are written (the GPU would cull them, after paying for their
    /// vertices and setup): about half of every closed part.
    /// </summary>
    public void Begin(Vector3 eye)
    {
        _eye = eye;
        for (int i = 0; i < _order.Count; i++) _order[i].Reset();
    }

    private Vector3 _eye;

    /// <summary>Writes the turned-away triangles too (to check that leaving them out changes no pixel).</summary>
    internal static bool KeepTurnedAway { get; set; }

    /// <summary>Appends a mesh placed by <paramref name="world"/> to its material's stream.</summary>
    public void Add(EngineMesh mesh, EngineMaterial material, in Matrix4x4 world) => SetFor(material).Add(mesh, world, _eye);

    /// <summary>
    /// Makes a material's first stream before any frame needs it, so that a part first shown mid-drive
    /// (a signal's amber lamp) costs no allocation and no buffer upload then.
    /// </summary>
    public void Prepare(EngineMaterial material) => SetFor(material).Prepare();

    private MaterialStreams SetFor(EngineMaterial material)
    {
        if (!_byMaterial.TryGetValue(material, out MaterialStreams? set))
        {
            set = new MaterialStreams(material);
            _byMaterial.Add(material, set);
            _order.Add(set);
        }
        return set;
    }

    /// <summary>Sends what this view wrote to the GPU and lists the filled streams for drawing.</summary>
    public void Upload()
    {
        _filled.Clear();
        for (int i = 0; i < _order.Count; i++)
        {
            MaterialStreams set = _order[i];
            set.Upload();
            for (int s = 0; s < set.Used; s++)
                if (set.Streams[s].Triangles > 0) _filled.Add((set.Streams[s], set.Material));
        }
    }

    /// <summary>Streams filled by this view, after <see cref="Upload"/>.</summary>
    public int Count => _filled.Count;

    /// <summary>A filled stream's GPU mesh (its counts cut to what this view wrote) and material.</summary>
    public (Raylib_cs.Mesh Mesh, EngineMaterial Material) this[int index] => (_filled[index].Stream.Gpu, _filled[index].Material);

    public void Dispose()
    {
        foreach (MaterialStreams set in _order)
            foreach (Stream s in set.Streams) s.Dispose();
        _order.Clear();
        _byMaterial.Clear();
    }

    private sealed class MaterialStreams(EngineMaterial material)
    {
        public EngineMaterial Material { get; } = material;
        public List<Stream> Streams { get; } = new();
        public int Used { get; private set; }

        public void Reset()
        {
            for (int i = 0; i < Used; i++) Streams[i].Reset();
            Used = 0;
        }

        public void Add(EngineMesh mesh, in Matrix4x4 world, Vector3 eye)
        {
            if (Used == 0 || !Streams[Used - 1].Fits(mesh))
            {
                if (Used == Streams.Count) Streams.Add(new Stream());
                Used++;
            }
            Streams[Used - 1].Add(mesh, world, eye);
        }

        public void Prepare()
        {
            if (Streams.Count == 0) Streams.Add(new Stream());
        }

        public void Upload()
        {
            for (int i = 0; i < Used; i++) Streams[i].Upload();
        }
    }

    private sealed class Stream : IDisposable
    {
        private Raylib_cs.Mesh _gpu;
        private int _vertices;

        public Stream()
        {
            _gpu = new Raylib_cs.Mesh(StreamVertices, StreamTriangles);
            _gpu.AllocVertices();
            _gpu.AllocNormals();
            _gpu.AllocTexCoords();
            _gpu.AllocColors();
            _gpu.AllocIndices();
            Raylib.UploadMesh(ref _gpu, true);
        }

        public int Triangles { get; private set; }

        /// <summary>The GPU mesh, its triangle count cut to what this view wrote.</summary>
        public Raylib_cs.Mesh Gpu
        {
            get
            {
                Raylib_cs.Mesh m = _gpu;
                m.VertexCount = _vertices;
                m.TriangleCount = Triangles;
                return m;
            }
        }

        public bool Fits(EngineMesh mesh) =>
            _vertices + mesh.VertexCount <= StreamVertices && Triangles + mesh.TriangleCount <= StreamTriangles;

        public void Reset()
        {
            _vertices = 0;
            Triangles = 0;
        }

        // One thread draws: the placed positions of the mesh being added, and where each of its
        // vertices went in the stream (-1: not yet written), shared by every stream.
        private static readonly Vector3[] Placed = new Vector3[MaxMeshVertices];
        private static readonly int[] Written = new int[MaxMeshVertices];

        public void Add(EngineMesh mesh, in Matrix4x4 world, Vector3 eye)
        {
            Vector3[] p = mesh.Positions;
            for (int i = 0; i < p.Length; i++)
            {
                Placed[i] = Vector3.Transform(p[i], world);
                Written[i] = -1;
            }
            // Normals go through the inverse transpose, so a stretched part still lights right.
            Matrix4x4 normal = Matrix4x4.Invert(world, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : world;
            Span<ushort> idx = _gpu.IndicesAs<ushort>();
            ushort[] src = mesh.Indices;
            int kept = Triangles * 3, count = mesh.TriangleCount * 3;
            for (int i = 0; i < count; i += 3)
            {
                int a = src[i], b = src[i + 1], c = src[i + 2];
                // Counter-clockwise seen from the eye is the front (what the GPU keeps); edge on is kept too.
                Vector3 pa = Placed[a];
                if (!KeepTurnedAway && Vector3.Dot(Vector3.Cross(Placed[b] - pa, Placed[c] - pa), eye - pa) < 0) continue;
                idx[kept] = Write(a, mesh, normal);
                idx[kept + 1] = Write(b, mesh, normal);
                idx[kept + 2] = Write(c, mesh, normal);
                kept += 3;
            }
            Triangles = kept / 3;
        }

        // Only the vertices of the triangles kept go into the stream: the GPU would set up every
        // vertex it is given, used or not.
        private ushort Write(int v, EngineMesh mesh, in Matrix4x4 normal)
        {
            int at = Written[v];
            if (at >= 0) return (ushort)at;
            at = _vertices++;
            Written[v] = at;
            ((Vector3*)_gpu.Vertices)[at] = Placed[v];
            ((Vector3*)_gpu.Normals)[at] = Vector3.TransformNormal(mesh.Normals[v], normal);
            ((Vector2*)_gpu.TexCoords)[at] = mesh.Uvs[v];
            var colors = mesh.Colors;
            ((uint*)_gpu.Colors)[at] = colors is null ? 0xFFFFFFFFu
                : (uint)(colors[v].R | colors[v].G << 8 | colors[v].B << 16 | colors[v].A << 24);
            return (ushort)at;
        }

        public void Upload()
        {
            if (Triangles == 0) return;
            Raylib.UpdateMeshBuffer(_gpu, 0, _gpu.Vertices, _vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_gpu, 1, _gpu.TexCoords, _vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(_gpu, 2, _gpu.Normals, _vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors, _vertices * 4, 0);
            Rlgl.UpdateVertexBufferElements(_gpu.VboId[IndexBuffer], _gpu.Indices, Triangles * 3 * sizeof(ushort), 0);
        }

        public void Dispose() => Raylib.UnloadMesh(_gpu);
    }
}
