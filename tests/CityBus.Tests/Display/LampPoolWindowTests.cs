using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using Raylib_cs;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;
using Material = CityBus.Engine.Rendering.Material;

namespace CityBus.Tests.Display;

/// <summary>
/// A street lamp that never moves is drawn from the baked pool map, one that may move by the lamp loop
/// per pixel: on the road, on a wall by the lamp, in a headlight's beam and on a moving box under the
/// lamp the two pictures match, while the still lamp leaves the still draws out of the points' loop.
/// </summary>
[Collection("Window")]
public class LampPoolWindowTests
{
    private static readonly Vector3 LampAt = new(3, 6.8f, -14);
    private static readonly Vector3 CarAt = new(-1.5f, 0.75f, -12);
    // A still wall 6 m behind the lamp, its face to the lamp and the camera, its middle at the map's side height.
    // A headlight on the road to the left, clear of the lamp's pool.
    private static readonly Vector3 HeadlightAt = new(-14, 1, 0);
    private static readonly Vector3 WallAt = new(3, PoolBake.SideY, -20.25f);

    private sealed record Run(Image Shot, Camera Camera, int PointLoopDraws, bool Baked);

    [Fact]
    public void A_still_lamps_pool_and_a_headlight_look_as_with_the_lamp_per_pixel_and_still_draws_skip_the_points_loop()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        Run perPixel = Draw(still: false), baked = Draw(still: true);
        try
        {
            Assert.False(perPixel.Baked);
            Assert.True(baked.Baked, "the still lamp was not baked");
            // Road, wall and box take the points' loop for a lamp that may move; for a still one, only the moving box does.
            Assert.Equal(3, perPixel.PointLoopDraws);
            Assert.Equal(1, baked.PointLoopDraws);

            var window = new Vector2(perPixel.Shot.Width, perPixel.Shot.Height);
            Vector3[] road =
            [
                LampAt with { Y = 0 },
                LampAt + new Vector3(-4, -6.8f, 2),
                LampAt + new Vector3(6, -6.8f, -5),
                LampAt + new Vector3(-10, -6.8f, 0),
            ];
            foreach (Vector3 p in road)
            {
                Vector3 at = perPixel.Camera.WorldToScreen(p, window);
                float a = Brightness(perPixel.Shot, at, 3), b = Brightness(baked.Shot, at, 3);
                Assert.True(MathF.Abs(a - b) <= 4, $"road at {p}: per pixel {a:0.0}, from the map {b:0.0}");
            }
            // The headlight lights the road the same with the lamp in the map as with the lamp in the loop.
            Vector3 beam = perPixel.Camera.WorldToScreen(HeadlightAt + new Vector3(0, -1, -12), window);
            float beamA = Brightness(perPixel.Shot, beam, 3), beamB = Brightness(baked.Shot, beam, 3);
            Assert.True(MathF.Abs(beamA - beamB) <= 3, $"headlight: lamp in the loop {beamA:0.0}, in the map {beamB:0.0}");
            // The wall's face by the lamp is lit from the map's side light as the loop lit it.
            Vector3 face = perPixel.Camera.WorldToScreen(WallAt + new Vector3(0, 0, 0.25f), window);
            float wallA = Brightness(perPixel.Shot, face, 2), wallB = Brightness(baked.Shot, face, 2);
            Assert.True(MathF.Abs(wallA - wallB) <= 4, $"wall: per pixel {wallA:0.0}, from the map {wallB:0.0}");
            // The pool is there at all: its foot against the road well outside it.
            float foot = Brightness(baked.Shot, baked.Camera.WorldToScreen(LampAt with { Y = 0 }, window), 3);
            float outside = Brightness(baked.Shot, baked.Camera.WorldToScreen(LampAt + new Vector3(-22, -6.8f, 0), window), 3);
            Assert.True(foot > outside * 2 + 20, $"pool {foot:0} against the dark road {outside:0}");
            Assert.True(beamB > outside * 2 + 20, $"headlight {beamB:0} against the dark road {outside:0}");
            // The moving box keeps the lamp per pixel (not the map as well): its top, lit by the lamp, is the same in both.
            Vector3 top = perPixel.Camera.WorldToScreen(CarAt + new Vector3(0, 0.75f, 0), window);
            float carA = Brightness(perPixel.Shot, top, 2), carB = Brightness(baked.Shot, top, 2);
            Assert.True(carA > outside * 2 + 20, $"the moving box's top {carA:0} is not lit by the lamp");
            Assert.True(MathF.Abs(carA - carB) <= 2, $"moving box: per pixel {carA:0.0}, with the map {carB:0.0}");
        }
        finally
        {
            Raylib.UnloadImage(perPixel.Shot);
            Raylib.UnloadImage(baked.Shot);
        }
    }

    private static Run Draw(bool still)
    {
        Camera cam = null!;
        int pointLoopDraws = 0;
        bool baked = false;
        var probe = new FrameProbe
        {
            MaxFrames = 20,
            BeforeClose = session =>
            {
                pointLoopDraws = session.Scene3D.PointLampDrawCalls;
                baked = session.Scene3D.Pools is not null;
            },
        };
        Image img = WindowShot.Take(still ? "pool-baked" : "pool-per-pixel", scene => cam = Build(scene, still), probe);
        return new Run(img, cam, pointLoopDraws, baked);
    }

    private static Camera Build(Scene scene, bool still)
    {
        scene.RenderSettings.AmbientIntensity = 0.4f;
        scene.RenderSettings.Sky = new SkyMaterial("night", new Color(8, 10, 24), new Color(30, 30, 44), new Color(10, 10, 12));
        SceneObject moon = scene.CreateObject("moon");
        moon.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        moon.AddComponent(new Light { Intensity = 0.02f });

        SceneObject road = scene.CreateObject("road");
        road.AddComponent(new MeshRenderer { Mesh = Meshes.Plane(120, 120, 4, 4), Material = new Material("asphalt", new Color(140, 140, 140)), IsStatic = true });

        SceneObject lamp = scene.CreateObject("lamp light");
        lamp.Transform.LocalPosition = LampAt;
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 214, 150), Intensity = 1.6f, Range = 16, IsStatic = still });

        SceneObject headlight = scene.CreateObject("headlight");
        headlight.Transform.LocalPosition = HeadlightAt;
        headlight.Transform.LocalEulerAngles = new Vector3(-10, 0, 0);
        headlight.AddComponent(new Light { Kind = LightKind.Spot, Intensity = 2.2f, Range = 45, SpotAngle = 30, Color = new Color(255, 246, 225) });

        SceneObject wall = scene.CreateObject("wall");
        wall.Transform.LocalPosition = WallAt;
        wall.Transform.LocalScale = new Vector3(4, 2 * PoolBake.SideY, 0.5f);
        wall.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("plaster", new Color(190, 180, 170)), IsStatic = true });

        SceneObject car = scene.CreateObject("moving box");
        car.Transform.LocalPosition = CarAt;
        car.Transform.LocalScale = new Vector3(1.8f, 1.5f, 4);
        car.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("paint", new Color(200, 200, 210)) });

        SceneObject camObj = scene.CreateObject("camera");
        camObj.Transform.LocalPosition = new Vector3(0, 8, 8);
        camObj.Transform.LookAt(new Vector3(0, 0, -16));
        return camObj.AddComponent(new Camera { FarClip = 200 });
    }

    private static float Brightness(Image img, Vector3 screen, int half) => NightEffectsDisplayTests.Brightness(img, screen, half);
}
