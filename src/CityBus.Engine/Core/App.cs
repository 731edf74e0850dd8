using CityBus.Engine.Audio;
using CityBus.Engine.Input;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Engine.Storage;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Engine.Core;

/// <summary>What a run is made with: the store, the audio backend, the log.</summary>
public sealed class AppOptions
{
    public ISettingsStore? Settings { get; init; }
    public IAudioBackend? Audio { get; init; }
    public GameLog? Log { get; init; }

    /// <summary>Rethrow exceptions from components instead of logging them (tests).</summary>
    public bool StrictErrors { get; init; }
}

/// <summary>
/// One run of the game: clocks, scenes, stored settings, audio and listener volume, input, UI and the
/// run's shared services. Nothing here is static, so tests can run many apps side by side.
/// </summary>
public sealed class App : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private long _physicsAccumulator;

    /// <summary>Most physics ticks one frame may run; after a long stall the rest is dropped, not caught up.</summary>
    public const int MaxPhysicsTicksPerFrame = 15;

    public App(AppOptions? options = null)
    {
        options ??= new AppOptions();
        Settings = options.Settings ?? new MemorySettingsStore();
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        Log = options.Log ?? new GameLog();
        StrictErrors = options.StrictErrors;
        Ui.OnError = ComponentFailed;
        Scenes = new SceneManager(this);
        Scenes.StartKept();
    }

    public GameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public ISettingsStore Settings { get; }
    public AudioSystem Audio { get; }
    public InputState Input { get; } = new();
    public UiSystem Ui { get; } = new();
    public GameLog Log { get; }
    public bool StrictErrors { get; }

    /// <summary>Target frame rate asked for by the game (the host caps frames at it); 0 means the host's default.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Screen sleep timeout asked for by the game; recorded only (a desktop window does not sleep).</summary>
    public int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    /// <summary>Set when the game asks to quit; the host flushes the store and closes.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Physics ticks run so far.</summary>
    public long PhysicsTickCount { get; private set; }

    // ---- errors from components -------------------------------------------------------------

    /// <summary>
    /// The one path for a component's handler that threw, whatever called it (lifecycle entries, ticks,
    /// contacts, pointer events and clicks, delayed calls, sequences, advert callbacks): logged as
    /// "Type on 'object' failed in entry: exception", then, in strict runs (tests), rethrown as it was
    /// thrown, unwrapped from reflection. Otherwise the run goes on: one faulty component must not take
    /// the game down.
    /// </summary>
    /// <param name="component">The component whose code failed; null for code that belongs to none.</param>
    /// <param name="entryPoint">What called it, in words: "frame tick", "trigger begin", "delayed call Open"...</param>
    public void ComponentFailed(Component? component, string entryPoint, Exception error)
    {
        while (error is System.Reflection.TargetInvocationException { InnerException: { } inner }) error = inner;
        Log.Error(DescribeFailure(component, entryPoint, error));
        if (StrictErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>The log line of <see cref="ComponentFailed"/>.</summary>
    public static string DescribeFailure(Component? component, string entryPoint, Exception error)
    {
        if (component is null) return $"{entryPoint} failed: {error}";
        string name = component.Owner?.Name ?? "(no object)";
        return $"{component.GetType().Name} on '{name}' failed in {entryPoint}: {error}";
    }

    // ---- services ----------------------------------------------------------------------------

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetService<T>() where T : class =>
        TryGetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in this run.");

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    // ---- the frame loop ----------------------------------------------------------------------

    /// <summary>
    /// One frame: clocks; scene starts; fixed physics ticks from the accumulator (none while the time
    /// scale is 0); UI layout and pointer events; frame ticks; sequences and delayed calls; then a
    /// pending scene load. The host draws after it.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        FrameProfiler? profiler = Profiler;
        long mark = profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        // A tape records the frame as the host wrote it, or puts the recorded frame in its place.
        if (Input.Tape is { } tape) realSeconds = tape.BeginFrame(this, realSeconds);
        Input.Commit(InputPoints.FrameStart);
        Clock.Advance(realSeconds);
        Scene kept = Scenes.Kept;
        Scene? active = Scenes.Active;

        kept.RunPendingStarts();
        active?.RunPendingStarts();
        if (profiler is not null) mark = Lap(profiler, FramePhase.PendingStarts, mark);

        _physicsAccumulator += Clock.GameDeltaTicks;
        long step = Clock.FixedStepTicks;
        float stepSeconds = Clock.FixedDeltaTime;
        int ticks = 0;
        while (_physicsAccumulator >= step)
        {
            if (++ticks > MaxPhysicsTicksPerFrame)
            {
                _physicsAccumulator %= step;
                break;
            }
            _physicsAccumulator -= step;
            PhysicsTickCount++;
            kept.RunPhysicsTicks();
            active?.RunPhysicsTicks();
            Input.Commit((byte)(ticks - 1));
            if (profiler is not null) mark = Lap(profiler, FramePhase.PhysicsTicks, mark);
            active?.StepPhysics(stepSeconds);
            if (profiler is not null) mark = Lap(profiler, FramePhase.PhysicsStep, mark);
            if (Scenes.Active != active) break;
        }

        Ui.Layout(kept, active);
        if (profiler is not null) mark = Lap(profiler, FramePhase.UiLayout, mark);
        Ui.DispatchPointer(Input);
        Ui.Navigation.Update(Input, Clock.RealTime);
        if (profiler is not null) mark = Lap(profiler, FramePhase.UiInput, mark);

        kept.RunFrameTicks();
        if (Scenes.Active == active) active?.RunFrameTicks();
        Input.Commit(InputPoints.AfterFrameTicks);
        if (profiler is not null) mark = Lap(profiler, FramePhase.FrameTicks, mark);

        kept.RunSequencesAndCalls();
        if (Scenes.Active == active) active?.RunSequencesAndCalls();
        Input.Commit(InputPoints.AfterSequences);
        if (profiler is not null) mark = Lap(profiler, FramePhase.SequencesAndCalls, mark);

        Audio.Update(Clock);
        Input.EndFrame();
        if (profiler is not null) mark = Lap(profiler, FramePhase.Audio, mark);

        if (Scenes.HasPendingLoad)
        {
            Scenes.ApplyPendingLoad();
            if (Scenes.Active != active)
            {
                _physicsAccumulator = 0;
                Ui.ResetPointer();
                Ui.Navigation.Reset();
            }
        }
        if (profiler is not null) mark = Lap(profiler, FramePhase.SceneLoad, mark);
        // Layout again so that the host draws what this frame's ticks left, not last frame's.
        Ui.Layout(Scenes.Kept, Scenes.Active);
        if (profiler is not null) Lap(profiler, FramePhase.UiLayout, mark);
    }

    /// <summary>When set, each part of every frame is timed into it (benchmarks).</summary>
    public FrameProfiler? Profiler { get; set; }

    private static long Lap(FrameProfiler profiler, FramePhase phase, long since)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        profiler.Add(phase, now - since);
        return now;
    }

    public void Dispose()
    {
        Scenes.Active?.Unload();
        Scenes.Kept.Unload();
        Settings.Flush();
        Settings.Dispose();
        Audio.Backend.Dispose();
    }
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
