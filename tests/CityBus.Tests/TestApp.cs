using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;

namespace CityBus.Tests;

/// <summary>A headless run with one scene built by the test, stepped by hand (a <see cref="TestRun"/> in short).</summary>
public sealed class TestApp
{
    public TestApp(Action<Scene>? build = null, double frameSeconds = 0.1, GameLog? log = null)
    {
        TestRun.Builder b = TestRun.Create().FrameSeconds(frameSeconds).Log(log);
        Run = (build is null ? b : b.ExtraScene("test", build).StartIn("test")).Start();
    }

    public TestRun Run { get; }
    public App App => Run.App;
    public HeadlessHost Host => Run.Host;
    public Scene Scene => Run.Scene;

    public void Frame(double? seconds = null) => Run.Frame(seconds);
    public void Frames(int n, double? seconds = null) => Run.Frames(n, seconds);
}
