using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Engine.Rendering;

/// <summary>
/// Surface of a mesh: colour and main texture. A material is shared by reference: changing its main
/// texture at run time changes every object that uses it.
/// </summary>
public sealed class Material
{
    private Texture2D? _mainTexture;

    public Material(string name, Color color, Texture2D? mainTexture = null)
    {
        Name = name;
        Color = color;
        _mainTexture = mainTexture;
    }

    public string Name { get; }

    public Color Color { get; set; }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set { _mainTexture = value; Version++; }
    }

    /// <summary>Drawn without light or fog (signs, lamps, the sky's sun).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light the surface gives off by itself, 0..1 (lit windows at night).</summary>
    public float Emission { get; set; }

    public int Version { get; private set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>
    /// Never moves after the scene starts: the host merges static meshes of one material under one
    /// root object into a few large meshes.
    /// </summary>
    public bool IsStatic { get; set; }
}

/// <summary>A perspective camera. The active view is the live camera with the highest <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far clip distance; fog closes at it.</summary>
    public float FarClip { get; set; } = 1000;

    public int Depth { get; set; }

    public Color ClearColor { get; set; } = new(120, 160, 210);

    /// <summary>Small offset applied by the host when drawing (camera shake), in metres.</summary>
    public Vector3 ShakeOffset { get; set; }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 eye = Transform.Position + ShakeOffset;
            return Matrix4x4.CreateLookAt(eye, eye + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(MathUtil.Rad(FieldOfView), aspect, NearClip, FarClip);

    /// <summary>
    /// Projects a world point to window pixels (origin top-left). Points behind the camera come back
    /// with a negative Z.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 viewport)
    {
        Matrix4x4 vp = ViewMatrix * ProjectionMatrix(viewport.X / Math.Max(1, viewport.Y));
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), vp);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1) / 2 * viewport.X, (1 - ndc.Y) / 2 * viewport.Y, clip.W);
    }
}

public enum LightKind { Directional }

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public float Intensity { get; set; } = 1;
    public Color Color { get; set; } = Color.White;
}

/// <summary>The sky: a vertical gradient, optionally with a sun disc and stars.</summary>
public sealed class SkyMaterial
{
    public SkyMaterial(string name, Color top, Color horizon, Color bottom)
    {
        Name = name;
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
    }

    public string Name { get; }
    public Color Top { get; set; }
    public Color Horizon { get; set; }
    public Color Bottom { get; set; }
    public bool Stars { get; set; }
}

/// <summary>Scene-wide render settings.</summary>
public sealed class RenderSettings
{
    public float AmbientIntensity { get; set; } = 1;
    public Color AmbientColor { get; set; } = new(180, 190, 210);
    public SkyMaterial? Sky { get; set; }
    public bool Fog { get; set; } = true;

    /// <summary>Fog colour; by default the sky's horizon.</summary>
    public Color? FogColor { get; set; }

    /// <summary>Fraction of the far clip at which fog begins.</summary>
    public float FogStart { get; set; } = 0.35f;
}
