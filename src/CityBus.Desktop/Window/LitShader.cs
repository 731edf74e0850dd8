using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace CityBus.Desktop.Window;

/// <summary>
/// One compiled variant of the lit shader with its uniform locations and a material that draws with it.
/// Uniform values live in the program, so each variant remembers what it was last given and skips
/// uploads that would change nothing.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locEmission, _locFogColor, _locFogRange;
    private readonly int _locSpotCount, _locSpotPos, _locSpotDir, _locSpotColor, _locSpotParams;
    private readonly int _locPointCount, _locPointPos, _locPointColor, _locPointInvRange2;
    private readonly int _locPoolRect, _locPoolFade, _locPoolTint;
    private float _unlit = -1, _emission = -1;
    private float _poolGain = -1;
    private Vector4 _poolRect;
    private Vector3 _poolFade;
    private int _poolVersion = -1;
    // No mask is this: every real one (the warm-up's -1, "all", included) is uploaded after a forget.
    private const int NothingUploaded = int.MinValue;
    private int _lightMask = NothingUploaded;
    private RMaterial _material;
    private readonly int _locMvp, _locModel, _locNormal, _locColor;
    private bool _drawnOwn, _colorSet;
    private Matrix4x4 _world, _viewProjection;
    private Raylib_cs.Color _color;

    /// <summary>The texture unit the pool map is bound to (the material's second map, as Raylib binds it).</summary>
    public const int PoolMapUnit = (int)MaterialMapIndex.Metalness;

    public LitShader(LitVariant variant)
    {
        Variant = variant;
        Shader = Shaders.Compile(Shaders.LitVertex(variant), Shaders.LitFragment(variant), Shaders.No3D);
        _locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        _locEmission = Raylib.GetShaderLocation(Shader, "emission");
        _locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _locSpotCount = Raylib.GetShaderLocation(Shader, "spotCount");
        _locSpotPos = Raylib.GetShaderLocation(Shader, "spotPos");
        _locSpotDir = Raylib.GetShaderLocation(Shader, "spotDir");
        _locSpotColor = Raylib.GetShaderLocation(Shader, "spotColor");
        _locSpotParams = Raylib.GetShaderLocation(Shader, "spotParams");
        _locPointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(Shader, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        _locPointInvRange2 = Raylib.GetShaderLocation(Shader, "pointInvRange2");
        _locPoolRect = Raylib.GetShaderLocation(Shader, "poolRect");
        _locPoolFade = Raylib.GetShaderLocation(Shader, "poolFade");
        _locPoolTint = Raylib.GetShaderLocation(Shader, "poolTint");
        _material = Raylib.LoadMaterialDefault();
        if (variant != LitVariant.Plain)
        {
            // The pool map rides in the material's second map: Raylib binds it to unit 1 for each draw.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "poolMap");
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = GpuCache.White;
        }
        _material.Shader = Shader;
        _locMvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locColor = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        // The samplers' units never change: set once here, not for every draw.
        int albedoUnit = 0, poolUnit = PoolMapUnit;
        Raylib.SetShaderValue(Shader, Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &albedoUnit, ShaderUniformDataType.Int);
        if (variant != LitVariant.Plain) Raylib.SetShaderValue(Shader, Shader.Locs[(int)ShaderLocationIndex.MapMetalness], &poolUnit, ShaderUniformDataType.Int);
    }

    /// <summary>The pool map's texture for the next draws (none for the plain variant).</summary>
    public uint? PoolMapId => Variant == LitVariant.Plain ? null : _material.Maps[(int)MaterialMapIndex.Metalness].Texture.Id;

    /// <summary>
    /// The draw's matrices (row vectors, as <see cref="Matrix4x4"/> composes them), unless the program
    /// holds these already: still batches and streams all draw at the identity. The program must be bound.
    /// </summary>
    public void SetTransform(in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        bool sameWorld = _drawnOwn && world == _world;
        if (sameWorld && viewProjection == _viewProjection) return;
        _world = world;
        _viewProjection = viewProjection;
        _drawnOwn = true;
        // GLSL reads them as column vectors: the transposes of what row vectors compose.
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(world * viewProjection));
        if (sameWorld) return;
        Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(world));
        // Normals go by the inverse transpose of the model matrix; as GLSL reads it, that is the inverse.
        Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Invert(world, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity);
    }

    /// <summary>The material's colour for the next draws, unless the program holds it already. The program must be bound.</summary>
    public void SetColor(Raylib_cs.Color color)
    {
        if (_colorSet && color.R == _color.R && color.G == _color.G && color.B == _color.B && color.A == _color.A) return;
        _color = color;
        _colorSet = true;
        var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Forgets the matrices and the colour uploaded: Raylib's DrawMesh set its own, or a new frame begins.</summary>
    public void ForgetSurface()
    {
        _drawnOwn = false;
        _colorSet = false;
    }

    public Shader Shader { get; }

    public LitVariant Variant { get; }

    /// <summary>Whether this variant adds spot (and point) lights per pixel.</summary>
    public bool LocalLights => Variant is LitVariant.Spots or LitVariant.Lamps;

    public ref RMaterial Material => ref _material;

    /// <summary>The sun, ambient and fog of a view.</summary>
    public void SetView(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange)
    {
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locFogColor, fogColor);
        Raylib.SetShaderValue(Shader, _locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetSurface(float unlit, float emission)
    {
        if (unlit != _unlit)
        {
            _unlit = unlit;
            Raylib.SetShaderValue(Shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        }
        if (emission != _emission)
        {
            _emission = emission;
            Raylib.SetShaderValue(Shader, _locEmission, &emission, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Points the variant at the pool map of <paramref name="pools"/> (none: a black texel), and sets how
    /// much of it the next draws take: 0 for a draw that has the still lamps in its per-pixel loop.
    /// </summary>
    public void SetPools(LampPools pools, float gain)
    {
        if (Variant == LitVariant.Plain) return;
        PoolBake? bake = pools.Bake;
        if (pools.Version != _poolVersion)
        {
            _poolVersion = pools.Version;
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = bake is null ? GpuCache.White : pools.Texture;
            Vector4 rect = bake is null ? Vector4.Zero : new Vector4(bake.Origin.X, bake.Origin.Y, 1 / bake.Size.X, 1 / bake.Size.Y);
            if (rect != _poolRect || _poolGain < 0)
            {
                _poolRect = rect;
                Raylib.SetShaderValue(Shader, _locPoolRect, &rect, ShaderUniformDataType.Vec4);
            }
            Vector3 tint = bake?.Tint ?? Vector3.Zero;
            Raylib.SetShaderValue(Shader, _locPoolTint, &tint, ShaderUniformDataType.Vec3);
            _poolGain = -1;
        }
        if (bake is null) gain = 0;
        if (gain == _poolGain) return;
        _poolGain = gain;
        // Faces looking up keep the whole pool up to half the lamps' height, then lose it by theirs.
        float top = bake?.Top ?? 1;
        var fade = new Vector3(gain * PoolBake.Scale, top * 0.5f, MathF.Max(top, 0.5f));
        if (fade == _poolFade) return;
        _poolFade = fade;
        Raylib.SetShaderValue(Shader, _locPoolFade, &fade, ShaderUniformDataType.Vec3);
    }

    /// <summary>Forgets which lights were uploaded: the frame's lights changed.</summary>
    public void ForgetLights() => _lightMask = NothingUploaded;

    /// <summary>
    /// Uploads the lights whose bits are set in <paramref name="mask"/> (spots in the low bits, points
    /// above them), unless the same set went up last. The shader's loops then run only over those.
    /// </summary>
    public void SetLights(int mask, LocalLightSet lights)
    {
        if (mask == _lightMask) return;
        _lightMask = mask;
        int spots = lights.Gather(mask, out int points);
        Raylib.SetShaderValue(Shader, _locSpotCount, &spots, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _locPointCount, &points, ShaderUniformDataType.Int);
        if (spots > 0)
        {
            fixed (Vector3* p = lights.SpotPosOut) Raylib.SetShaderValueV(Shader, _locSpotPos, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = lights.SpotDirOut) Raylib.SetShaderValueV(Shader, _locSpotDir, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = lights.SpotColorOut) Raylib.SetShaderValueV(Shader, _locSpotColor, p, ShaderUniformDataType.Vec3, spots);
            fixed (Vector3* p = lights.SpotShaderParamsOut) Raylib.SetShaderValueV(Shader, _locSpotParams, p, ShaderUniformDataType.Vec3, spots);
        }
        if (points > 0)
        {
            fixed (Vector3* p = lights.PointPosOut) Raylib.SetShaderValueV(Shader, _locPointPos, p, ShaderUniformDataType.Vec3, points);
            fixed (Vector3* p = lights.PointColorOut) Raylib.SetShaderValueV(Shader, _locPointColor, p, ShaderUniformDataType.Vec3, points);
            fixed (float* p = lights.PointInvRange2Out) Raylib.SetShaderValueV(Shader, _locPointInvRange2, p, ShaderUniformDataType.Float, points);
        }
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
