using CityBus.Engine.Core;

namespace CityBus.Content.Audio;

/// <summary>
/// The game's sound library, made once per process on first use and shared by every run and scene:
/// clips are immutable sample data, so one copy serves them all. Problems found while loading (a missing
/// or damaged voice file) are logged once into each run that asks for the library.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<SoundLibrary> Shared = new(() => SoundLibrary.Load(VoiceFiles.Embedded), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts making the library on a worker thread (a few hundred milliseconds of synthesis and decoding),
    /// so the first scene that asks for it does not wait. Safe to call any number of times.
    /// </summary>
    public static void WarmUp()
    {
        if (Shared.IsValueCreated || Interlocked.Exchange(ref _warming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = Shared.Value, null);
    }

    private static int _warming;

    /// <summary>The library; its load problems go to <paramref name="app"/>'s log the first time this run asks.</summary>
    public static SoundLibrary For(App app)
    {
        SoundLibrary library = Shared.Value;
        library.ReportTo(app);
        return library;
    }
}
