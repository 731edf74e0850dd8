using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace CityBus.Desktop.Window;

/// <summary>
/// One compiled variant of the sky (with stars or without) and a material that draws with it. The sky
/// is one triangle over the whole window on the far plane; each pixel's direction comes from the camera's
/// rays through the window's centre and per unit across and up, which the triangle interpolates exactly.
/// </summary>
internal sealed unsafe class SkyShader : IDisposable
{
    private readonly int _locTop, _locHorizon, _locBottom, _locRay, _locRayX, _locRayY;
    private RMaterial _material;

    public SkyShader(bool stars)
    {
        Shader = Shaders.Compile(Shaders.SkyVertex, Shaders.SkyFragment(stars), Shaders.No3D);
        _locTop = Raylib.GetShaderLocation(Shader, "skyTop");
        _locHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
        _locBottom = Raylib.GetShaderLocation(Shader, "skyBottom");
        _locRay = Raylib.GetShaderLocation(Shader, "ray");
        _locRayX = Raylib.GetShaderLocation(Shader, "rayX");
        _locRayY = Raylib.GetShaderLocation(Shader, "rayY");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    public ref RMaterial Material => ref _material;

    /// <summary>The sky's colours, and the view's rays from the camera's view and projection (row vectors) and eye.</summary>
    public void Set(Vector3 top, Vector3 horizon, Vector3 bottom, in Matrix4x4 viewProjection, Vector3 eye)
    {
        SetVec3(_locTop, top);
        SetVec3(_locHorizon, horizon);
        SetVec3(_locBottom, bottom);
        // A point of the far plane, back from clip space; its way from the eye is affine in the clip x and y.
        if (!Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse)) inverse = Matrix4x4.Identity;
        Vector3 Ray(float x, float y)
        {
            Vector4 p = Vector4.Transform(new Vector4(x, y, 1, 1), inverse);
            return (p.W == 0 ? new Vector3(p.X, p.Y, p.Z) : new Vector3(p.X, p.Y, p.Z) / p.W) - eye;
        }
        Vector3 centre = Ray(0, 0);
        SetVec3(_locRay, centre);
        SetVec3(_locRayX, Ray(1, 0) - centre);
        SetVec3(_locRayY, Ray(0, 1) - centre);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
