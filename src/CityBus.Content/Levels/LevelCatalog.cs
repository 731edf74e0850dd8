using CityBus.Engine.Core;
using CityBus.Engine.Logging;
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

    private LevelCatalog(LevelFiles files, LevelLoad[]? read = null)
    {
        Files = files;
        read ??= ReadAll(files);
        // Logged in the files' order, however the reading fell.
        for (int n = 1; n <= Modes.LevelsPerMode; n++)
        {
            _pick[n - 1] = files.Report(read[2 * (n - 1)], Modes.Pick, n);
            _parking[n - 1] = files.Report(read[2 * (n - 1) + 1], Modes.Parking, n);
        }
    }

    /// <summary>Every level file of a folder, read and checked side by side: pick 1, parking 1, pick 2, ...</summary>
    private static LevelLoad[] ReadAll(LevelFiles files)
    {
        var read = new LevelLoad[2 * Modes.LevelsPerMode];
        // A few at once: start-up opens the window and builds the first scene meanwhile.
        Parallel.For(0, read.Length, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i => read[i] = files.Read(i % 2 == 0 ? Modes.Pick : Modes.Parking, i / 2 + 1));
        return read;
    }

    private static Task<LevelLoad[]>? _warm;

    // Where the warmed read was, once taken: a later warm-up then does nothing.
    private static readonly Task<LevelLoad[]> WarmTaken = Task.FromResult(Array.Empty<LevelLoad>());

    /// <summary>
    /// Starts reading the shipped levels on a worker, for the next run's catalogue to take over (once:
    /// any later catalogue reads the files itself), so a start straight into a level does not wait for it.
    /// </summary>
    public static void WarmUp()
    {
        var task = new Task<LevelLoad[]>(() => ReadAll(new LevelFiles(LevelFiles.DefaultFolder, new GameLog())));
        if (Interlocked.CompareExchange(ref _warm, task, null) is null) task.Start();
    }

    public LevelFiles Files { get; }

    /// <summary>The run's catalogue; created from the shipped "levels" folder unless <see cref="Use"/> chose another.</summary>
    public static LevelCatalog Of(App app)
    {
        if (app.TryGetService<LevelCatalog>() is { } existing) return existing;
        Task<LevelLoad[]>? warm = Interlocked.Exchange(ref _warm, WarmTaken);
        var created = new LevelCatalog(new LevelFiles(LevelFiles.DefaultFolder, app.Log), warm is null || warm == WarmTaken ? null : warm.GetAwaiter().GetResult());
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
