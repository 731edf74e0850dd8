/*
 * Renders four white boxes at chosen depths in magenta fog, takes a screenshot and judges the fog
 * by one pixel per box. Build makes the scene and hands back its camera, WindowShot.Take runs the
 * window and returns the image, and At reads the pixel where that camera projects a box's centre.
 * The positions are shared fields, so the points sampled stay the points where the boxes stand.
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
/// Fog in a real window: nothing before the fog's start, the fog's colour at the far clip, and the
/// same fog across the view for the same distance along it (so it ends where the far clip cuts).
/// </summary>
[Collection("Window")]
public class FogDisplayTests
{
    private const float Far = 100;
    /// <summary>
    /// Magenta has no green, so a white box's green falls towards 0 as the fog thickens; the
    /// assertions read the fog's strength from that channel.
    /// </summary>
    private static readonly Color FogColor = new(255, 0, 255);
    private static readonly Vector3 Near = new(-10, 2, -20);
    /// <summary>
    /// Three metres short of Far, so the whole box, one metre deep, is inside the clip; its x keeps
    /// it from being hidden by the near and middle boxes.
    /// </summary>
    private static readonly Vector3 AtFar = new(-12, 2, -97);
    private static readonly Vector3 MidCentre = new(0, 2, -67);
    // 40 degrees off the view's axis at the same depth: 87 m away, against 67 m straight ahead.
    private static readonly Vector3 MidEdge = new(56, 2, -67);

    [Fact]
    public void Fog_starts_at_its_distance_reaches_its_colour_at_the_far_clip_and_follows_the_depth_along_the_view()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        Camera cam = null!;
        Image img = WindowShot.Take("fog", scene => cam = Build(scene), new FrameProbe { MaxFrames = 20 });
        try
        {
            var window = new Vector2(img.Width, img.Height);
            Raylib_cs.Color near = At(img, cam.WorldToScreen(Near, window));
            // Grey keeps red and green close together; fog would pull red up and green down, so a
            // gap of 20 or more fails.
            Assert.True(near.G > 100 && Math.Abs(near.R - near.G) < 20, $"a box before the fog's start is {near}, not its own grey");
            Raylib_cs.Color far = At(img, cam.WorldToScreen(AtFar, window));
            Assert.True(far.R > 220 && far.G < 40 && far.B > 220, $"a box at the far clip is {far}, not the fog's colour");
            Raylib_cs.Color centre = At(img, cam.WorldToScreen(MidCentre, window));
            Raylib_cs.Color edge = At(img, cam.WorldToScreen(MidEdge, window));
            Assert.True(centre.G > far.G + 30 && centre.G < near.G - 30, $"a box half-way into the fog is {centre}, between {near} and {far}");
            // Fog measured by straight-line distance would treat the edge box as 87 m away and
            // leave it less green than the centre one.
            Assert.True(Math.Abs(centre.G - edge.G) <= 12, $"the same depth takes different fog: {centre} ahead, {edge} off to the side");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static Camera Build(Scene scene)
    {
        scene.RenderSettings.Sky = new SkyMaterial("grey", new Color(60, 60, 60), new Color(60, 60, 60), new Color(60, 60, 60));
        scene.RenderSettings.FogColor = FogColor;
        scene.RenderSettings.AmbientIntensity = 1.6f;
        SceneObject sun = scene.CreateObject("sun");
        sun.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        sun.AddComponent(new Light { Intensity = 0.5f });
        // One material for all four boxes, so a difference in their pixels comes from where they
        // stand.
        var white = new Material("white", new Color(255, 255, 255));
        foreach ((string name, Vector3 at) in new[] { ("near", Near), ("far", AtFar), ("mid", MidCentre), ("edge", MidEdge) })
        {
            SceneObject box = scene.CreateObject(name);
            box.Transform.LocalPosition = at;
            box.Transform.LocalScale = new Vector3(8, 8, 1);
            box.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = white, IsStatic = true });
        }
        SceneObject camObj = scene.CreateObject("camera");
        camObj.Transform.LocalPosition = new Vector3(0, 2, 0);
        camObj.Transform.LookAt(new Vector3(0, 2, -10));
        return camObj.AddComponent(new Camera { FarClip = Far });
    }

    private static Raylib_cs.Color At(Image img, Vector3 screen)
    {
        // Checked before the read because the casts truncate: x below Width gives Width - 1 at
        // most, and a box outside the view fails here with its position.
        Assert.True(screen.Z > 0 && screen.X >= 0 && screen.Y >= 0 && screen.X < img.Width && screen.Y < img.Height, $"{screen} is off the screenshot");
        return Raylib.GetImageColor(img, (int)screen.X, (int)screen.Y);
    }
}
