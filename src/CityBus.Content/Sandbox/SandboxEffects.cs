/*
 * Builds the effects objects into a sandbox scene once, then lets four buttons switch them while
 * it runs. Add creates the particle effects, lamps, extra cameras and panel, and hands references
 * to one SandboxEffectsControl, whose methods are the button callbacks. Headlights, lamp lights,
 * mirror and rear camera are built complete but inactive, so a press only has to flip their active
 * state. While the rear camera is on, SandboxGuideLines redraws its lines from the front wheels'
 * steering angles. Add relies on the bus, the sun and the day render settings being in the scene
 * already, because it looks them up or copies them.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Packages;

namespace CityBus.Content.Sandbox;

/// <summary>
/// The sandbox's effects corner: fireworks and the parking burst on a button, a dusk setting with the
/// bus's headlights and street lamps, a mirror view and a reversing camera with guide lines that bend
/// with the steering, each drawn into its own rectangle over the main view.
/// </summary>
public static class SandboxEffects
{
    /// <summary>
    /// Viewports are x, y, width and height as fractions of the screen. The mirror spans 0.37 to
    /// 0.63 across and the rear view starts at 0.66, so the two pictures don't overlap.
    /// </summary>
    public static readonly ViewportRect MirrorRect = new(0.37f, 0.14f, 0.26f, 0.15f);
    public static readonly ViewportRect RearRect = new(0.66f, 0.36f, 0.31f, 0.33f);

    public static void Add(Scene scene)
    {
        // Without a bus, the headlights, mirror and rear camera are not built and stay null in the
        // control. Their buttons then do nothing, while the fireworks and the dusk sky still work.
        SceneObject? busObj = scene.Find(SandboxDriving.BusName);
        var fx = scene.CreateObject("effects").AddComponent(new SandboxEffectsControl());

        SceneObject fireworks = scene.CreateObject("fire_works");
        // Low over the road ahead, where the chase camera looks.
        fireworks.Transform.LocalPosition = SandboxDriving.BusStart + new Vector3(0, 12, -50);
        fx.Fireworks = ParticlePresets.Fireworks(fireworks.AddComponent(new ParticleEffect { PlayOnEnable = false }));
        fx.Fireworks.BurstArea = new Vector3(14, 3, 6);
        SceneObject burst = scene.CreateObject("particals");
        burst.Transform.LocalPosition = SandboxDriving.BusStart + new Vector3(0, 0.2f, -16);
        fx.Burst = ParticlePresets.ParkingSuccess(burst.AddComponent(new ParticleEffect { PlayOnEnable = false }));

        // The day look is copied here so that ToggleDusk can put it back, so the scene must set
        // its sky and ambient level before calling Add.
        fx.DaySky = scene.RenderSettings.Sky;
        fx.DayAmbient = scene.RenderSettings.AmbientIntensity;
        fx.DuskSky = new SkyMaterial("dusk", new Color(12, 16, 40), new Color(78, 62, 92), new Color(18, 18, 24)) { Stars = true };
        // Searched for before the street lamps and headlights below are created, so the search
        // can't return one of those as the sun.
        fx.Sun = scene.FindComponent<Light>();
        fx.Lamps = AddStreetLamps(scene);

        if (busObj is not null)
        {
            fx.Headlights = AddHeadlights(scene, busObj);
            fx.Mirror = AddMirror(scene, busObj);
            (fx.RearCamera, fx.GuideLines) = AddRearCamera(scene, busObj);
        }
        AddButtons(scene, fx);
    }

    private static SceneObject AddHeadlights(Scene scene, SceneObject bus)
    {
        SceneObject head = scene.CreateObject("head_light", bus);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            SceneObject lamp = scene.CreateObject(x < 0 ? "head lamp left" : "head lamp right", head);
            lamp.Transform.LocalPosition = new Vector3(x, 0.95f, -6.1f);
            // Dipped a little, so the beam lands on the road ahead.
            lamp.Transform.LocalEulerAngles = new Vector3(-7, 0, 0);
            lamp.AddComponent(new Light { Kind = LightKind.Spot, Color = new Color(255, 244, 214), Intensity = 2.6f, Range = 42, SpotAngle = 56, SpotSoftness = 0.45f });
            lamp.AddComponent(new Halo { Color = new Color(255, 246, 220, 230), Size = 1.1f });
        }
        // Both lamps hang under one parent, so a single SetActive switches the pair.
        head.SetActive(false);
        return head;
    }

    private static SceneObject AddStreetLamps(Scene scene)
    {
        var pole = new Material("lamp pole", new Color(60, 62, 66));
        SceneObject root = scene.CreateObject("street lamps");
        // Lights and halos get their own child object, so they can go off while poles, arms and
        // heads stay visible. ToggleDusk climbs from this child to its parent to find the lamp
        // heads, so the heads must remain direct children of root.
        SceneObject lit = scene.CreateObject("street lamp lights", root);
        var head = new Material("lamp head", new Color(255, 226, 160));
        for (int i = 0; i < 6; i++)
        {
            // Lamps alternate sides, 16 apart, from z 140 to 220; i = 3 gives side 1 and z 188.
            // The arm spans 4.75 to 6.25 from the middle, which joins the pole at 6.2 to the head
            // at 4.9.
            float side = i % 2 == 0 ? -1 : 1;
            float z = 140 + i * 16;
            SceneKit.Box(scene, $"lamp pole {i}", new Vector3(side * 6.2f, 3.5f, z), new Vector3(0.18f, 7, 0.18f), pole, root);
            SceneKit.Box(scene, $"lamp arm {i}", new Vector3(side * 5.5f, 6.95f, z), new Vector3(1.5f, 0.12f, 0.14f), pole, root);
            SceneKit.Box(scene, $"lamp head {i}", new Vector3(side * 4.9f, 6.85f, z), new Vector3(0.55f, 0.14f, 0.35f), head, root);
            SceneObject light = scene.CreateObject($"lamp light {i}", lit);
            light.Transform.LocalPosition = new Vector3(side * 4.9f, 6.6f, z);
            light.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 210, 150), Intensity = 1.4f, Range = 15 });
            light.AddComponent(new Halo { Color = new Color(255, 214, 150, 200), Size = 1.6f });
        }
        lit.SetActive(false);
        return lit;
    }

    private static SceneObject AddMirror(Scene scene, SceneObject bus)
    {
        SceneObject mirror = scene.CreateObject("cam_cube", bus);
        // Over the roof at the back, looking down the road behind.
        mirror.Transform.LocalPosition = new Vector3(0, 3.5f, 5.4f);
        // The bus faces negative z, so a yaw of 180 degrees looks backwards. Mirrored then flips
        // the picture left to right, as a real mirror would show it.
        mirror.Transform.LocalEulerAngles = new Vector3(-6, 180, 0);
        mirror.AddComponent(new Camera { Viewport = MirrorRect, Mirrored = true, FieldOfView = 32, FarClip = 250, Depth = 10 });
        mirror.SetActive(false);
        return mirror;
    }

    private static (SceneObject, UiLines?) AddRearCamera(Scene scene, SceneObject bus)
    {
        SceneObject rear = scene.CreateObject("rear camera", bus);
        rear.Transform.LocalPosition = new Vector3(0, 2.6f, 6.1f);
        rear.Transform.LocalEulerAngles = new Vector3(-28, 180, 0);
        Camera cam = rear.AddComponent(new Camera { Viewport = RearRect, Mirrored = true, FieldOfView = 80, FarClip = 120, Depth = 11 });

        UiCanvas canvas = SceneKit.Canvas(scene, "rear camera ui", sortOrder: 2);
        UiLines lines = SceneKit.Ui(scene, "guide lines", canvas.Owner, new UiLines { Thickness = 4, ClipToRect = true });
        // Covers the same RearRect as the camera's viewport, so projected points fall on the
        // picture they belong to.
        lines.Cover(RearRect);
        canvas.Owner.AddComponent(new SandboxGuideLines
        {
            Camera = cam,
            Lines = lines,
            Vehicle = bus.GetComponent<VehicleController>(),
        });
        canvas.Owner.SetActive(false);
        rear.SetActive(false);
        return (rear, lines);
    }

    private static void AddButtons(Scene scene, SandboxEffectsControl fx)
    {
        UiCanvas canvas = SceneKit.Canvas(scene, "effects ui", sortOrder: 1);
        SceneObject root = canvas.Owner;
        var topLeft = new Vector2(0, 0);
        // Sits below the sandbox's own panel, which ends at y 220. Buttons 135 wide at x 10 and
        // 155, and 42 high at y 10 and 60, leave a margin of 10 inside the 300 by 112 panel.
        UiPanel panel = SceneKit.Panel(scene, "effects panel", root, topLeft, topLeft, new Vector2(20, 290), new Vector2(300, 112), new Color(20, 26, 36, 200));
        (string Label, Action Click, float X, float Y)[] buttons =
        [
            ("FIREWORKS", fx.PlayFireworks, 10, 10),
            ("DUSK", fx.ToggleDusk, 155, 10),
            ("MIRROR", fx.ToggleMirror, 10, 60),
            ("REAR CAM", fx.ToggleRearCamera, 155, 60),
        ];
        foreach (var (label, click, x, y) in buttons)
            SceneKit.Button(scene, $"{label.ToLowerInvariant()} button", panel.Owner, label, click, topLeft, topLeft, new Vector2(x, y), new Vector2(135, 42)).FontSize = 17;
    }
}

/// <summary>The effects corner's buttons.</summary>
public sealed class SandboxEffectsControl : Component
{
    public ParticleEffect? Fireworks { get; set; }
    public ParticleEffect? Burst { get; set; }
    public SceneObject? Headlights { get; set; }
    public SceneObject? Lamps { get; set; }
    public SceneObject? Mirror { get; set; }
    public SceneObject? RearCamera { get; set; }
    public UiLines? GuideLines { get; set; }
    public Light? Sun { get; set; }
    public SkyMaterial? DaySky { get; set; }
    public SkyMaterial? DuskSky { get; set; }
    public float DayAmbient { get; set; } = 1;
    public bool IsDusk { get; private set; }

    /// <summary>
    /// Filled by the first ToggleDusk call that finds lamp heads, then reused.
    /// </summary>
    private readonly List<Material> _lampHeads = new();
    private float _dayIntensity = 1;

    public void PlayFireworks()
    {
        Fireworks?.Play();
        Burst?.Play();
    }

    public void ToggleDusk()
    {
        IsDusk = !IsDusk;
        RenderSettings r = Scene.RenderSettings;
        // Saved only on the way into dusk, while the sun still has its day value. Saving on the
        // way back would store 0.05 and leave the day dark.
        if (IsDusk && Sun is not null) _dayIntensity = Sun.Intensity;
        r.Sky = IsDusk ? DuskSky : DaySky;
        r.AmbientIntensity = IsDusk ? 0.32f : DayAmbient;
        if (Sun is not null) Sun.Intensity = IsDusk ? 0.05f : _dayIntensity;
        Headlights?.SetActive(IsDusk);
        Lamps?.SetActive(IsDusk);
        // The lamp heads glow at dusk and are plain by day.
        if (_lampHeads.Count == 0 && Lamps?.Parent is { } lampRoot)
            foreach (SceneObject child in lampRoot.Children)
                if (child.GetComponent<MeshRenderer>()?.Material is { Name: "lamp head" } m && !_lampHeads.Contains(m)) _lampHeads.Add(m);
        // The heads are found by the material name "lamp head", so renaming it in AddStreetLamps
        // would stop the glow without any error. The six heads are built with one material, which
        // Contains keeps from being listed twice.
        foreach (Material m in _lampHeads) m.Emission = IsDusk ? 1 : 0;
    }

    public void ToggleMirror() => Mirror?.SetActive(!Mirror.ActiveSelf);

    public void ToggleRearCamera()
    {
        if (RearCamera is null) return;
        bool on = !RearCamera.ActiveSelf;
        RearCamera.SetActive(on);
        // The lines' parent is the canvas object that AddRearCamera switched off. It also holds
        // SandboxGuideLines, so the lines and the code drawing them follow the camera.
        GuideLines?.Owner.Parent?.SetActive(on);
    }
}

/// <summary>
/// Guide lines over the reversing camera's picture: where the rear corners of the bus will go when
/// reversing with the present steering, projected through the camera, coloured by distance.
/// </summary>
public sealed class SandboxGuideLines : Component
{
    private static readonly Color Near = new(235, 60, 50), Mid = new(250, 210, 60), Far = new(80, 220, 90);

    public Camera? Camera { get; set; }
    public UiLines? Lines { get; set; }
    public VehicleController? Vehicle { get; set; }

    /// <summary>How far back the lines reach, in metres.</summary>
    public float Length { get; set; } = 9;

    protected override void FrameTick()
    {
        if (Camera is null || Lines is null || Vehicle is null || !Camera.IsActiveAndEnabled) return;
        // Cleared before the rectangle lookup, so a frame without a rectangle shows no lines
        // instead of stale ones.
        Lines.Clear();
        if (!App.Ui.TryGetRect(Lines, out UiRect rect)) return;
        // The two front wheels may turn by different angles; PathPoint works with a single one, so
        // it gets their mean.
        float steer = (Vehicle.FrontLeftWheel.SteerAngle + Vehicle.FrontRightWheel.SteerAngle) / 2;
        float wheelbase = Vehicle.Tuning.Wheelbase;
        float halfWidth = Vehicle.Tuning.BodySize.X / 2;
        // The axles are taken to lie evenly about the bus's origin, which puts the rear axle half
        // a wheelbase back.
        float rearAxle = Vehicle.Tuning.Wheelbase / 2;
        float rearEnd = Vehicle.Tuning.BodySize.Z / 2;
        Transform bus = Vehicle.Transform;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i <= 12; i++)
            {
                // Gives 13 points a side, 0.75 metres apart at the default Length. Points 0 to 3
                // (up to 2.25) are Near, 4 to 7 (3 to 5.25) are Mid and 8 to 12 are Far.
                float s = Length * i / 12f;
                Vector3 local = PathPoint(steer, wheelbase, rearAxle, rearEnd, s, side * halfWidth);
                Vector3 world = Vector3.Transform(local, bus.LocalToWorld);
                Vector3 screen = Camera.WorldToScreen(world, App.Ui.Viewport);
                // A point level with or behind the camera has no usable projection, so this side
                // ends here. BreakLine still runs, which keeps the next side from being joined to
                // it.
                if (screen.Z <= 0) break;
                // Converts screen pixels to the UI's reference units, then to an offset from the
                // corner of the lines' rectangle.
                Vector2 reference = App.Ui.ScreenToReference(new Vector2(screen.X, screen.Y)) - rect.Min;
                Lines.Add(reference, s < 2.5f ? Near : s < 5.5f ? Mid : Far);
            }
            Lines.BreakLine();
        }
    }

    /// <summary>
    /// Where a rear corner of the bus is (bus frame: x right, z back, metres) after the rear axle has
    /// reversed <paramref name="u"/> metres with the steering held: the bus swings about the turning
    /// centre on the rear axle's line, wheelbase / tan(steer) to the side of the steer.
    /// </summary>
    internal static Vector3 PathPoint(float steerDegrees, float wheelbase, float rearAxle, float rearEnd, float u, float lateral)
    {
        float dz = rearEnd - rearAxle;
        float tan = MathF.Tan(MathUtil.Rad(steerDegrees));
        // With the wheels straight the radius would be infinite and the arc below would come out
        // as NaN, so the corner simply moves straight back. The limit is about 0.006 degrees of
        // steer.
        if (MathF.Abs(tan) < 1e-4f) return new Vector3(lateral, 0.05f, rearEnd + u);
        // Radius and phi take the sign of the steer, so one formula bends both ways. With
        // wheelbase 6, steer 45 and u 6, radius is 6 and phi is 1 radian: the axle moves 6 - 6 *
        // 0.54 = 2.76 sideways and 6 * 0.84 = 5.05 back. Steer -45 gives -2.76 and the same 5.05.
        float radius = wheelbase / tan;
        float phi = u / radius;
        float sin = MathF.Sin(phi), cos = MathF.Cos(phi);
        var axle = new Vector3(radius - radius * cos, 0, rearAxle + radius * sin);
        var back = new Vector3(sin, 0, cos);
        var right = new Vector3(cos, 0, -sin);
        // The corner is set out from the moved axle along the bus's turned axes. At u = 0 this
        // gives (lateral, 0.05, rearEnd), the corner's present place, so the lines start at the
        // bumper.
        return axle + back * dz + right * lateral + new Vector3(0, 0.05f, 0);
    }
}
