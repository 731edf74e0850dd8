using System.Numerics;
using CityBus.Engine.Rendering;
using Raylib_cs;
using EColor = CityBus.Engine.Rendering.Color;
using RMaterial = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace CityBus.Desktop.Window;

/// <summary>
/// Every particle and lamp halo of a frame as one dynamic mesh of quads, drawn in one call per view:
/// each vertex holds its quad's centre, and the corner offset rides in the normal, so the vertex shader
/// turns the quads to face whichever camera draws them (main view and mirrors share one upload).
/// Additive blending, depth tested but not written. The buffers are made once: no allocation per frame.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    public const int MaxQuads = 8192;

    private readonly Shader _shader;
    private readonly int _locRight, _locUp, _locCamera, _locFogRange;
    private readonly Texture2D _dot;
    private RMaterial _material;
    private Raylib_cs.Mesh _mesh;

    public ParticleBatch()
    {
        _shader = Shaders.Compile(Shaders.ParticleVertex, Shaders.ParticleFragment, "The particle shader did not compile on this OpenGL driver.");
        _locRight = Raylib.GetShaderLocation(_shader, "camRight");
        _locUp = Raylib.GetShaderLocation(_shader, "camUp");
        _locCamera = Raylib.GetShaderLocation(_shader, "cameraPos");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _dot = SoftDot(64);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _dot;

        _mesh = new Raylib_cs.Mesh(MaxQuads * 4, MaxQuads * 2);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        Span<Vector2> uv = _mesh.TexCoordsAs<Vector2>();
        Span<ushort> idx = _mesh.IndicesAs<ushort>();
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(1, 0);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(0, 1);
            int i = q * 6;
            idx[i] = (ushort)v;
            idx[i + 1] = (ushort)(v + 2);
            idx[i + 2] = (ushort)(v + 1);
            idx[i + 3] = (ushort)v;
            idx[i + 4] = (ushort)(v + 3);
            idx[i + 5] = (ushort)(v + 2);
        }
        Raylib.UploadMesh(ref _mesh, true);
    }

    /// <summary>Quads filled this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a frame's filling.</summary>
    public void Begin() => Count = 0;

    /// <summary>Adds the live particles of an effect.</summary>
    public void Add(ParticleEffect effect)
    {
        ReadOnlySpan<Particle> particles = effect.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            EColor c = ParticleEffect.ColorOf(p);
            if (c.A == 0) continue;
            if (!Quad(p.Position, effect.SizeOf(p), c)) return;
        }
    }

    /// <summary>An invisible quad, so that a warm-up draw meets the shader before the first real frame.</summary>
    public void AddWarmUp() => Quad(Vector3.Zero, 0.01f, EColor.Clear);

    /// <summary>Adds a lamp's halo.</summary>
    public void Add(Halo halo)
    {
        if (halo.Intensity <= 0 || halo.Size <= 0) return;
        EColor c = halo.Color;
        float a = Math.Clamp(c.A / 255f * halo.Intensity, 0, 1);
        Quad(halo.WorldPosition, halo.Size, c.WithAlpha((byte)(a * 255)));
    }

    private bool Quad(Vector3 centre, float size, EColor c)
    {
        if (Count >= MaxQuads || !(size > 0) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return Count < MaxQuads;
        Span<Vector3> pos = _mesh.VerticesAs<Vector3>();
        Span<Vector3> off = _mesh.NormalsAs<Vector3>();
        Span<byte> col = _mesh.ColorsAs<byte>();
        int v = Count * 4;
        float h = size / 2;
        pos[v] = pos[v + 1] = pos[v + 2] = pos[v + 3] = centre;
        off[v] = new Vector3(-h, h, 0);
        off[v + 1] = new Vector3(h, h, 0);
        off[v + 2] = new Vector3(h, -h, 0);
        off[v + 3] = new Vector3(-h, -h, 0);
        for (int k = 0; k < 4; k++)
        {
            int b = (v + k) * 4;
            col[b] = c.R;
            col[b + 1] = c.G;
            col[b + 2] = c.B;
            col[b + 3] = c.A;
        }
        Count++;
        return true;
    }

    /// <summary>Sends this frame's quads to the GPU; once per frame, before the views draw.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        int vertices = Count * 4;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
    }

    /// <summary>Draws the uploaded quads for a view (inside its 3D mode). One draw call; none when empty.</summary>
    public bool Draw(Vector3 eye, Vector3 right, Vector3 up, Vector2 fogRange)
    {
        if (Count == 0) return false;
        Raylib.SetShaderValue(_shader, _locRight, &right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locUp, &up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locCamera, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Raylib_cs.Mesh view = _mesh;
        view.VertexCount = Count * 4;
        view.TriangleCount = Count * 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(view, _material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return true;
    }

    /// <summary>A white disc fading smoothly to transparent at its rim.</summary>
    private static Texture2D SoftDot(int size)
    {
        Image img = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        var pixels = (Raylib_cs.Color*)img.Data;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                // A bright core with a soft skirt.
                a = a * a * (0.6f + 0.4f * a) + (d < 0.25f ? 0.35f * (1 - d / 0.25f) : 0);
                pixels[y * size + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(a * 255, 0, 255));
            }
        Texture2D tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_shader);
    }
}
