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

    /// <summary>Stopwatch ticks spent uploading meshes and freeing them, for the frame bench.</summary>
    public long MeshUploadTicks { get; private set; }
    public long MeshReleaseTicks { get; private set; }

    /// <summary>Raylib's 1x1 white texture, for materials and images without a texture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// Counts the uploads, refreshes and frees of GPU objects. Each of them rebinds or unbinds GL state
    /// (the vertex array, the active unit's texture), which a drawer that keeps state between draws must then forget.
    /// </summary>
    public int Changes { get; private set; }

    public Raylib_cs.Mesh Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out MeshEntry? e))
        {
            e.LastUsed = Frame;
            return e.Gpu;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Changes++;
        e = new MeshEntry(Upload(mesh)) { LastUsed = Frame };
        _meshes.Add(mesh, e);
        MeshUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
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
                Changes++;
                Refresh(e.Gpu, texture);
            }
            return e.Gpu;
        }
        Changes++;
        e = new TextureEntry(Upload(texture), texture.Version) { LastUsed = Frame };
        _textures.Add(texture, e);
        return e.Gpu;
    }

    /// <summary>Most bytes of merged static meshes put on the GPU ahead of being drawn, per frame (at least one mesh a frame).</summary>
    public long StaticUploadBudget { get; set; } = 1L << 20;

    /// <summary>
    /// Brings a scene's static batches up to date for this frame: frees what they gave up, and puts the
    /// meshes of finished merges (to be swapped in, or kept for hidden chunks) on the GPU, a budget's
    /// worth a frame, so that a scenery set shown later needs no upload in its frame.
    /// </summary>
    public void Follow(StaticBatches batches)
    {
        batches.UploadsFirst = true;
        batches.Update();
        IReadOnlyList<StaticBatch> released = batches.Released;
        for (int i = 0; i < released.Count; i++) Release(released[i].Mesh);
        batches.ClearReleased();
        long budget = StaticUploadBudget;
        while (budget > 0 && batches.NextUpload() is { } b)
        {
            if (!_meshes.ContainsKey(b.Mesh)) budget -= b.Bytes;
            Mesh(b.Mesh);
            // Kept while its scene is: a hidden chunk's mesh is not drawn, yet must outlive a sweep.
            _meshes[b.Mesh].Holder = batches.Scene;
            batches.TakeUpload();
        }
    }

    /// <summary>Frees a mesh now (a replaced static batch).</summary>
    public void Release(EngineMesh mesh)
    {
        if (!_meshes.Remove(mesh, out MeshEntry? e)) return;
        Changes++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.UnloadMesh(e.Gpu);
        MeshReleaseTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Frees what has not been drawn since <paramref name="frame"/> (what only the old scene used).</summary>
    public void Sweep(long frame)
    {
        _meshScratch.Clear();
        foreach (var (k, v) in _meshes) if (v.LastUsed < frame && v.Holder is not { IsUnloaded: false }) _meshScratch.Add(k);
        foreach (EngineMesh m in _meshScratch) Release(m);
        _textureScratch.Clear();
        foreach (var (k, v) in _textures) if (v.LastUsed < frame) _textureScratch.Add(k);
        foreach (EngineTexture t in _textureScratch)
        {
            Changes++;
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
        // Mipmaps are built here rather than by the driver: a software GL driver builds them by
        // drawing, and its first such draw compiles shaders for a good part of a second at start-up.
        bool mipmapped = WantsMipmaps(texture);
        int levels = 1;
        byte[] pixels = mipmapped ? MipChain(texture.Pixels, texture.Width, texture.Height, out levels) : texture.Pixels;
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Filter(ref gpu, texture);
        UploadedBytes += pixels.Length;
        return gpu;
    }

    /// <summary>Smooth textures whose sides are powers of two get mipmaps: tiled ground and facades do not shimmer in the distance.</summary>
    private static bool WantsMipmaps(EngineTexture texture) =>
        texture.Smooth && texture.Width > 1 && texture.Height > 1 &&
        (texture.Width & (texture.Width - 1)) == 0 && (texture.Height & (texture.Height - 1)) == 0;

    /// <summary>
    /// RGBA pixels followed by each smaller level down to 1x1, every level the 2x2 average of the one
    /// above (sides are powers of two), in the layout Raylib uploads mipmapped images from.
    /// </summary>
    internal static byte[] MipChain(byte[] rgba, int width, int height, out int levels)
    {
        levels = 1;
        int total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var chain = new byte[total];
        rgba.AsSpan(0, width * height * 4).CopyTo(chain);
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private static unsafe void Refresh(Texture2D gpu, EngineTexture texture)
    {
        fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu, p);
        if (gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu);
    }

    private static void Filter(ref Texture2D gpu, EngineTexture texture)
    {
        if (!texture.Smooth) Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        else Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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

        /// <summary>The scene whose static batches keep this mesh (freed through them, or with the scene).</summary>
        public CityBus.Engine.Scenes.Scene? Holder { get; set; }
    }

    private sealed class TextureEntry(Texture2D gpu, int version)
    {
        public Texture2D Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public long LastUsed { get; set; }
    }
}
