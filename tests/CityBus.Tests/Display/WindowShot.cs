using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Game;
using Raylib_cs;

namespace CityBus.Tests.Display;

/// <summary>A scene built for a test, run in a real window for some frames, and the last frame as an image (the caller unloads it).</summary>
internal static class WindowShot
{
    public static Image Take(string name, Action<Scene> build, FrameProbe probe)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"citybus-{name}-{Guid.NewGuid():N}");
        string shot = Path.Combine(dir, $"{name}.png");
        var log = new ListLogger();
        var app = CityBusRun.Create(new AppOptions { Log = new GameLog(log) });
        app.Scenes.AddExtra(new SceneDefinition(name, build));
        app.Scenes.LoadNow(name);
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 20, ScreenshotPath: shot, ScreenshotAt: 100), probe));
        Assert.True(File.Exists(shot), $"no screenshot; log: {string.Join(" | ", log.Lines)}");
        // CITYBUS_TEST_SHOTS names a folder that keeps the screenshot for a look.
        if (Environment.GetEnvironmentVariable("CITYBUS_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, $"{name}.png"), overwrite: true);
        }
        Image img = Raylib.LoadImage(shot);
        Directory.Delete(dir, recursive: true);
        return img;
    }
}
