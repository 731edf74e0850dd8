/*
 * Renders one night scene in a window and checks by pixel brightness that a static point lamp
 * lights both the road below it and the canopy above it. Build fills the scene and returns its
 * camera, which the test then uses to turn world points into places in the captured image. Each
 * surface is compared only with itself, by the lamp and 30 m further on, so the two materials'
 * different colours don't matter.
 */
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
/// A still street lamp under a canopy, at night, in a real window: the lamp is baked into the pool map
/// for the road, yet the canopy's underside above it is still lit (the map holds no light for faces
/// looking down), as a toll canopy over its lamps must be.
/// </summary>
[Collection("Window")]
public class OverheadLampDisplayTests
{
    /// <summary>
    /// The scene and the measured points both hang on this: 3.5 m down is the road at height 0, 1.4
    /// m up is the canopy's underside.
    /// </summary>
    private static readonly Vector3 LampAt = new(0, 3.5f, -12);

    [Fact]
    public void A_canopy_over_a_still_lamp_is_lit_from_below_while_the_road_takes_the_pool_map()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        Camera cam = null!;
        bool baked = false;
        // The pool map is looked up while the session is still open; the image alone could not
        // tell baked light from light added per lamp.
        var probe = new FrameProbe { MaxFrames = 30, BeforeClose = session => baked = session.Scene3D.Pools is not null };
        Image img = WindowShot.Take("canopy", scene => cam = Build(scene), probe);
        try
        {
            Assert.True(baked, "the still lamp was not baked into the pool map");
            var window = new Vector2(img.Width, img.Height);
            // The underside straight above the lamp against the same underside far along, out of its reach.
            float above = NightEffectsDisplayTests.Brightness(img, cam.WorldToScreen(LampAt with { Y = 4.9f }, window), 3);
            float far = NightEffectsDisplayTests.Brightness(img, cam.WorldToScreen(LampAt + new Vector3(0, 1.4f, -30), window), 3);
            // The added 20 demands a real gap even when the far end is almost black: a far end of
            // 10 needs more than 40 here, one of 0 more than 20.
            Assert.True(above > far * 2 + 20, $"the canopy above the lamp {above:0} against its far end {far:0}");
            float pool = NightEffectsDisplayTests.Brightness(img, cam.WorldToScreen(LampAt with { Y = 0 }, window), 3);
            float road = NightEffectsDisplayTests.Brightness(img, cam.WorldToScreen(LampAt + new Vector3(0, -3.5f, -30), window), 3);
            Assert.True(pool > road * 2 + 20, $"the road's pool {pool:0} against the dark road {road:0}");
        }
        finally
        {
            // The image's pixels are native memory, so they are released even when an assertion
            // throws.
            Raylib.UnloadImage(img);
        }
    }

    private static Camera Build(Scene scene)
    {
        scene.RenderSettings.AmbientIntensity = 0.3f;
        scene.RenderSettings.Sky = new SkyMaterial("night", new Color(8, 10, 24), new Color(30, 30, 44), new Color(10, 10, 12));
        SceneObject moon = scene.CreateObject("moon");
        moon.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        moon.AddComponent(new Light { Intensity = 0.02f });

        SceneObject road = scene.CreateObject("road");
        road.AddComponent(new MeshRenderer { Mesh = Meshes.Plane(120, 120, 4, 4), Material = new Material("asphalt", new Color(140, 140, 140)), IsStatic = true });
        SceneObject canopy = scene.CreateObject("canopy");
        // Centre 5.1 less half the 0.4 thickness puts the underside at 4.9. Along z it runs from 5
        // to -55, over the camera at 4 and the far point at -42.
        canopy.Transform.LocalPosition = new Vector3(0, 5.1f, -25);
        canopy.Transform.LocalScale = new Vector3(12, 0.4f, 60);
        canopy.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("canopy", new Color(230, 230, 235)), IsStatic = true });

        SceneObject lamp = scene.CreateObject("lamp light");
        lamp.Transform.LocalPosition = LampAt;
        // A range of 9 leaves the points 30 m along unlit by this lamp.
        lamp.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(255, 214, 150), Intensity = 1.6f, Range = 9, IsStatic = true });

        SceneObject camObj = scene.CreateObject("camera");
        camObj.Transform.LocalPosition = new Vector3(0, 2.5f, 4);
        camObj.Transform.LookAt(new Vector3(0, 2.5f, -20));
        return camObj.AddComponent(new Camera { FarClip = 200 });
    }
}
