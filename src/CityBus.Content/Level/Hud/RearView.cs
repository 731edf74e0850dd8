using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Packages;
using CityBus.Game.Platform;

namespace CityBus.Content.Level.Hud;

/// <summary>
/// The reversing guide: where the bus's rear axle will go if the wheel is held where it is. The bus
/// turns about a point on the rear axle's line (a bicycle model: the front wheels' mean steer angle
/// over the wheelbase), so reversing, the rear axle runs backwards along a circle whose centre lies on
/// the steered side. Coordinates are the bus's own: x to its right, z backwards from the rear axle,
/// metres on the ground.
/// </summary>
public static class RearGuide
{
    /// <summary>Distance bands from the rear bumper, metres: red up to the first, yellow up to the second, green beyond.</summary>
    public const float RedBand = 1, YellowBand = 2.5f;

    /// <summary>How far behind the bumper the guide reaches, metres.</summary>
    public const float Reach = 6;

    public static readonly Color Red = new(235, 60, 50);
    public static readonly Color Yellow = new(250, 210, 50);
    public static readonly Color Green = new(70, 210, 90);

    /// <summary>Path curvature (1/m, positive turning right) from the steer angle of the front wheels and the wheelbase.</summary>
    public static float Curvature(float steerDegrees, float wheelbase)
    {
        if (!float.IsFinite(steerDegrees) || !(wheelbase > 0)) return 0;
        float a = Math.Clamp(steerDegrees, -80, 80) * MathF.PI / 180;
        return MathF.Tan(a) / wheelbase;
    }

    /// <summary>
    /// A point of the predicted path: the rear axle's centre offset sideways by <paramref name="lateral"/>
    /// (positive to the right), after reversing <paramref name="arc"/> metres on a path of curvature
    /// <paramref name="curvature"/>.
    /// </summary>
    public static Vector2 PathPoint(float curvature, float arc, float lateral)
    {
        float k = curvature, ks = k * arc;
        float x, z;
        if (MathF.Abs(ks) < 1e-4f)
        {
            // Near straight: the series of the circle, to keep the division away from zero.
            x = k * arc * arc / 2;
            z = arc - k * k * arc * arc * arc / 6;
        }
        else
        {
            x = (1 - MathF.Cos(ks)) / k;
            z = MathF.Sin(ks) / k;
        }
        // The path's right-hand normal at that point: the heading (sin ks, cos ks) turned a quarter.
        return new Vector2(x + MathF.Cos(ks) * lateral, z - MathF.Sin(ks) * lateral);
    }

    /// <summary>Colour of the band at a distance behind the bumper.</summary>
    public static Color BandColor(float distanceBehindBumper) =>
        distanceBehindBumper <= RedBand ? Red : distanceBehindBumper <= YellowBand ? Yellow : Green;

    /// <summary>
    /// Fills the two side lines of the guide: <paramref name="left"/> and <paramref name="right"/> get
    /// evenly spaced points from the bumper (<paramref name="overhang"/> behind the rear axle) to
    /// <see cref="Reach"/> beyond it, as (x, z) in the bus's ground frame.
    /// </summary>
    public static void SideLines(float curvature, float halfWidth, float overhang, Span<Vector2> left, Span<Vector2> right)
    {
        int n = Math.Min(left.Length, right.Length);
        for (int i = 0; i < n; i++)
        {
            float arc = overhang + Reach * i / Math.Max(1, n - 1);
            left[i] = PathPoint(curvature, arc, -halfWidth);
            right[i] = PathPoint(curvature, arc, halfWidth);
        }
    }
}

/// <summary>
/// The reversing camera's picture with its guide lines: shown while the gear is reverse. It frames the
/// level's rear camera into its own rectangle (the camera draws there, mirrored like a mirror so the
/// bus's right is on the right) and draws the predicted path on the ground through that camera.
/// </summary>
public sealed class RearCameraView : Component
{
    private const int PointsPerSide = 13;
    private static readonly float[] Marks = [RearGuide.RedBand, RearGuide.YellowBand, RearGuide.Reach];
    private readonly Vector2[] _left = new Vector2[PointsPerSide];
    private readonly Vector2[] _right = new Vector2[PointsPerSide];
    private bool _warned;
    private bool _shown;

    public VehicleController? Vehicle { get; set; }

    /// <summary>The level's rear camera (placed on the bus by the scene); its object is switched with the view.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The frame the picture shows in (a child of the HUD); hidden when not reversing.</summary>
    public UiElement? Frame { get; set; }

    public UiLines? Lines { get; set; }

    /// <summary>Height of the drawn guide above the ground, metres (clear of the road's own markings).</summary>
    public float GroundLift { get; set; } = 0.03f;

    public bool IsShown => _shown;

    protected override void OnDisabled() => Show(false);

    protected override void FrameTick()
    {
        bool reversing = Vehicle is { } v && v.GearDirection == GearDirections.Reverse;
        if (reversing && Camera is null && !_warned)
        {
            _warned = true;
            App.Log.Warning("The rear camera view has no camera wired; reversing shows no picture.");
        }
        Show(reversing && Camera is not null);
        if (!_shown) return;
        PlaceCamera();
        DrawGuide();
    }

    private void Show(bool show)
    {
        _shown = show;
        Frame?.Owner.SetActive(show);
        if (Camera is { } cam && cam.Owner.ActiveSelf != show && !cam.Owner.IsDestroyed) cam.Owner.SetActive(show);
    }

    // The camera draws where the frame is laid out, whatever the window's shape.
    private void PlaceCamera()
    {
        if (Frame is null || Camera is null || !App.Ui.TryGetRect(Frame, out UiRect r)) return;
        Vector2 canvas = App.Ui.CanvasSize;
        Camera.Viewport = new ViewportRect(r.X / canvas.X, r.Y / canvas.Y, r.Width / canvas.X, r.Height / canvas.Y);
        Camera.Mirrored = true;
    }

    private void DrawGuide()
    {
        if (Lines is null || Vehicle is null || Camera is null || Frame is null) return;
        Lines.Clear();
        if (!App.Ui.TryGetRect(Frame, out UiRect frame)) return;
        VehicleTuning tuning = Vehicle.Tuning;
        float steer = (Vehicle.FrontLeftWheel.SteerAngle + Vehicle.FrontRightWheel.SteerAngle) / 2;
        float k = RearGuide.Curvature(steer, tuning.Wheelbase);
        float rearAxleZ = tuning.AxleCenterZ + tuning.Wheelbase / 2;
        float bumperZ = tuning.BodyCenter.Z + tuning.BodySize.Z / 2;
        float overhang = MathF.Max(0, bumperZ - rearAxleZ);
        float halfWidth = tuning.BodySize.X / 2;
        RearGuide.SideLines(k, halfWidth, overhang, _left, _right);

        Matrix4x4 toWorld = Vehicle.Transform.LocalToWorld;
        var size = new Vector2(frame.Width, frame.Height);
        float step = RearGuide.Reach / (PointsPerSide - 1);
        for (int side = 0; side < 2; side++)
        {
            Vector2[] line = side == 0 ? _left : _right;
            for (int i = 1; i < line.Length; i++)
                // A segment is coloured by the band its far end lies in.
                AddSegment(line[i - 1], line[i], RearGuide.BandColor(i * step - 0.001f), toWorld, rearAxleZ, frame, size);
        }
        // Distance marks at the band edges and at the far end: a short tick inwards from each side.
        float inner = halfWidth * 0.55f;
        float[] marks = Marks;
        for (int m = 0; m < marks.Length; m++)
        {
            float arc = overhang + marks[m];
            Color c = RearGuide.BandColor(marks[m] - 0.001f);
            AddSegment(RearGuide.PathPoint(k, arc, -halfWidth), RearGuide.PathPoint(k, arc, -inner), c, toWorld, rearAxleZ, frame, size);
            AddSegment(RearGuide.PathPoint(k, arc, inner), RearGuide.PathPoint(k, arc, halfWidth), c, toWorld, rearAxleZ, frame, size);
        }
    }

    // One ground segment, projected through the rear camera and cut to the frame.
    private void AddSegment(Vector2 a, Vector2 b, Color color, in Matrix4x4 toWorld, float rearAxleZ, UiRect frame, Vector2 size)
    {
        if (!Project(a, toWorld, rearAxleZ, frame, out Vector2 pa) || !Project(b, toWorld, rearAxleZ, frame, out Vector2 pb)) return;
        if (!ClipToBox(ref pa, ref pb, size)) return;
        Lines!.Add(pa, color);
        Lines.Add(pb, color);
        Lines.BreakLine();
    }

    private bool Project(Vector2 ground, in Matrix4x4 toWorld, float rearAxleZ, UiRect frame, out Vector2 reference)
    {
        var local = new Vector3(ground.X, GroundLift, rearAxleZ + ground.Y);
        Vector3 world = Vector3.Transform(local, toWorld);
        Vector3 screen = Camera!.WorldToScreen(world, App.Ui.Viewport);
        reference = App.Ui.ScreenToReference(new Vector2(screen.X, screen.Y)) - frame.Min;
        return screen.Z > 0.05f;
    }

    /// <summary>Cuts a segment to the box from (0, 0) to <paramref name="size"/> (Liang-Barsky); false when none of it is inside.</summary>
    public static bool ClipToBox(ref Vector2 a, ref Vector2 b, Vector2 size)
    {
        Vector2 d = b - a;
        float t0 = 0, t1 = 1;
        if (!Edge(-d.X, a.X, ref t0, ref t1) || !Edge(d.X, size.X - a.X, ref t0, ref t1) ||
            !Edge(-d.Y, a.Y, ref t0, ref t1) || !Edge(d.Y, size.Y - a.Y, ref t0, ref t1)) return false;
        Vector2 start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float r = q / p;
        if (p < 0)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }
}

/// <summary>
/// Frames a view camera of the level (the mirror view) into a rectangle of the HUD's layout, so that
/// it never sits under the gauges or the reversing view: while the view's object is shown, its camera
/// draws where the frame is laid out, whatever the window's shape.
/// </summary>
public sealed class OverlayFrame : Component
{
    private Camera? _camera;

    /// <summary>The view's object (its camera on it or below it); else the level's mirror view, looked up when first needed.</summary>
    public SceneObject? View { get; set; }

    public CityBus.Game.Level.gameplay? Level { get; set; }

    public UiElement? Frame { get; set; }

    protected override void FrameTick()
    {
        if (Frame is null) return;
        View ??= Level?.cam_cube;
        _camera ??= View?.GetComponentInChildren<Camera>();
        bool shown = _camera is not null && View is { ActiveInHierarchy: true };
        Frame.Owner.SetActive(shown);
        if (!shown || !App.Ui.TryGetRect(Frame, out UiRect r)) return;
        Vector2 canvas = App.Ui.CanvasSize;
        _camera!.Viewport = new ViewportRect(r.X / canvas.X, r.Y / canvas.Y, r.Width / canvas.X, r.Height / canvas.Y);
    }
}
