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

    /// <summary>
    /// Starts on worker threads what every start needs and no run owns: the sound library, the shipped
    /// level files, the city's texture atlas. Called as early as a process knows it will play.
    /// </summary>
    public static void WarmUp()
    {
        GameSounds.WarmUp();
        Levels.LevelCatalog.WarmUp();
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = City.CityAtlas.Texture, null);
    }
}
