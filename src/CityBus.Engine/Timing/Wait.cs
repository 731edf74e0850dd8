namespace CityBus.Engine.Timing;

/// <summary>
/// What a timed sequence waits for between its steps. A small closed set: game seconds, real seconds,
/// or the next frame. A value type, so yielding one allocates nothing.
/// </summary>
public readonly record struct Wait(WaitKind Kind, double Seconds)
{
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Waits in game time: frozen while the time scale is 0.</summary>
    public static Wait GameSeconds(double seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Waits in real time: runs while the game is frozen.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);
}

public enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
}
