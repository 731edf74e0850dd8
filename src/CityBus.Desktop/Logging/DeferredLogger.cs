using Microsoft.Extensions.Logging;

namespace CityBus.Desktop.Logging;

/// <summary>
/// The run's logger from its first step: entries made before the log file and console are set up are
/// kept, in order, and written once <see cref="Attach"/> names the real logger; later ones go straight
/// through. So start-up can read the preferences and open the window before the logging is ready.
/// </summary>
public sealed class DeferredLogger : ILogger
{
    private readonly Lock _gate = new();
    private List<Action<ILogger>>? _held = [];
    private ILogger? _target;

    /// <summary>Writes what was held to <paramref name="target"/>, which takes every later entry.</summary>
    public void Attach(ILogger target)
    {
        ArgumentNullException.ThrowIfNull(target);
        List<Action<ILogger>>? held;
        lock (_gate)
        {
            held = _held;
            _held = null;
            // Replayed under the lock, so an entry made meanwhile on another thread cannot overtake them.
            if (held is not null)
                foreach (Action<ILogger> entry in held) entry(target);
            _target = target;
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _target?.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => _target?.IsEnabled(logLevel) ?? logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ILogger? target = _target;
        if (target is null)
        {
            lock (_gate)
            {
                if (_held is not null)
                {
                    // The text is made now: the state may not outlive the call.
                    string text = formatter(state, exception);
                    _held.Add(t => t.Log(logLevel, eventId, text, exception, static (s, _) => s));
                    return;
                }
                target = _target!;
            }
        }
        target.Log(logLevel, eventId, state, exception, formatter);
    }
}
