using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Engine.Animation;

/// <summary>How a clip moves between its keys.</summary>
public enum Ease
{
    Linear,
    /// <summary>Starts and stops gently (doors, barriers).</summary>
    InOut,
    /// <summary>Starts fast, stops gently.</summary>
    Out,
}

/// <summary>A pose of a transform at a time of a clip: local position and local rotation in Euler degrees.</summary>
public readonly record struct TransformKey(float Time, Vector3 LocalPosition, Vector3 LocalEulerDegrees);

/// <summary>
/// Builds an <see cref="Animator"/>'s clip from keys, so a door, a barrier or a loading bar needs no
/// hand-written pose function. Each sets the clip and its duration and returns the animator.
/// The animator's rules stay: enabled plays on from where it stands, disabled holds, reset goes to the first key.
/// </summary>
public static class AnimatorClips
{
    /// <summary>Turns <paramref name="target"/>'s local rotation from one Euler pose to another over <paramref name="seconds"/>.</summary>
    public static Animator Rotate(this Animator animator, Transform target, Vector3 fromEulerDegrees, Vector3 toEulerDegrees,
        float seconds, Ease ease = Ease.InOut)
    {
        Quaternion from = MathUtil.FromEulerDegrees(fromEulerDegrees), to = MathUtil.FromEulerDegrees(toEulerDegrees);
        animator.Duration = seconds;
        animator.Clip = t => target.LocalRotation = Quaternion.Slerp(from, to, Apply(ease, Fraction(t, seconds)));
        return animator;
    }

    /// <summary>Moves <paramref name="target"/>'s local position from one point to another over <paramref name="seconds"/>.</summary>
    public static Animator Move(this Animator animator, Transform target, Vector3 fromLocal, Vector3 toLocal,
        float seconds, Ease ease = Ease.InOut)
    {
        animator.Duration = seconds;
        animator.Clip = t => target.LocalPosition = Vector3.Lerp(fromLocal, toLocal, Apply(ease, Fraction(t, seconds)));
        return animator;
    }

    /// <summary>
    /// Plays <paramref name="target"/> through keyed poses (position and rotation), easing between
    /// neighbours; the clip lasts until the last key. Keys must be in time order.
    /// </summary>
    public static Animator Keyframes(this Animator animator, Transform target, TransformKey[] keys, Ease ease = Ease.InOut)
    {
        if (keys.Length == 0) throw new ArgumentException("A keyframe clip needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException("Keys must be in time order.", nameof(keys));
        var rotations = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++) rotations[i] = MathUtil.FromEulerDegrees(keys[i].LocalEulerDegrees);
        animator.Duration = keys[^1].Time;
        animator.Clip = t =>
        {
            int i = 0;
            while (i < keys.Length - 1 && keys[i + 1].Time <= t) i++;
            if (i == keys.Length - 1)
            {
                target.LocalPosition = keys[i].LocalPosition;
                target.LocalRotation = rotations[i];
                return;
            }
            float span = keys[i + 1].Time - keys[i].Time;
            float f = Apply(ease, span > 0 ? (t - keys[i].Time) / span : 1);
            target.LocalPosition = Vector3.Lerp(keys[i].LocalPosition, keys[i + 1].LocalPosition, f);
            target.LocalRotation = Quaternion.Slerp(rotations[i], rotations[i + 1], f);
        };
        return animator;
    }

    /// <summary>Any value from 0 to 1 over <paramref name="seconds"/> (a loading bar's fill, a fade).</summary>
    public static Animator Tween(this Animator animator, Action<float> apply, float seconds, Ease ease = Ease.Linear)
    {
        animator.Duration = seconds;
        animator.Clip = t => apply(Apply(ease, Fraction(t, seconds)));
        return animator;
    }

    public static float Apply(Ease ease, float f)
    {
        f = Math.Clamp(f, 0, 1);
        return ease switch
        {
            Ease.InOut => f * f * (3 - 2 * f),
            Ease.Out => 1 - (1 - f) * (1 - f),
            _ => f,
        };
    }

    private static float Fraction(float t, float seconds) => seconds > 0 ? t / seconds : 1;
}
