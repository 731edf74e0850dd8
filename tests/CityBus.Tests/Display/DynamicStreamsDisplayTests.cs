using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;
using Material = CityBus.Engine.Rendering.Material;

namespace CityBus.Tests.Display;

/// <summary>The moving parts' per-material streams in a real window.</summary>
[Collection("Window")]
public class DynamicStreamsDisplayTests
{
    /// <summary>
    /// A moving part hidden when the scene loads (a signal's amber lamp) and shown mid-drive is drawn
    /// from a stream made at load: its first frame allocates nothing.
    /// </summary>
    [Fact]
    public void A_moving_part_first_shown_mid_drive_costs_its_frame_no_allocation()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        SceneObject amber = null!;
        var app = LevelWindow.Load("lamps", scene =>
        {
            Lamp(scene, "red", new Vector3(-1, 2, 0), new Color(220, 30, 30));
            amber = Lamp(scene, "amber", new Vector3(1, 2, 0), new Color(240, 170, 20));
            amber.SetActive(false);
            SceneObject cam = scene.CreateObject("camera");
            cam.Transform.LocalPosition = new Vector3(0, 2, 8);
            cam.Transform.LookAt(new Vector3(0, 2, 0));
            cam.AddComponent(new Camera());
        });
        long allocated = -1;
        int moving = 0;
        var probe = new FrameProbe
        {
            MaxFrames = 10,
            BeforeClose = session =>
            {
                int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
                amber.SetActive(true);
                // The renderer hears of the change on its next draw; the draw after it is the part's first.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Raylib_cs.Raylib.BeginDrawing();
                session.Scene3D.Draw(app, w, h);
                Raylib_cs.Raylib.EndDrawing();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                moving = session.Scene3D.MovingDrawCalls;
            },
        };
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 20), probe));
        Assert.Equal(2, moving);
        Assert.Equal(0, allocated);
    }

    private static SceneObject Lamp(Scene scene, string name, Vector3 at, Color color)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material(name + " lamp", color) });
        return o;
    }
}
