namespace CityBus.Engine.Timing;

/// <summary>
/// A running timed sequence. It advances once per frame at most: a wait of S seconds resumes on the
/// first frame at which at least S seconds of its clock have passed since the wait began.
/// </summary>
public sealed class Sequence
{
    private readonly IEnumerator<Wait> _steps;
    private long _deadline;
    private TimeKind _clock;
    private long _frameBegun;

    internal Sequence(IEnumerator<Wait> steps, object? owner, string name)
    {
        _steps = steps;
        Owner = owner;
        Name = name;
    }

    /// <summary>The component that started it; it ends with that component's object.</summary>
    public object? Owner { get; }

    public string Name { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The runner that resumes it; a sequence moves with its component's object to the kept scene.</summary>
    internal SequenceRunner? Runner { get; set; }

    /// <summary>Ends the sequence where it is; later frames run none of its steps.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _steps.Dispose();
    }

    /// <summary>Runs steps up to the next wait. Returns false once the sequence has ended.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning) return false;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!more || !IsRunning)
        {
            Stop();
            return false;
        }
        Wait wait = _steps.Current;
        switch (wait.Kind)
        {
            case WaitKind.GameSeconds:
                _clock = TimeKind.Game;
                _deadline = clock.GameTicks + GameClock.SecondsToTicks(Math.Max(0, wait.Seconds));
                break;
            case WaitKind.RealSeconds:
                _clock = TimeKind.Real;
                _deadline = clock.RealTicks + GameClock.SecondsToTicks(Math.Max(0, wait.Seconds));
                break;
            default:
                _clock = TimeKind.Real;
                _deadline = long.MinValue;
                break;
        }
        _frameBegun = clock.FrameCount;
        return true;
    }

    /// <summary>True when the current wait is over on this frame (never the frame the wait began).</summary>
    internal bool IsDue(GameClock clock) =>
        IsRunning && clock.FrameCount > _frameBegun && clock.Now(_clock) >= _deadline;
}

/// <summary>
/// Runs the sequences of one scene (or of the objects kept across scenes). Sequences started during
/// a frame's resume pass wait for the next frame, so each advances at most once per frame.
/// </summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new(32);
    private readonly GameClock _clock;
    private readonly Action<Sequence, Exception, bool>? _onError;

    /// <param name="onError">Told of a sequence whose step (or, with true, whose cleanup when stopped) threw; the sequence has ended. Rethrows when null.</param>
    public SequenceRunner(GameClock clock, Action<Sequence, Exception, bool>? onError = null)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _running.Count;

    /// <summary>Starts a sequence: its first step runs now, up to its first wait.</summary>
    public Sequence Start(IEnumerator<Wait> steps, object? owner, string name)
    {
        var sequence = new Sequence(steps, owner, name) { Runner = this };
        if (SafeStep(sequence)) _running.Add(sequence);
        return sequence;
    }

    /// <summary>Resumes every sequence whose wait is over.</summary>
    public void Resume()
    {
        // Index loop: steps may start sequences (appended, not due this frame), stop any, or hand some
        // to another runner. Nothing is removed until the pass is over, so no sequence misses its frame.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (s.Runner == this && s.IsDue(_clock)) SafeStep(s);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (s.IsRunning && s.Runner == this) _running[kept++] = s;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private bool SafeStep(Sequence s)
    {
        if (_onError is null) return s.Step(_clock);
        try
        {
            return s.Step(_clock);
        }
        catch (Exception e)
        {
            _onError(s, e, false);
            return false;
        }
    }

    public void StopOwnedBy(object owner)
    {
        // Index loop: stopping runs the iterator's finally blocks, which may start sequences.
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (s.Runner == this && ReferenceEquals(s.Owner, owner)) SafeStop(s);
        }
    }

    // A sequence's finally block that throws while it is stopped must not abort a deactivation or an unload.
    private void SafeStop(Sequence s)
    {
        if (_onError is null)
        {
            s.Stop();
            return;
        }
        try
        {
            s.Stop();
        }
        catch (Exception e)
        {
            _onError(s, e, true);
        }
    }

    internal void MoveOwnedBy(object owner, SequenceRunner to)
    {
        // In their order; left in this list until its next compaction (it may be resuming right now).
        for (int i = 0; i < _running.Count; i++)
        {
            Sequence s = _running[i];
            if (s.Runner != this || !ReferenceEquals(s.Owner, owner)) continue;
            s.Runner = to;
            to._running.Add(s);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Runner == this) SafeStop(_running[i]);
        _running.Clear();
    }
}
