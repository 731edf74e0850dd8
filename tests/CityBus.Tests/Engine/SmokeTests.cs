/*
 * Registers the real game content, runs the sandbox scene headless with strict errors, and checks
 * that it is still active.
 */
using CityBus.Engine.Hosting;
using CityBus.Game;

namespace CityBus.Tests.Engine;

public class SmokeTests
{
    [Fact]
    public void Sandbox_runs_headless()
    {
        var app = CityBusRun.Create(new() { StrictErrors = true });
        CityBus.Content.GameContent.Register(app);
        app.Scenes.LoadNow("sandbox");
        new HeadlessHost(app).RunFor(2);
        Assert.Equal("sandbox", app.Scenes.Active!.Name);
    }
}
