using System.Numerics;
using CityBus.Content.Level;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Tests.Display;
using Camera = CityBus.Engine.Rendering.Camera;

namespace CityBus.Tests.LevelContent;

/// <summary>
/// The city drawn in a real window from a spectator's camera over each district and scenery set, by
/// day, at night and in the golden afternoon. Each view must be drawn from that camera, with the street
/// lamps lighting the scene at night and not by day; CITYBUS_TEST_SHOTS keeps the PNGs to look at.
/// </summary>
[Collection("Window")]
public class CityViewsDisplayTests
{
    public static TheoryData<string, int, string> Views => new()
    {
        { "main-avenue", 1, "" },
        { "downtown-junction", 3, "" },
        { "warehouses", 3, "" },
        { "towers-night", 2, "" },
        { "outskirts", 1, "stooop" },
        { "station-night", 8, "stp_8" },
        { "golden-park", 4, "" },
        { "bare-earth", 10, "" },
    };

    private static (Vector3 Eye, Vector3 Target) Place(string view) => view switch
    {
        "main-avenue" => (new(-6, 9, 232), new(4, 3, 150)),
        "downtown-junction" => (new(-30, 34, 160), new(0, 0, 120)),
        "warehouses" => (new(110, 26, 60), new(180, 0, 20)),
        "towers-night" => (new(-100, 16, 120), new(-180, 30, 80)),
        "outskirts" => (new(123, 14, -40), new(100, 0, -120)),
        "station-night" => (new(40, 14, -20), new(75, 2, -35)),
        "golden-park" => (new(-20, 20, 250), new(-60, 0, 180)),
        _ => (new(0, 12, 40), new(0, 0, -40)),
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_city_draws_each_district_from_a_spectators_camera(string view, int level, string show)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        using TestRun run = TestRun.Create().GameScenes().Pick(level).Ads().FrameSeconds(1 / 30.0).Lenient().Start();
        run.Frame();
        GameplayParts parts = GameplayScene.PartsOf(run.Scene)!;
        if (show.Length > 0) run.Scene.Find(show)!.SetActive(true);
        if (view == "station-night") parts.City.MEnv.SetActive(false);
        parts.Gameplay.canvs?.SetActive(false);
        var (eye, target) = Place(view);
        SceneObject spectator = run.Scene.CreateObject("spectator");
        spectator.Transform.Position = eye;
        spectator.Transform.LookAt(target);
        Camera camera = spectator.AddComponent(new Camera { FarClip = 450, FieldOfView = 60, Depth = 50 });
        run.Frame();

        string dir = Path.Combine(Path.GetTempPath(), $"citybus-city-{Guid.NewGuid():N}");
        string shot = Path.Combine(dir, view + ".png");
        Camera? drawnFrom = null;
        int points = -1;
        var probe = new FrameProbe
        {
            MaxFrames = 10,
            BeforeClose = session =>
            {
                drawnFrom = session.Scene3D.ViewCamera;
                points = session.Scene3D.LocalLights.Points;
            },
        };
        Assert.Equal(0, WindowHost.Run(run.App, new WindowOptions(Seconds: 30, ScreenshotPath: shot, ScreenshotAt: 1000), probe));
        Assert.True(File.Exists(shot));
        Assert.Same(camera, drawnFrom);
        bool night = level is 2 or 5 or 8;
        if (night) Assert.True(points > 0, "no street lamp lights the night view");
        else Assert.Equal(0, points);
        if (Environment.GetEnvironmentVariable("CITYBUS_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"city-{view}.png"), overwrite: true);
        }
        Directory.Delete(dir, recursive: true);
    }
}
