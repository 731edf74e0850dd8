using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game.Flow;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;

namespace CityBus.Tests.Display;

/// <summary>Static geometry behind the occluders left out: no pixel may change for it, on a test scene and on real levels.</summary>
[Collection("Window")]
public class OcclusionWindowTests
{
    /// <summary>
    /// A wall with its occluder 30 m ahead and a red box behind it: hidden, the box is not sent and no
    /// pixel changes; with the wall switched off, its occluder goes with it and the box is sent again.
    /// </summary>
    [Fact]
    public void What_the_wall_hides_is_left_out_until_the_wall_is_switched_off()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        SceneObject wall = null!;
        var app = LevelWindow.Load("wall", scene =>
        {
            wall = scene.CreateObject("wall");
            wall.Transform.LocalPosition = new Vector3(0, 5, -30);
            wall.Transform.LocalScale = new Vector3(20, 10, 1);
            wall.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("grey", new Color(150, 150, 150)), IsStatic = true });
            wall.AddComponent(new Occluder { Size = Vector3.One });
            // Its own root, so that it stays in its batch whatever the wall does.
            SceneObject box = scene.CreateObject("hidden box");
            box.Transform.LocalPosition = new Vector3(2, 3, -70);
            box.Transform.LocalScale = new Vector3(4, 4, 4);
            box.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material("red", new Color(220, 30, 30)), IsStatic = true });
            scene.CreateObject("sun").AddComponent(new Light { Intensity = 1 });
            SceneObject cam = scene.CreateObject("camera");
            cam.Transform.LocalPosition = new Vector3(0, 2, 0);
            cam.Transform.LookAt(new Vector3(0, 2, -10));
            cam.AddComponent(new Camera { FarClip = 200 });
        });
        var (hidden, pixels) = LevelWindow.Compare(app, 8, session => FrameCompare.CompareOcclusion(session, app));
        Assert.Equal(0, hidden.Differ);
        Assert.True(hidden.Without < hidden.With, $"the box behind the wall was sent: {hidden.Without} of {hidden.With} triangles");

        wall.SetActive(false);
        var (open, _) = LevelWindow.Compare(app, 8, session => FrameCompare.CompareOcclusion(session, app));
        Assert.Equal(0, open.Differ);
        Assert.Equal(open.With, open.Without);
        Assert.True(open.With > 0);
    }

    /// <summary>
    /// From the bus's camera on real levels, by day and at night, the buildings hide much of what is
    /// sent, and leaving it out changes not one pixel.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick, 1)]
    [InlineData(Modes.Pick, 2)]
    [InlineData(Modes.Pick, 7)]
    public void Leaving_out_what_the_buildings_hide_changes_no_pixel_of_a_level(int mode, int number)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = LevelWindow.Start(mode, number);
        var (result, pixels) = LevelWindow.Compare(app, 40, session => FrameCompare.CompareOcclusion(session, app));
        Assert.Equal(0, result.Differ);
        Assert.True(result.Without < result.With * 0.95, $"{result.Without} of {result.With} triangles submitted");
    }
}
