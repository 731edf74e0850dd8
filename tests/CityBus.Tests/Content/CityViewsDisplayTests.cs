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
        var (camera, drawnFrom, points, dir, _) = Shoot(run, view, eye, target);
        Assert.Same(camera, drawnFrom);
        bool night = level is 2 or 5 or 8;
        if (night) Assert.True(points > 0, "no street lamp lights the night view");
        else Assert.Equal(0, points);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Close by a corner's sign (Market Street along the block's south side, Main Avenue round the
    /// corner): each plate, seen from the side it faces, shows white lettering on its blue, where a
    /// plain plate would be all blue.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_street_name_plate_close_by_shows_its_lettering(bool upper)
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        using TestRun run = TestRun.Create().GameScenes().Pick(1).Ads().FrameSeconds(1 / 30.0).Lenient().Start();
        run.Frame();
        GameplayScene.PartsOf(run.Scene)!.Gameplay.canvs?.SetActive(false);
        // The block east of Main Avenue (kerb at x 8) and north of Market Street (kerb at z 7): its
        // sign stands 10.5 m along from the corner, half a metre in; the upper plate runs along x and
        // faces z, the lower one runs along z and faces x.
        var plate = new Vector3(18.5f, CityBus.Content.City.CityGenerator.PavementHeight + (upper ? 2.7f : 2.38f), 7.5f);
        Vector3 facing = upper ? Vector3.UnitZ : Vector3.UnitX, across = upper ? Vector3.UnitX : -Vector3.UnitZ;
        var (camera, _, _, dir, shot) = Shoot(run, upper ? "street-sign" : "street-sign-across", plate + facing * 2.2f + new Vector3(0, 0.1f, 0), plate);
        Raylib_cs.Image img = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            var window = new Vector2(img.Width, img.Height);
            Vector3 left = camera.WorldToScreen(plate - across * 0.45f + facing * 0.02f, window), right = camera.WorldToScreen(plate + across * 0.45f + facing * 0.02f, window);
            Vector3 top = camera.WorldToScreen(plate + new Vector3(0, 0.08f, 0) + facing * 0.02f, window), bottom = camera.WorldToScreen(plate + new Vector3(0, -0.08f, 0) + facing * 0.02f, window);
            int ink = 0, blue = 0, brightest = 0;
            for (int y = (int)top.Y; y <= (int)bottom.Y; y++)
                for (int x = (int)left.X; x <= (int)right.X; x++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    // Lit by the day, even on a side the sun misses, the white letters come out well above the blue's red (about 30).
                    if (c.R > 75 && c.G > 75 && c.B > 75) ink++;
                    else if (c.B > c.R + 40 && c.R < 60) blue++;
                    brightest = Math.Max(brightest, c.R);
                }
            int area = (int)((right.X - left.X) * (bottom.Y - top.Y));
            Assert.True(area > 5000, $"the plate covers only {area} pixels of the shot");
            Assert.True(ink > area / 25 && blue > area / 3, $"{ink} lettering and {blue} blue pixels of {area} on the plate (the most red {brightest})");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A spectator's camera at <paramref name="eye"/>, ten frames in a window, and the last one's screenshot (in <c>Dir</c>, for the caller to delete).</summary>
    private static (Camera Camera, Camera? DrawnFrom, int Points, string Dir, string Shot) Shoot(TestRun run, string view, Vector3 eye, Vector3 target)
    {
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
        if (Environment.GetEnvironmentVariable("CITYBUS_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"city-{view}.png"), overwrite: true);
        }
        return (camera, drawnFrom, points, dir, shot);
    }
}
