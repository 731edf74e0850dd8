using System.Numerics;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Draws meshes with the lit shader's variants and keeps the GL state from one draw to the next.
/// Raylib's DrawMesh unbinds the program, the vertex array and the textures after every draw and
/// sets every matrix again; the software renderer then validates its whole pipeline anew for the next
/// draw, about 35 µs a draw here, against a few µs when only what changed is set.
/// Between <see cref="Forget"/> (or <see cref="End"/>) and the next draw nothing is assumed bound.
/// </summary>
internal sealed unsafe class MeshDrawer(GpuCache gpu)
{
    /// <summary>Draws through Raylib's DrawMesh instead, as before (window tests compare the two pictures).</summary>
    internal static bool Reference { get; set; }

    private const uint Unknown = uint.MaxValue;
    private uint _vao = Unknown, _texture = Unknown, _pool = Unknown;
    private int _gpuChanges = -1;

    /// <summary>The camera's view and projection (row vectors, as <see cref="Matrix4x4"/> composes them) for the next draws.</summary>
    public Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;

    /// <summary>Draws <paramref name="mesh"/> (its first <see cref="Raylib_cs.Mesh.TriangleCount"/> triangles) with <paramref name="shader"/> at <paramref name="world"/>.</summary>
    public void Draw(Raylib_cs.Mesh mesh, LitShader shader, Texture2D texture, Raylib_cs.Color color, in Matrix4x4 world)
    {
        if (Reference || mesh.VaoId == 0)
        {
            // Raylib sets and unbinds everything itself, behind this drawer's and the variant's backs.
            End();
            shader.ForgetSurface();
            ref Raylib_cs.Material m = ref shader.Material;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, m, Matrix4x4.Transpose(world));
            return;
        }
        // An upload or a free since the last draw bound or unbound what it needed.
        if (gpu.Changes != _gpuChanges)
        {
            _gpuChanges = gpu.Changes;
            _vao = _texture = _pool = Unknown;
        }
        Rlgl.EnableShader(shader.Shader.Id);
        shader.SetTransform(world, ViewProjection);
        shader.SetColor(color);
        if (shader.PoolMapId is { } pool && pool != _pool)
        {
            _pool = pool;
            Rlgl.ActiveTextureSlot(LitShader.PoolMapUnit);
            Rlgl.EnableTexture(pool);
            Rlgl.ActiveTextureSlot(0);
        }
        if (texture.Id != _texture)
        {
            _texture = texture.Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
        }
        if (mesh.VaoId != _vao)
        {
            _vao = mesh.VaoId;
            Rlgl.EnableVertexArray(mesh.VaoId);
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds what the draws left bound, as Raylib's own drawing expects; the next draw binds it all again.</summary>
    public void End()
    {
        if (_vao == Unknown && _texture == Unknown && _pool == Unknown) return;
        if (_pool != Unknown)
        {
            Rlgl.ActiveTextureSlot(LitShader.PoolMapUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Forget();
    }

    /// <summary>Assumes nothing bound (after drawing by other means).</summary>
    public void Forget() => _vao = _texture = _pool = Unknown;
}
