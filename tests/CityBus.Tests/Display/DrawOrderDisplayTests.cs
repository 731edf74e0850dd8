using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;
using Material = CityBus.Engine.Rendering.Material;

namespace CityBus.Tests.Display;

/// <summary>
/// The opaque pass in a real window: what stands goes first, near to far, and the layers of the ground
/// after it, the top layer first, so the ground plane (nearest of all) is not shaded under everything.
/// </summary>
[Collection("Window")]
public class DrawOrderDisplayTests
{
    private static readonly Color Ground = new(40, 160, 40), Road = new(60, 60, 60), Kerb = new(200, 200, 200),
        NearHouse = new(200, 80, 40), FarHouse = new(80, 80, 200), Post = new(20, 20, 20);

    [Fact]
    public void Standing_things_draw_near_to_far_then_the_ground_layers_top_down()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = LevelWindow.Load("order", Build);
        List<Raylib_cs.Color>? order = null;
        var recording = new List<RecordedDraw>();
        var probe = new FrameProbe
        {
            MaxFrames = 12,
            // The frames before let the merges finish; one more frame is drawn and recorded at the end.
            BeforeClose = session =>
            {
                session.Scene3D.Recording = recording;
                Raylib_cs.Raylib.BeginDrawing();
                session.Scene3D.Draw(app, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
                Raylib_cs.Raylib.EndDrawing();
                session.Scene3D.Recording = null;
                order = recording.Where(d => !d.IsSky).Select(d => d.Color).ToList();
            },
        };
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 20), probe));
        Assert.NotNull(order);
        int At(Color c)
        {
            int i = order!.FindIndex(d => d.R == c.R && d.G == c.G && d.B == c.B);
            Assert.True(i >= 0, $"no draw of {c} among {order!.Count}");
            return i;
        }
        int[] drawn = [At(NearHouse), At(Post), At(FarHouse), At(Kerb), At(Road), At(Ground)];
        Assert.Equal(drawn.Order().ToArray(), drawn);
    }

    private static void Build(Scene scene)
    {
        Box(scene, "ground", new Vector3(0, -0.1f, 0), new Vector3(400, 0.2f, 400), Ground);
        Box(scene, "road", new Vector3(0, 0.02f, -40), new Vector3(8, 0.04f, 120), Road);
        Box(scene, "kerb", new Vector3(5, 0.08f, -40), new Vector3(2, 0.16f, 120), Kerb);
        // Materials of their own: one merge each, so each is one draw to find.
        Box(scene, "near house", new Vector3(-12, 10, -20), new Vector3(10, 20, 10), NearHouse);
        Box(scene, "lamp post", new Vector3(8, 3, -60), new Vector3(0.2f, 6, 0.2f), Post);
        Box(scene, "far house", new Vector3(-12, 10, -150), new Vector3(10, 20, 10), FarHouse);
        SceneObject sun = scene.CreateObject("sun");
        sun.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent(new Light { Intensity = 1 });
        SceneObject cam = scene.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 4, 10);
        cam.Transform.LookAt(new Vector3(0, 1, -40));
        cam.AddComponent(new Camera { FarClip = 400 });
    }

    private static void Box(Scene scene, string name, Vector3 at, Vector3 size, Color color)
    {
        SceneObject o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.Cube, Material = new Material(name, color), IsStatic = true });
    }
}
