using CityBus.Content.Audio;
using CityBus.Content.Flow;
using CityBus.Content.Level;
using CityBus.Content.Level.Hud;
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
        // The level scene comes after the menu: consent 0, loading 1, "mainmanu" 2, "gameplay" 3.
        app.Scenes.AddToBuildOrder(GameplayScene.Definition);
        app.Scenes.AddExtra(SandboxScene.Definition);
        foreach (var preview in HudPreviewScene.Definitions()) app.Scenes.AddExtra(preview);
        GameSounds.WarmUp();
        Desktop.DesktopOverlays.AddTo(app.Scenes.Kept);
    }
}
