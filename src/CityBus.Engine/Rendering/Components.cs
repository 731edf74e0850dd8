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
    private Mesh? _mesh;
    private Material? _material;
    private bool _isStatic;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh == value) return; _mesh = value; Changed(); }
    }

    public Material? Material
    {
        get => _material;
        set { if (_material == value) return; _material = value; Changed(); }
    }

    /// <summary>
    /// Rarely moves: the host merges static meshes of one material under one root object, cell by
    /// cell of the ground, into a few large meshes, and re-merges a cell when one of them moves.
    /// </summary>
    public bool IsStatic
    {
        get => _isStatic;
        set { if (_isStatic == value) return; _isStatic = value; Changed(); }
    }

    /// <summary>Queued in its scene's <see cref="Scenes.Scene.RendererChanges"/>, not yet taken.</summary>
    internal bool QueuedChange { get; set; }

    protected override void OnEnabled() => Changed();

    protected override void OnDisabled() => Changed();

    private void Changed()
    {
        if (Owner is { } o) o.Scene.RendererChanges.Add(this);
    }
}

/// <summary>
/// Mesh renderers that were switched on or off, given another mesh or material, or moved while
/// static, since the renderer last took them: it updates only what changed. Each renderer is listed
/// once however often it changes.
/// </summary>
public sealed class RendererChanges
{
    private readonly List<MeshRenderer> _list = new();

    public int Count => _list.Count;

    internal void Add(MeshRenderer renderer)
    {
        if (renderer.QueuedChange) return;
        renderer.QueuedChange = true;
        _list.Add(renderer);
    }

    /// <summary>Appends every queued renderer to <paramref name="into"/> and empties the queue.</summary>
    public void TakeAll(List<MeshRenderer> into)
    {
        for (int i = 0; i < _list.Count; i++)
        {
            _list[i].QueuedChange = false;
            into.Add(_list[i]);
        }
        _list.Clear();
    }
}

/// <summary>
/// A rectangle of the window in fractions of its size, origin top-left, y down: (0, 0, 1, 1) is the
/// whole window.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    public bool IsFull => X <= 0 && Y <= 0 && X + Width >= 1 && Y + Height >= 1;

    /// <summary>Kept inside the window, at least a hair wide.</summary>
    public ViewportRect Clamped()
    {
        float x = Math.Clamp(float.IsFinite(X) ? X : 0, 0, 1), y = Math.Clamp(float.IsFinite(Y) ? Y : 0, 0, 1);
        float w = Math.Clamp(float.IsFinite(Width) ? Width : 1, 0.001f, 1 - x), h = Math.Clamp(float.IsFinite(Height) ? Height : 1, 0.001f, 1 - y);
        return new ViewportRect(x, y, w, h);
    }

    /// <summary>The rectangle in pixels of a window of the given size: (x, y, width, height).</summary>
    public (float X, float Y, float Width, float Height) ToPixels(Vector2 window)
    {
        ViewportRect r = Clamped();
        return (r.X * window.X, r.Y * window.Y, r.Width * window.X, r.Height * window.Y);
    }
}

/// <summary>
/// A perspective camera. The main view is the live full-window camera with the highest
/// <see cref="Depth"/>. A camera with a smaller <see cref="Viewport"/> (a mirror, the reversing camera)
/// never becomes the main view: it is drawn over it, into its rectangle, after the main view and in
/// order of depth, framed by <see cref="BorderColor"/>.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far clip distance; fog closes at it.</summary>
    public float FarClip { get; set; } = 1000;

    public int Depth { get; set; }

    public Color ClearColor { get; set; } = new(120, 160, 210);

    /// <summary>Where in the window this camera draws; the whole window by default.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>True for a camera drawn into a part of the window over the main view.</summary>
    public bool IsOverlay => !Viewport.IsFull;

    /// <summary>Shows the picture flipped left to right, as a mirror does.</summary>
    public bool Mirrored { get; set; }

    /// <summary>Frame drawn around an overlay camera's rectangle; null for none.</summary>
    public Color? BorderColor { get; set; } = new Color(20, 22, 26);

    /// <summary>Frame thickness in reference pixels (scaled like the UI).</summary>
    public float BorderWidth { get; set; } = 4;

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

    /// <summary>Aspect ratio of this camera's rectangle in a window of the given size.</summary>
    public float AspectIn(Vector2 window)
    {
        var (_, _, w, h) = Viewport.ToPixels(window);
        return w / Math.Max(1e-3f, h);
    }

    /// <summary>
    /// Projects a world point to window pixels (origin top-left), inside this camera's rectangle of a
    /// window of size <paramref name="viewport"/>. Points behind the camera come back with a negative Z.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 viewport)
    {
        var (rx, ry, rw, rh) = Viewport.ToPixels(viewport);
        Matrix4x4 vp = ViewMatrix * ProjectionMatrix(rw / Math.Max(1e-3f, rh));
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), vp);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        Vector3 ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        if (Mirrored) ndc.X = -ndc.X;
        return new Vector3(rx + (ndc.X + 1) / 2 * rw, ry + (1 - ndc.Y) / 2 * rh, clip.W);
    }

    /// <summary>The main view of a set of cameras: the live full-window one with the highest depth (the earliest on a tie).</summary>
    public static Camera? MainView(IReadOnlyList<Camera> cameras)
    {
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            if (!c.IsActiveAndEnabled || c.Owner.IsDestroyed || c.IsOverlay) continue;
            if (best is null || c.Depth > best.Depth) best = c;
        }
        return best;
    }
}

public enum LightKind
{
    /// <summary>Sunlight or moonlight along the object's forward; the brightest one lights the scene.</summary>
    Directional,

    /// <summary>A lamp shining every way from the object's position, out to <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A cone along the object's forward (headlights), out to <see cref="Light.Range"/>.</summary>
    Spot,
}

/// <summary>
/// A light. Directional lights shine along their object's forward. Point and spot lights light what is
/// within <see cref="Range"/> of their position; the host draws up to four spots and eight points at
/// once, those nearest the camera.
/// </summary>
public sealed class Light : Component
{
    public const int MaxSpotLights = 4;
    public const int MaxPointLights = 8;

    public LightKind Kind { get; set; } = LightKind.Directional;
    public float Intensity { get; set; } = 1;
    public Color Color { get; set; } = Color.White;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range { get; set; } = 20;

    /// <summary>
    /// Never moves (a street lamp): the host may work its light on the ground out once instead of per
    /// pixel each frame. Moving parts under it still get it per pixel.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Full opening angle of a spot's cone in degrees.</summary>
    public float SpotAngle { get; set; } = 50;

    /// <summary>Fraction of the cone's half-angle over which its edge fades (0 hard, 1 soft from the centre).</summary>
    public float SpotSoftness { get; set; } = 0.35f;

    /// <summary>
    /// How strongly this point or spot light reaches a world point, 0..1, before the surface's facing:
    /// a smooth fall to 0 at <see cref="Range"/>, times the cone's edge for a spot. The lit shader uses the
    /// same formula; directional lights reach everywhere (1).
    /// </summary>
    public float Reach(Vector3 point)
    {
        if (Kind == LightKind.Directional) return 1;
        return ReachOf(Kind, Transform.Position, Transform.Forward, Range, SpotAngle, SpotSoftness, point);
    }

    /// <summary>The light's reach formula on its own (see <see cref="Reach"/>).</summary>
    public static float ReachOf(LightKind kind, Vector3 position, Vector3 forward, float range, float spotAngle, float softness, Vector3 point)
    {
        if (kind == LightKind.Directional) return 1;
        if (!(range > 0)) return 0;
        Vector3 d = point - position;
        float dist2 = d.LengthSquared();
        float q = dist2 / (range * range);
        if (q >= 1) return 0;
        float fall = (1 - q) * (1 - q);
        if (kind == LightKind.Point) return fall;
        if (dist2 < 1e-10f) return fall;
        (float cosOuter, float cosInner) = ConeCosines(spotAngle, softness);
        float cos = Vector3.Dot(d / MathF.Sqrt(dist2), Vector3.Normalize(forward));
        return fall * SmoothStep(cosOuter, cosInner, cos);
    }

    /// <summary>Cosines of the cone's outer edge and of where its fade begins.</summary>
    public static (float Outer, float Inner) ConeCosines(float spotAngle, float softness)
    {
        float half = MathUtil.Rad(Math.Clamp(spotAngle, 1, 179) / 2);
        float inner = half * (1 - Math.Clamp(softness, 0, 1));
        float cosOuter = MathF.Cos(half), cosInner = MathF.Cos(inner);
        if (cosInner - cosOuter < 1e-4f) cosInner = cosOuter + 1e-4f;
        return (cosOuter, cosInner);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>
/// A soft glow drawn round a lamp (head, brake and street lamps, signals): a camera-facing additive
/// disc at the object's position, drawn with the particles, so a lamp reads from afar at night. Shown
/// while its object is active.
/// </summary>
public sealed class Halo : Component
{
    public Color Color { get; set; } = new(255, 236, 190);

    /// <summary>Diameter of the disc in metres.</summary>
    public float Size { get; set; } = 1.2f;

    /// <summary>Brightness multiplier; 0 hides it.</summary>
    public float Intensity { get; set; } = 1;

    /// <summary>Offset from the object's position, in its local axes.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 WorldPosition => Offset == Vector3.Zero ? Transform.Position : Vector3.Transform(Offset, Transform.LocalToWorld);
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

/// <summary>
/// A box that the object's drawn geometry fills solidly and closes all round (a building's walls and
/// roof): the renderer leaves out static geometry wholly hidden behind such boxes. In the object's own
/// space, like a collider's box. A box larger than what is drawn would hide what should show.
/// </summary>
public sealed class Occluder : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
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
