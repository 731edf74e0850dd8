using CityBus.Engine.Core;

namespace CityBus.Engine.Animation;

/// <summary>
/// Plays one clip over game time while enabled: enabling it plays on from where it stands, disabling it
/// stops it there (a lifted barrier stays up), <see cref="ResetToStart"/> puts it back on its first frame.
/// A clip is a pose function of time, so the door, the barriers and the loading bar need no keyframe data.
/// </summary>
public sealed class Animator : Component
{
    private float _time;

    /// <summary>Applies the pose at a time in seconds from the clip's start (0 .. <see cref="Duration"/>).</summary>
    public Action<float>? Clip { get; set; }

    /// <summary>Length of the clip in seconds of game time.</summary>
    public float Duration { get; set; } = 1;

    /// <summary>Starts over at the end instead of holding the last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Playback speed multiplier; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    /// <summary>0 at the first frame, 1 at the last.</summary>
    public float NormalizedTime => Duration > 0 ? _time / Duration : 1;

    /// <summary>True while enabled and not yet at the end of a clip that does not loop.</summary>
    public bool IsPlaying => IsActiveAndEnabled && (Loop || _time < Duration);

    /// <summary>Back to the first frame, applied at once.</summary>
    public void ResetToStart()
    {
        _time = 0;
        Clip?.Invoke(0);
    }

    /// <summary>Jumps to a time in the clip and applies the pose.</summary>
    public void Seek(float seconds)
    {
        _time = Duration > 0 ? Math.Clamp(seconds, 0, Duration) : 0;
        Clip?.Invoke(_time);
    }

    protected override void OnEnabled() => Clip?.Invoke(_time);

    protected override void FrameTick()
    {
        float dt = App.Clock.DeltaTime * Speed;
        if (dt <= 0 || !float.IsFinite(dt)) return;
        if (Duration <= 0)
        {
            Clip?.Invoke(0);
            return;
        }
        float t = _time + dt;
        if (t >= Duration) t = Loop ? t % Duration : Duration;
        if (t == _time) return;
        _time = t;
        Clip?.Invoke(_time);
    }
}
