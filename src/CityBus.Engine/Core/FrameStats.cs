namespace CityBus.Engine.Core;

/// <summary>What the host measured of the frames it drew, for the frame-time overlay. Written by the host once per frame.</summary>
public sealed class FrameStats
{
    /// <summary>Length of the last frame, in milliseconds of real time.</summary>
    public double FrameMilliseconds { get; set; }

    /// <summary>Frames per second over the last second or so.</summary>
    public double FramesPerSecond { get; set; }

    /// <summary>Draw calls of the 3D view in the last frame.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Longest frame of the last second or so, in milliseconds.</summary>
    public double WorstMilliseconds { get; set; }
}
