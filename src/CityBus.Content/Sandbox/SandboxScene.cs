/*
 * Builds a test scene in one pass: sky and sun, ground and road, two rows of buildings, an
 * orbiting camera, a panel and then the extras. SandboxExtras has to come after the lighting,
 * since the effects it adds copy the sky and ambient level and search for the sun. Once built,
 * SandboxOrbit and SandboxSpin move the camera and a box on each frame tick, and SandboxToggle
 * answers the panel's button.
 */
using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Content.Building;
using CityBus.Content.Textures;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Sandbox;

/// <summary>
/// A developer's scene outside the game's build order: a lit, fogged ground with textured boxes, an
/// orbiting camera and a small panel. Each subsystem adds its own corner of it.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Scene scene)
    {
        scene.RenderSettings.AmbientIntensity = 1.0f;
        scene.RenderSettings.Sky = new SkyMaterial("day", new Color(70, 130, 210), new Color(190, 215, 235), new Color(120, 130, 120));
        SceneKit.Sun(scene, new Vector3(-50, -35, 0), 1.0f);

        var grass = new Material("grass", Color.White, ProceduralTextures.Grass());
        var ground = Meshes.Plane(600, 600, 120, 120);
        SceneKit.Mesh(scene, "ground", Vector3.Zero, ground, grass);

        var road = new Material("road", Color.White, ProceduralTextures.Road());
        // Raised 0.02 above the ground, because two surfaces at the same height would flicker
        // through each other.
        SceneKit.Mesh(scene, "road", new Vector3(0, 0.02f, 0), Meshes.Plane(10, 400, 1, 40), road);

        // The fixed seed gives the same city on each run. Each building draws height, width and
        // facade in that order, so an extra draw would change everything after it.
        var rng = new Random(7);
        Color[] walls = [new(200, 170, 140), new(170, 175, 185), new(210, 200, 180), new(160, 120, 100)];
        var facades = new Material[walls.Length];
        // Each wall colour gets its own seed, 10 to 13, so the lit windows differ between facades.
        for (int i = 0; i < walls.Length; i++) facades[i] = new Material($"facade{i}", Color.White, ProceduralTextures.Facade(walls[i], 10 + i));
        SceneObject city = scene.CreateObject("buildings");
        for (int i = 0; i < 40; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            // Integer division gives both buildings of a pair the same z, so they face each other
            // across the road, from -180 to 162 in steps of 18.
            float z = -180 + (i / 2) * 18;
            float h = 8 + (float)rng.NextDouble() * 22;
            float w = 10 + (float)rng.NextDouble() * 4;
            // Moving the centre out by half the width keeps the inner wall 14 from the road's
            // middle: w = 12 gives a centre of 20 and walls at 14 and 26. Half the height as y
            // stands the box on the ground.
            SceneKit.Box(scene, $"building{i}", new Vector3(side * (14 + w / 2), h / 2, z), new Vector3(w, h, 14),
                facades[rng.Next(facades.Length)], city, uvPerMetre: 1 / 8f);
        }

        var (camObj, _) = SceneKit.Camera(scene, "orbit camera", new Vector3(0, 28, 75), new Vector3(0, 4, 0), farClip: 400);
        camObj.AddComponent(new SandboxOrbit { Centre = new Vector3(0, 2, 0), DegreesPerSecond = 12 });

        AddPanel(scene);
        SandboxExtras.AddAll(scene);
        CaptionOverlay.AddTo(scene);
    }

    private static void AddPanel(Scene scene)
    {
        UiCanvas canvas = SceneKit.Canvas(scene, "sandbox ui");
        SceneObject root = canvas.Owner;
        // Top left, below where a banner may show.
        UiPanel panel = SceneKit.Panel(scene, "panel", root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 70), new Vector2(300, 150), new Color(20, 26, 36, 210));
        SceneKit.Label(scene, "title", panel.Owner, "Sandbox", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(280, 30), 26);
        UiLabel count = SceneKit.Label(scene, "presses", panel.Owner, "Presses: 0", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(280, 28), 20);
        // Not static, because SandboxSpin turns it.
        SceneObject toggled = SceneKit.Box(scene, "toggled box", new Vector3(0, 3, 0), new Vector3(3, 3, 3),
            new Material("toggle", new Color(230, 90, 60)), isStatic: false);
        toggled.AddComponent(new SandboxSpin());
        // Placed on the panel and not on the box, so the component stays active while the box is
        // hidden.
        var toggle = panel.Owner.AddComponent(new SandboxToggle { Target = toggled, CountLabel = count });
        SceneKit.Button(scene, "toggle button", panel.Owner, "Toggle box", toggle.Toggle, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(220, 50));
    }
}

/// <summary>Circles the camera around a point, looking at it.</summary>
public sealed class SandboxOrbit : Component
{
    public Vector3 Centre { get; set; }
    public float DegreesPerSecond { get; set; } = 10;

    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate; at 12 degrees per
    /// second a full circle takes 30 seconds.
    /// </summary>
    protected override void FrameTick() => Transform.RotateAround(Centre, Vector3.UnitY, DegreesPerSecond * App.Clock.DeltaTime);
}

/// <summary>Spins its object slowly so a static frame still shows motion.</summary>
public sealed class SandboxSpin : Component
{
    protected override void FrameTick() => Transform.Rotate(Vector3.UnitY, 45 * App.Clock.DeltaTime);
}

/// <summary>The panel's button: shows or hides an object and counts presses.</summary>
public sealed class SandboxToggle : Component
{
    public SceneObject? Target { get; set; }
    public UiLabel? CountLabel { get; set; }
    public int Presses { get; private set; }

    public void Toggle()
    {
        Presses++;
        // Flips the object's own active flag; with no Target the press is still counted and shown.
        Target?.SetActive(!Target.ActiveSelf);
        if (CountLabel is not null) CountLabel.Text = $"Presses: {Presses}";
    }
}
