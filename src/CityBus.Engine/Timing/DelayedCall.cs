using System.Reflection;

namespace CityBus.Engine.Timing;

/// <summary>A method call scheduled for later in game time; <see cref="Cancel"/> drops it.</summary>
public sealed class DelayedCall
{
    public static readonly DelayedCall None = new(null, null, 0) { IsPending = false };

    internal DelayedCall(object? target, MethodInfo? method, long dueGameTicks)
    {
        Target = target;
        Method = method;
        DueGameTicks = dueGameTicks;
    }

    internal object? Target { get; }
    internal MethodInfo? Method { get; }
    internal long DueGameTicks { get; }
    internal long ScheduledFrame { get; init; }

    /// <summary>The list that runs it (its component's scene); it moves with a kept object.</summary>
    internal object? Home { get; set; }

    public bool IsPending { get; private set; } = true;

    public void Cancel() => IsPending = false;

    internal void Fire()
    {
        if (!IsPending) return;
        IsPending = false;
        Method!.Invoke(Target, null);
    }
}
