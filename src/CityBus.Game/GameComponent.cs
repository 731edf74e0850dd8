using CityBus.Engine.Core;
using CityBus.Engine.Storage;
using CityBus.Game.Flow;

namespace CityBus.Game;

/// <summary>A component of the game: reaches the run's shared state and stored settings.</summary>
public abstract class GameComponent : Component
{
    private SharedState? _state;

    /// <summary>The run's shared game state.</summary>
    protected SharedState State => _state ??= App.GetService<SharedState>();

    /// <summary>The stored settings (answered from memory).</summary>
    protected ISettingsStore Store => App.Settings;
}
