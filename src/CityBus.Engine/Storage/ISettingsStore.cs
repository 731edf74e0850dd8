namespace CityBus.Engine.Storage;

/// <summary>
/// The persistent integer key-value store. Reads are answered from memory; a write is visible to the
/// next read at once. An absent key reads 0.
/// </summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key);

    void SetInt(string key, int value);

    /// <summary>Blocks until every write so far is on disk (quitting calls it).</summary>
    void Flush();
}

/// <summary>A store that lives in memory only: tests, and the fallback when no disk store can be opened.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => _values.TryGetValue(key, out int v) ? v : 0;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Flush() { }

    public void Dispose() { }
}
