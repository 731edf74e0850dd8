using CityBus.Content.Audio;
using CityBus.Content.Flow;
using CityBus.Content.Level;
using CityBus.Content.Level.Hud;
using CityBus.Content.Menu;
using CityBus.Content.Sandbox;
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;

namespace CityBus.Content;

/// <summary>Registers the game's scenes with a run: the build order and the developer scenes.</summary>
public static class GameContent
{
    /// <summary>
    /// The build order: the consent scene must be first and the loading scene second; the level scene
    /// comes after the menu: consent 0, loading 1, "mainmanu" 2, "gameplay" 3.
    /// </summary>
    private static IEnumerable<SceneDefinition> BuildOrder() =>
        [StartScenes.Consent, StartScenes.Loading, MenuScene.Definition, GameplayScene.Definition];

    /// <summary>The developer scenes, opened by name only.</summary>
    private static IEnumerable<SceneDefinition> Extras() => [SandboxScene.Definition, .. HudPreviewScene.Definitions()];

    /// <summary>Whether the game has a scene of that name (asked before any run is made).</summary>
    public static bool HasScene(string name) => BuildOrder().Concat(Extras()).Any(d => d.Name == name);

    public static void Register(App app)
    {
        foreach (SceneDefinition scene in BuildOrder()) app.Scenes.AddToBuildOrder(scene);
        foreach (SceneDefinition scene in Extras()) app.Scenes.AddExtra(scene);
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
