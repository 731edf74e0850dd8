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

    public LitShader(LitVariant variant)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(variant), Shaders.LitFragment(variant));
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3D shaders did not compile on this OpenGL driver (OpenGL 3.3 is needed).");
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
