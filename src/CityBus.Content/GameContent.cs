using CityBus.Content.Flow;
using CityBus.Content.Menu;
using CityBus.Content.Sandbox;
using CityBus.Engine.Core;

namespace CityBus.Content;

/// <summary>Registers the game's scenes with a run: the build order and the developer scenes.</summary>
public static class GameContent
{
    public static void Register(App app)
    {
        // Build order: the consent scene must be first and the loading scene second.
        app.Scenes.AddToBuildOrder(StartScenes.Consent);
        app.Scenes.AddToBuildOrder(StartScenes.Loading);
        app.Scenes.AddToBuildOrder(MenuScene.Definition);
        app.Scenes.AddExtra(SandboxScene.Definition);
    }
}
