namespace CityBus.Game.Platform;

/// <summary>A navigation agent that drives from waypoint to waypoint.</summary>
public interface IAgentPathFollower
{
    /// <summary>The waiting mark: while set, the follower does not go on to its next waypoint.</summary>
    bool IsWaiting { get; set; }

    /// <summary>The navigation agent's movement speed, in metres per second.</summary>
    float Speed { get; set; }
}

/// <summary>A mover that runs along a spline.</summary>
public interface ISplinePathFollower
{
    bool IsPaused { get; }

    /// <summary>Stops on the spline; it resumes by itself after <paramref name="seconds"/> of game time, never when 0.</summary>
    void Pause(float seconds);

    void Resume();
}
