using CityBus.Engine.Core;
using CityBus.Game.Flow;

namespace CityBus.Content.Levels;

/// <summary>
/// The twenty level files of a run, read and checked once (the first time the level scene is built) and
/// kept by the App: later loads of the level scene read no files, and a broken file is reported once.
/// </summary>
public sealed class LevelCatalog
{
    private readonly LevelLoad[] _pick = new LevelLoad[Modes.LevelsPerMode];
    private readonly LevelLoad[] _parking = new LevelLoad[Modes.LevelsPerMode];

    private LevelCatalog(LevelFiles files)
    {
        Files = files;
        for (int n = 1; n <= Modes.LevelsPerMode; n++)
        {
            _pick[n - 1] = files.Load(Modes.Pick, n);
            _parking[n - 1] = files.Load(Modes.Parking, n);
        }
    }

    public LevelFiles Files { get; }

    /// <summary>The run's catalogue; created from the shipped "levels" folder unless <see cref="Use"/> chose another.</summary>
    public static LevelCatalog Of(App app)
    {
        if (app.TryGetService<LevelCatalog>() is { } existing) return existing;
        var created = new LevelCatalog(new LevelFiles(LevelFiles.DefaultFolder, app.Log));
        app.AddService(created);
        return created;
    }

    /// <summary>Reads the levels of this run from <paramref name="folder"/> (tests, modded levels).</summary>
    public static LevelCatalog Use(App app, string folder)
    {
        var created = new LevelCatalog(new LevelFiles(folder, app.Log));
        app.AddService(created);
        return created;
    }

    /// <summary>The load of one level (1 to 10 in its mode); null for a number outside that.</summary>
    public LevelLoad? Get(int mode, int number)
    {
        if (number is < 1 or > Modes.LevelsPerMode) return null;
        return mode == Modes.Parking ? _parking[number - 1] : mode == Modes.Pick ? _pick[number - 1] : null;
    }
}
