/*
 * Registers a family of developer scenes that show the level HUD over a small lot with a bus.
 * Definitions gives each scene a name and a view string, which Build stores on a HudPreview
 * component. Build goes from ground to bus to cameras to HUD, because the HUD is built from the
 * bus and the components attached to it. HudPreview then switches to the requested view on its
 * second tick, working through the parts that Build handed it.
 */
using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Textures;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game.Level;
using CityBus.Game.Menu;
using CityBus.Game.Packages;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Content.Level.Hud;

/// <summary>
/// Developer scenes for looking at the level's HUD without a level: a bus on a plain lot with the whole
/// HUD. "hud" is the drive; "hud:reverse" reverses with the wheel turned (the rear camera and its
/// guide lines); "hud:door" shows the door hint; "hud:NAME" opens the panel NAME ("hud:pausepanel", "hud:tool_panel", ...).
/// </summary>
public static class HudPreviewScene
{
    public const string Name = "hud";

    /// <summary>
    /// Each entry serves twice: as the suffix of a scene name and as the key looked up in the HUD's
    /// Panels. An entry without a matching key still gets a scene, but that scene only logs a
    /// warning.
    /// </summary>
    public static readonly string[] PanelNames =
    [
        "pausepanel", "pk_cmpltpanel", "pr_cmpltpanel", "pr_failpanel", "skip_reward_panel", "coin_reward_panel",
        "adloading_panel", "loading_pnl", "tool_panel", "conformation_panel", "ad_loading_panel",
    ];

    public static IEnumerable<SceneDefinition> Definitions()
    {
        yield return new SceneDefinition(Name, s => Build(s, null));
        yield return new SceneDefinition(Name + ":reverse", s => Build(s, "reverse"));
        yield return new SceneDefinition(Name + ":door", s => Build(s, "door"));
        // The loop variable is new on each pass, so each lambda keeps its own panel name even
        // though it runs later.
        foreach (string panel in PanelNames) yield return new SceneDefinition(Name + ":" + panel, s => Build(s, panel));
    }

    /// <summary>
    /// A null show leaves the plain drive. Other strings aren't checked here; HudPreview sorts them
    /// out once the scene runs.
    /// </summary>
    public static void Build(Scene scene, string? show)
    {
        scene.RenderSettings.AmbientIntensity = 1.0f;
        scene.RenderSettings.Sky = new SkyMaterial("day", new Color(70, 130, 210), new Color(190, 215, 235), new Color(120, 130, 120));
        SceneKit.Sun(scene, new Vector3(-50, -35, 0), 1.0f);
        var asphalt = new Material("lot", Color.White, ProceduralTextures.Road());
        SceneObject ground = SceneKit.Mesh(scene, "ground", Vector3.Zero, Meshes.Plane(200, 200, 20, 20), asphalt);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, level with the visible
        // plane.
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0), Friction = 0.9f });
        var cone = new Material("cone", new Color(250, 110, 20));
        var line = new Material("bay line", new Color(240, 240, 240)) { Unlit = true };
        // Lines fall at x = -6, -2, 2, 6 and cones at x = -4.5, -1.5, 1.5, 4.5, with each cone 1
        // further along z.
        for (int i = 0; i < 4; i++)
        {
            SceneKit.Box(scene, $"bay line {i}", new Vector3(-6 + i * 4, 0.03f, 16), new Vector3(0.15f, 0.02f, 8), line);
            SceneKit.Mesh(scene, $"cone {i}", new Vector3(-4.5f + i * 3, 0.38f, 14 + i), Meshes.Cylinder(0.22f, 0.75f, 12), cone);
        }

        VehicleController bus = VehicleController.Create(scene, "bus", new Vector3(0, 0, 0));
        var paint = new Material("bus paint", new Color(235, 175, 30));
        // The body takes its size from the bus's tuning and is not static, since it hangs on an
        // object that moves.
        SceneKit.Box(scene, "body", bus.Tuning.BodyCenter, bus.Tuning.BodySize, paint, bus.Owner, isStatic: false);
        var gp = bus.Owner.AddComponent(new gameplay { strt = bus, carspeed = bus });
        var toll = bus.Owner.AddComponent(new toool());
        var haptics = scene.CreateObject("haptics").AddComponent(new HapticsManager());

        var (chase, _) = SceneKit.Camera(scene, "chase camera", new Vector3(0, 7, -22), new Vector3(0, 1.5f, 0), farClip: 300);
        gp.rc_camera = chase;
        // The reversing camera: above the rear bumper, looking back and down.
        SceneObject rear = scene.CreateObject("rear camera", bus.Owner);
        rear.Transform.LocalPosition = new Vector3(0, 2.6f, bus.Tuning.BodySize.Z / 2 + 0.1f);
        rear.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, MathUtil.Rad(-40), 0);
        var rearCam = rear.AddComponent(new Camera { FieldOfView = 80, FarClip = 80, Depth = 5 });
        rear.SetActive(false);

        LevelHudParts hud = LevelHud.Build(scene, gp, toll, bus, haptics);
        hud.RearView.Camera = rearCam;
        // A look at a completion panel completes nothing: its recorder must not pay or open levels.
        foreach (SceneObject panel in hud.Panels.Values)
            if (panel.GetComponent<levellock>() is { } recorder) recorder.Enabled = false;
        scene.CreateObject("preview").AddComponent(new HudPreview { Show = show, Parts = hud, Bus = bus, Gameplay = gp });
    }
}

/// <summary>Puts the preview into the state it was asked for, once the scene has started.</summary>
public sealed class HudPreview : Component
{
    private int _frames;

    public string? Show { get; set; }
    public LevelHudParts? Parts { get; set; }
    public VehicleController? Bus { get; set; }
    public gameplay? Gameplay { get; set; }

    protected override void FrameTick()
    {
        // The counter runs on past 2, so the view is applied once. If Parts is still null on that
        // tick, there is no second try.
        if (++_frames != 2 || Parts is null || Show is null) return;
        if (Show == "reverse")
        {
            Parts.Controls.SetMode(0);
            Bus?.SetGear(GearDirections.Reverse);
            App.Input.SetScripted(GameAction.SteerRight, 0.6f);
            return;
        }
        if (Show == "door")
        {
            // A missing gameplay or arrow leaves the scene unchanged, without a warning.
            Gameplay?.arrow_door?.SetActive(true);
            return;
        }
        // "reverse" and "door" have returned by now, so a panel with either name could not be
        // opened here.
        if (Parts.Panels.TryGetValue(Show, out SceneObject? panel)) panel.SetActive(true);
        else App.Log.Warning($"The HUD preview has no panel '{Show}'.");
    }
}
