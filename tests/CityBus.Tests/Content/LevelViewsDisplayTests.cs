/*
 * Brings the level into a chosen state by stepping the game without a window, then hands the same
 * app to WindowHost.Run to draw it. The first switch picks the level for the view; the second
 * moves the bus, raises triggers or presses controls, and names the camera that should be in use.
 * A probe notes the camera and the number of views just before the window closes, and the
 * assertions compare those with what was expected.
 */
using System.Numerics;
using CityBus.Content.Level;
using CityBus.Content.Prefabs;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Game.Flow;
using CityBus.Game.Platform;
using CityBus.Tests.Display;
using Camera = CityBus.Engine.Rendering.Camera;

namespace CityBus.Tests.LevelContent;

/// <summary>
/// The level scene drawn in a real window in the views a player sees: the chase camera at the
/// crossing with the train passing, the cockpit, boarding from the door camera, the toll booth, pick
/// level 2 at night with headlights, reversing into the parking bay, and the closing camera. Each
/// checks that the view is drawn from the camera the level means; CITYBUS_TEST_SHOTS keeps the PNGs.
/// </summary>
[Collection("Window")]
public class LevelViewsDisplayTests
{
    /// <summary>
    /// A name added here also needs a case in the switch on view below. Without one it would load
    /// pick 1, do nothing, and expect the chase camera.
    /// </summary>
    public static TheoryData<string> Views => new() { "crossing", "cockpit", "mirror", "boarding", "toll", "turn", "night", "reversing", "closing" };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_level_draws_each_view_from_its_camera(string view)
    {
        // Skips rather than fails where no window can be opened, and gives the host's reason.
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        TestRun.Builder b = TestRun.Create().GameScenes().Ads().FrameSeconds(1 / 30.0).Lenient();
        b = view switch
        {
            "night" => b.Pick(2),
            "reversing" => b.Parking(1),
            _ => b.Pick(1),
        };
        using TestRun run = b.Start();
        run.Frame();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        var gp = parts.Gameplay;
        SceneObject bus = parts.Bus.Object;
        // Looked up whichever level is loaded, but only the crossing, toll, boarding and closing
        // cases go through Tagged, and those all run pick 1.
        SceneObject root = run.Scene.Find("pk_level1")!;
        SceneObject Tagged(string tag) => root.Children.First(c => c.Tag == tag);
        void Place(Vector3 at, float heading) => bus.GetComponent<RigidBody>()!.Teleport(at, CityBus.Content.Prefabs.Props.Heading(heading));

        // The chase camera is the default; only the cockpit, mirror, boarding and closing cases
        // replace it.
        Camera expected = gp.f!;
        switch (view)
        {
            case "crossing":
                Place(new Vector3(40, 0, 124), -90);
                run.Scene.DispatchTriggerBegin(bus, Tagged(Tags.Crossing));
                // Stops the clock while the train is close to the road, so that it is in the
                // picture.
                run.RunGameSeconds(10.2);
                break;
            case "cockpit":
                gp.switchcamera();
                run.RunGameSeconds(0.5);
                expected = gp.ff!;
                break;
            case "mirror":
                gp.switchcamera();
                // The mirror is an extra view on top of the cockpit, so the main camera expected
                // is still the cockpit's.
                gp.mirror();
                run.RunGameSeconds(0.5);
                expected = gp.ff!;
                break;
            case "boarding":
                Place(new Vector3(84, 0, 124), -90);
                // At 1/30 s a frame this is nine frames for the bus to settle at its new place
                // before the trigger is raised.
                run.RunGameSeconds(0.3);
                run.Scene.DispatchTriggerBegin(bus, Tagged(Tags.PassengerStop));
                gp.dooranimation();
                run.RunGameSeconds(4);
                expected = gp.door_camera!.GetComponent<Camera>()!;
                break;
            case "toll":
                Place(new Vector3(4, 0, 176), 0);
                run.RunGameSeconds(0.3);
                run.Scene.DispatchTriggerBegin(bus, Tagged(Tags.TollBooth));
                run.RunGameSeconds(0.5);
                break;
            case "turn":
                // Past the crossing: the stop, and the arrow at the left turn ahead.
                Place(new Vector3(68, 0, 124), -90);
                run.RunGameSeconds(0.5);
                break;
            case "night":
                gp.headlights();
                run.RunGameSeconds(0.5);
                break;
            case "reversing":
                parts.Bus.Vehicle.SetGear(GearDirections.Reverse);
                run.RunGameSeconds(0.5);
                break;
            case "closing":
                Place(new Vector3(123.5f, 0, -128), 0);
                run.RunGameSeconds(0.3);
                run.Scene.DispatchTriggerBegin(bus, Tagged(Tags.Arrive));
                // Gives the arrival time to reach the closing camera, which is the one expected.
                run.RunGameSeconds(3);
                expected = gp.last_camera!.GetComponent<Camera>()!;
                break;
        }

        // The new GUID gives each view its own folder, so a shot left by another run cannot
        // satisfy the File.Exists check.
        string dir = Path.Combine(Path.GetTempPath(), $"citybus-views-{Guid.NewGuid():N}");
        string shot = Path.Combine(dir, view + ".png");
        Camera? drawnFrom = null;
        int views = 0;
        var probe = new FrameProbe
        {
            MaxFrames = 12,
            BeforeClose = session =>
            {
                // Copied into locals inside the callback, while the session is still open, because
                // the assertions run after the window has gone.
                drawnFrom = session.Scene3D.ViewCamera;
                views = session.Scene3D.ViewCount;
            },
        };
        Assert.Equal(0, WindowHost.Run(run.App, new WindowOptions(Seconds: 30, ScreenshotPath: shot, ScreenshotAt: 1000), probe));
        Assert.True(File.Exists(shot));
        Assert.Same(expected, drawnFrom);
        // Reversing and the mirror each add a view, so two or more must be drawn; the camera check
        // above covers only the main one.
        if (view is "reversing" or "mirror") Assert.True(views >= 2, $"the {view} view is drawn over the main view");
        // An unset or empty variable keeps nothing. The copy has to come before the folder is
        // deleted.
        if (Environment.GetEnvironmentVariable("CITYBUS_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"level-{view}.png"), overwrite: true);
        }
        // Reached only when the checks above have passed, so a failing view leaves its PNG in the
        // temp folder.
        Directory.Delete(dir, recursive: true);
    }
}
