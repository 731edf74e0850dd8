using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;
using Raylib_cs;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;
using Material = CityBus.Engine.Rendering.Material;

namespace CityBus.Tests.Display;

/// <summary>
/// A night scene drawn in a real window: a headlight cone and a point lamp's pool on the road, a burst of particles, a lamp's
/// halo and a mirror camera in a corner rectangle, each found in the screenshot where it should be.
/// </summary>
[Collection("Window")]
public class NightEffectsDisplayTests
{
    private static readonly Vector3 BurstAt = new(-7, 5, -22);
    private static readonly Vector3 HaloAt = new(8, 4, -22);
    private static readonly Vector3 PointLampAt = new(14, 3, -4);
    private static readonly Vector3 GreenAt = new(-6, 3, 39.2f);
    private static readonly ViewportRect MirrorRect = new(0.68f, 0.06f, 0.28f, 0.26f);

    [Fact]
    public void Headlight_cone_particles_halo_and_mirror_rectangle_all_show_at_night()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        Camera main = null!, mirror = null!;
        Light spot = null!;
        ParticleEffect burst = null!;
        int particleCount = 0, views = 0, drawCalls = 0;
        var probe = new FrameProbe
        {
            MaxFrames = 40,
            BeforeClose = session =>
            {
                particleCount = session.Scene3D.ParticleCount;
                views = session.Scene3D.ViewCount;
                drawCalls = session.Scene3D.DrawCalls;
                Assert.Same(main, session.Scene3D.ViewCamera);
            },
        };
        Image img = WindowShot.Take("night-effects", scene => (main, mirror, spot, burst) = Build(scene), probe);
        Assert.Equal(2, views);
        Assert.True(particleCount >= 200, $"{particleCount} particles drawn");
        TestContext.Current.SendDiagnosticMessage($"night scene: {drawCalls} draw calls, {particleCount} particles and halos");

        try
        {
            var window = new Vector2(img.Width, img.Height);
            // The road in the cone ahead of the lamp against the road off to the side, at the same distance.
            float lit = Brightness(img, main.WorldToScreen(new Vector3(0, 0, -12), window), 6);
            float dark = Brightness(img, main.WorldToScreen(new Vector3(-16, 0, -12), window), 6);
            Assert.True(lit > dark * 2.5f + 20, $"headlight cone {lit:0} against the dark road {dark:0}");
            // A point lamp by the road lights the ground under it; the same spot across the road stays dark.
            float pool = Brightness(img, main.WorldToScreen(PointLampAt with { Y = 0 }, window), 6);
            float across = Brightness(img, main.WorldToScreen(new Vector3(-PointLampAt.X, 0, PointLampAt.Z), window), 6);
            Assert.True(pool > across * 2 + 15, $"point lamp's pool {pool:0} against the road across {across:0}");

            float sparks = Brightness(img, main.WorldToScreen(BurstAt, window), 8);
            float sky = Brightness(img, main.WorldToScreen(BurstAt + new Vector3(0, 9, 0), window), 4);
            Assert.True(sparks > sky + 60, $"particles {sparks:0} against the sky {sky:0}");
            Assert.True(Brightness(img, main.WorldToScreen(HaloAt, window), 3) > 150, "no halo round the lamp");

            // The mirror shows the red board behind the main camera, inside its rectangle only, framed.
            var (mx, my, mw, mh) = MirrorRect.ToPixels(window);
            Raylib_cs.Color inside = Raylib.GetImageColor(img, (int)(mx + mw / 2), (int)(my + mh / 2));
            Assert.True(inside.R > 150 && inside.G < 80, $"mirror centre is {inside}");
            Raylib_cs.Color frame = Raylib.GetImageColor(img, (int)(mx + mw / 2), (int)my - 2);
            Assert.True(frame.R < 40 && frame.G < 40 && frame.B < 40, $"mirror frame is {frame}");
            Raylib_cs.Color below = Raylib.GetImageColor(img, (int)(mx + mw / 2), (int)(my + mh) + 12);
            Assert.False(below.R > 150 && below.G < 80, "the mirror's picture spills out of its rectangle");
            Assert.True(mirror.IsOverlay);

            // Flipped left to right, and where the camera's own projection says.
            Vector3 green = mirror.WorldToScreen(GreenAt, window);
            Assert.True(green.X < mx + mw / 2, $"the patch on the camera's right shows at x {green.X:0}, right of the centre: not mirrored");
            Raylib_cs.Color g = Raylib.GetImageColor(img, (int)green.X, (int)green.Y);
            Assert.True(g.G > 150 && g.R < 100, $"the mirror shows {g} where its projection puts the green patch");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static (Camera, Camera, Light, ParticleEffect) Build(Scene scene)
    {
        scene.RenderSettings.AmbientIntensity = 0.3f;
        scene.RenderSettings.Sky = new SkyMaterial("night", new Color(8, 10, 24), new Color(30, 30, 44), new Color(10, 10, 12));
        SceneObject sun = scene.CreateObject("moon");
        sun.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent(new Light { Intensity = 0.03f });

        SceneObject ground = scene.CreateObject("road");
        ground.AddComponent(new MeshRenderer { Mesh = Meshes.Plane(120, 120, 4, 4), Material = new Material("asphalt", new Color(150, 150, 150)), IsStatic = true });

        SceneObject lamp = scene.CreateObject("head lamp");
        lamp.Transform.LocalPosition = new Vector3(0, 1, 0);
        lamp.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);
        Light spot = lamp.AddComponent(new Light { Kind = LightKind.Spot, Intensity = 3, Range = 40, SpotAngle = 40, Color = new Color(255, 245, 220) });

        SceneObject pointLamp = scene.CreateObject("point lamp");
        pointLamp.Transform.LocalPosition = PointLampAt;
        pointLamp.AddComponent(new Light { Kind = LightKind.Point, Intensity = 3, Range = 9, Color = new Color(255, 220, 160) });

        SceneObject street = scene.CreateObject("street lamp");
        street.Transform.LocalPosition = HaloAt;
        street.AddComponent(new Halo { Size = 3, Color = new Color(255, 220, 160) });

        SceneObject sparks = scene.CreateObject("sparks");
        sparks.Transform.LocalPosition = BurstAt;
        ParticleEffect burst = sparks.AddComponent(new ParticleEffect
        {
            Bursts = [new ParticleBurst(0, 400)],
            Duration = 1,
            Lifetime = 30,
            LifetimeJitter = 0,
            // Born in a ball and left there: the picture does not depend on how many frames ran.
            EmitRadius = 1.5f,
            Speed = 0,
            Gravity = Vector3.Zero,
            StartColor = new Color(255, 200, 80),
            EndColor = new Color(255, 200, 80),
            StartSize = 0.5f,
            EndSize = 0.5f,
        });

        SceneObject board = scene.CreateObject("red board");
        board.Transform.LocalPosition = new Vector3(0, 3, 40);
        board.Transform.LocalScale = new Vector3(30, 20, 1);
        board.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("red", new Color(230, 20, 20)) { Unlit = true } });
        // A green patch on the mirror camera's right: a mirror shows it on the left.
        SceneObject patch = scene.CreateObject("green patch");
        patch.Transform.LocalPosition = GreenAt;
        patch.Transform.LocalScale = new Vector3(3, 3, 0.5f);
        patch.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("green", new Color(20, 220, 40)) { Unlit = true } });

        SceneObject camObj = scene.CreateObject("main camera");
        camObj.Transform.LocalPosition = new Vector3(0, 7, 10);
        camObj.Transform.LookAt(new Vector3(0, 0, -18));
        Camera main = camObj.AddComponent(new Camera { FarClip = 200, Depth = 0 });

        SceneObject mirrorObj = scene.CreateObject("mirror camera");
        mirrorObj.Transform.LocalPosition = new Vector3(0, 3, 12);
        mirrorObj.Transform.LookAt(new Vector3(0, 3, 40));
        // A higher depth than the main camera: still drawn into its rectangle, never the main view.
        Camera mirror = mirrorObj.AddComponent(new Camera { FarClip = 100, Depth = 5, Viewport = MirrorRect, Mirrored = true, FieldOfView = 40 });
        return (main, mirror, spot, burst);
    }

    /// <summary>Mean of R, G and B over a square of pixels round a projected point.</summary>
    internal static float Brightness(Image img, Vector3 screen, int half)
    {
        Assert.True(screen.Z > 0, "the point is behind the camera");
        int cx = (int)screen.X, cy = (int)screen.Y;
        float sum = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                sum += (c.R + c.G + c.B) / 3f;
                n++;
            }
        Assert.True(n > 0, $"({cx}, {cy}) is off the screenshot");
        return sum / n;
    }
}
