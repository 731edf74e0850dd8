namespace CityBus.Engine.Timing;

/// <summary>
/// The run's two clocks. Game time is real time multiplied by <see cref="TimeScale"/> and stops at 0;
/// real time is never scaled. Both count whole ticks of 1/4,158,000,000 s, a unit that divides every
/// common frame length (1/30, 1/60, 1/144, 1/165, 0.1, 1 ms) exactly, so deadlines compare exactly:
/// thirty frames of 1/30 s are one second, not 0.99999.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = 4_158_000_000;

    private double _timeScale = 1;

    /// <summary>Game time since the run began, in ticks.</summary>
    public long GameTicks { get; private set; }

    /// <summary>Real time since the run began, in ticks.</summary>
    public long RealTicks { get; private set; }

    public double GameTime => GameTicks / (double)TicksPerSecond;
    public double RealTime => RealTicks / (double)TicksPerSecond;

    /// <summary>Duration of the current frame in game seconds (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the current frame in real seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics tick in ticks of game time.</summary>
    public long FixedStepTicks { get; private set; } = TicksPerSecond / 60;

    /// <summary>Length of one physics tick in seconds of game time (1/60 s unless set).</summary>
    public float FixedDeltaTime => (float)(FixedStepTicks / (double)TicksPerSecond);

    public void SetFixedDeltaTime(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        FixedStepTicks = SecondsToTicks(seconds);
    }

    /// <summary>Game ticks that the current frame added.</summary>
    public long GameDeltaTicks { get; private set; }

    /// <summary>Frames begun since the run started.</summary>
    public long FrameCount { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Advances both clocks by one frame of <paramref name="realSeconds"/>.</summary>
    public void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        long realDelta = SecondsToTicks(realSeconds);
        long gameDelta = _timeScale == 1 ? realDelta : (long)Math.Round(realDelta * _timeScale);
        RealTicks += realDelta;
        GameTicks += gameDelta;
        GameDeltaTicks = gameDelta;
        UnscaledDeltaTime = (float)(realDelta / (double)TicksPerSecond);
        DeltaTime = (float)(gameDelta / (double)TicksPerSecond);
        FrameCount++;
    }

    public long Now(TimeKind kind) => kind == TimeKind.Game ? GameTicks : RealTicks;

    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);
}

/// <summary>Which clock a wait counts on.</summary>
public enum TimeKind
{
    /// <summary>Scaled by the time scale; frozen at 0.</summary>
    Game,
    /// <summary>Never scaled: runs on while the game is frozen or an advert covers the window.</summary>
    Real,
}
