using CityBus.Content.Audio;
using CityBus.Content.Sandbox;
using CityBus.Engine.Core;

namespace CityBus.Content;

/// <summary>Registers the game's scenes with a run: the build order and the developer scenes.</summary>
public static class GameContent
{
    public static void Register(App app)
    {
        app.Scenes.AddExtra(SandboxScene.Definition);
        GameSounds.WarmUp();
    }
}
