using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Game;

namespace CityBus.Tests;

/// <summary>A headless run with a scene built by the test, stepped by hand.</summary>
public sealed class TestApp
{
    public TestApp(Action<Scene>? build = null, double frameSeconds = 0.1, GameLog? log = null)
    {
        App = CityBusRun.Create(new AppOptions { StrictErrors = true, Log = log });
        Host = new HeadlessHost(App, frameSeconds);
        if (build is not null)
        {
            App.Scenes.AddExtra(new SceneDefinition("test", build));
            App.Scenes.LoadNow("test");
        }
    }

    public App App { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => App.Scenes.Active!;

    public void Frame(double? seconds = null) => Host.Frame(seconds);
    public void Frames(int n, double? seconds = null) => Host.Frames(n, seconds);
}
