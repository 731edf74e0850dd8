using CityBus.Desktop.Launch;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Display;

/// <summary>Window test helpers: a game with a real level started as the command line starts one (adverts offline), or with a test scene, and a last frame compared two ways.</summary>
internal static class LevelWindow
{
    public static App Start(int mode, int number)
    {
        var app = CityBusRun.Create();
        app.AddService(new LocalAdNetworkOptions { AdFill = AdFillMode.Offline });
        CityBus.Content.GameContent.Register(app);
        Assert.True(LevelLaunch.Start(app, new LaunchLevel(mode, number), app.Log, out string? error), error);
        return app;
    }

    /// <summary>A game with one test scene, built by <paramref name="build"/> and loaded; its log kept to itself.</summary>
    public static App Load(string name, Action<Scene> build)
    {
        var app = CityBusRun.Create(new AppOptions { Log = new GameLog(new ListLogger()) });
        app.Scenes.AddExtra(new SceneDefinition(name, build));
        app.Scenes.LoadNow(name);
        return app;
    }

    /// <summary>
    /// Runs <paramref name="app"/> in a window for <paramref name="frames"/> frames, then compares its
    /// last frame drawn two ways: what <paramref name="compare"/> gives, and the window's pixel count.
    /// </summary>
    public static (T Result, int Pixels) Compare<T>(App app, int frames, Func<WindowSession, T> compare)
    {
        T result = default!;
        int pixels = 0;
        var probe = new FrameProbe
        {
            MaxFrames = frames,
            BeforeClose = session =>
            {
                result = compare(session);
                pixels = Raylib_cs.Raylib.GetRenderWidth() * Raylib_cs.Raylib.GetRenderHeight();
            },
        };
        Assert.Equal(0, WindowHost.Run(app, new WindowOptions(Seconds: 60, TargetFps: 0), probe));
        return (result, pixels);
    }
}
