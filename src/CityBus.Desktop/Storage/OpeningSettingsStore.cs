using CityBus.Engine.Storage;

namespace CityBus.Desktop.Storage;

/// <summary>
/// A store opened on a worker thread from the moment it is made, so start-up goes on while the
/// database opens (and is checked or repaired); the first read or write waits for it.
/// </summary>
internal sealed class OpeningSettingsStore : ISettingsStore
{
    private readonly Task<ISettingsStore> _opening;

    public OpeningSettingsStore(Func<ISettingsStore> open) => _opening = Task.Run(open);

    private ISettingsStore Store => _opening.GetAwaiter().GetResult();

    public int GetInt(string key) => Store.GetInt(key);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public void Flush() => Store.Flush();

    public void Dispose() => Store.Dispose();
}
