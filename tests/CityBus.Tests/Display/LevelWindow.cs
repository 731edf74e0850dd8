using CityBus.Desktop.Launch;
using CityBus.Engine.Core;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Tests.Display;

/// <summary>A game with a real level started, as the command line starts one, ready to run in a window (adverts offline).</summary>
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
}
