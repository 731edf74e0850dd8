using System.Numerics;
using EngineMesh = CityBus.Engine.Rendering.Mesh;
using EngineTexture = CityBus.Engine.Rendering.Texture2D;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// GPU copies of the engine's meshes and textures, keyed by reference: each is uploaded once, a
/// texture again when its version changes. Entries not used for a while after a scene change are freed.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _meshScratch = new();
    private readonly List<EngineTexture> _textureScratch = new();

    public long Frame { get; set; }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public long UploadedBytes { get; private set; }

    /// <summary>Raylib's 1x1 white texture, for materials and images without a texture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Raylib_cs.Mesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out MeshEntry? e))
        {
            e.LastUsed = Frame;
            return e.Gpu;
        }
        e = new MeshEntry(Upload(mesh)) { LastUsed = Frame };
        _meshes.Add(mesh, e);
        return e.Gpu;
    }

    public Texture2D Texture(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (_textures.TryGetValue(texture, out TextureEntry? e))
        {
            e.LastUsed = Frame;
            if (e.Version != texture.Version)
            {
                e.Version = texture.Version;
                Refresh(e.Gpu, texture);
            }
            return e.Gpu;
        }
        e = new TextureEntry(Upload(texture), texture.Version) { LastUsed = Frame };
        _textures.Add(texture, e);
        return e.Gpu;
    }

    /// <summary>Frees a mesh now (a replaced static batch).</summary>
    public void Release(EngineMesh mesh)
    {
        if (_meshes.Remove(mesh, out MeshEntry? e)) Raylib.UnloadMesh(e.Gpu);
    }

    /// <summary>Frees what has not been drawn since <paramref name="frame"/> (what only the old scene used).</summary>
    public void Sweep(long frame)
    {
        _meshScratch.Clear();
        foreach (var (k, v) in _meshes) if (v.LastUsed < frame) _meshScratch.Add(k);
        foreach (EngineMesh m in _meshScratch) Release(m);
        _textureScratch.Clear();
        foreach (var (k, v) in _textures) if (v.LastUsed < frame) _textureScratch.Add(k);
        foreach (EngineTexture t in _textureScratch)
        {
            Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
    }

    private unsafe Raylib_cs.Mesh Upload(EngineMesh mesh)
    {
        var m = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        mesh.Indices.AsSpan(0, mesh.TriangleCount * 3).CopyTo(m.IndicesAs<ushort>());
        if (mesh.Colors is { } colors)
        {
            m.AllocColors();
            Span<byte> dst = m.ColorsAs<byte>();
            for (int i = 0; i < colors.Length; i++)
            {
                dst[i * 4] = colors[i].R;
                dst[i * 4 + 1] = colors[i].G;
                dst[i * 4 + 2] = colors[i].B;
                dst[i * 4 + 3] = colors[i].A;
            }
        }
        Raylib.UploadMesh(ref m, false);
        UploadedBytes += mesh.VertexCount * (mesh.Colors is null ? 32L : 36L) + mesh.Indices.Length * 2L;
        return m;
    }

    private unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Filter(ref gpu, texture);
        UploadedBytes += texture.Pixels.Length;
        return gpu;
    }

    private static unsafe void Refresh(Texture2D gpu, EngineTexture texture)
    {
        fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu, p);
        if (gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu);
    }

    private static void Filter(ref Texture2D gpu, EngineTexture texture)
    {
        if (!texture.Smooth)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
            return;
        }
        // Mipmaps keep tiled ground and facades from shimmering in the distance.
        bool pot = (texture.Width & (texture.Width - 1)) == 0 && (texture.Height & (texture.Height - 1)) == 0;
        if (pot && texture.Width > 1 && texture.Height > 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (MeshEntry e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (TextureEntry e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
    }

    private sealed class MeshEntry(Raylib_cs.Mesh gpu)
    {
        public Raylib_cs.Mesh Gpu { get; } = gpu;
        public long LastUsed { get; set; }
    }

    private sealed class TextureEntry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public long LastUsed { get; set; }
    }
}
