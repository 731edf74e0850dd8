using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Game;

/// <summary>Sets up a run of the game: the shared state with its launch values and the game's services.</summary>
public static class CityBusRun
{
    public static App Create(AppOptions? options = null)
    {
        var app = new App(options);
        app.AddService(new SharedState());
        return app;
    }

    public static SharedState State(this App app) => app.GetService<SharedState>();
}
