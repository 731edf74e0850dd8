using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Options;

namespace CityBus.Desktop.Logging;

/// <summary>
/// The run's logger factory, put together by hand: the console logger with a one-line formatter and
/// the log file, behind a fixed minimum level. The builder behind <c>LoggerFactory.Create</c> sets up a
/// dependency-injection container and options binding first, a good part of start-up for nothing that
/// changes during a run.
/// </summary>
public static class RunLoggers
{
    public static ILoggerFactory Create(LogLevel minimum, ILoggerProvider? file)
    {
        var console = new ConsoleLoggerProvider(
            new FixedOptions<ConsoleLoggerOptions>(new ConsoleLoggerOptions { FormatterName = OneLineFormatter.FormatterName }),
            [new OneLineFormatter()]);
        ILoggerProvider[] providers = file is null ? [console] : [console, file];
        return new LoggerFactory(providers, new LoggerFilterOptions { MinLevel = minimum });
    }

    private sealed class FixedOptions<T>(T value) : IOptionsMonitor<T>
    {
        public T CurrentValue => value;
        public T Get(string? name) => value;
        public IDisposable? OnChange(Action<T, string?> listener) => null;
    }
}

/// <summary>"HH:mm:ss info: Category[0] message" on one line, an exception's text after it.</summary>
public sealed class OneLineFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "citybus";

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = entry.Formatter(entry.State, entry.Exception);
        if (string.IsNullOrEmpty(message) && entry.Exception is null) return;
        textWriter.Write(DateTime.Now.ToString("HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture));
        textWriter.Write(Level(entry.LogLevel));
        textWriter.Write(": ");
        textWriter.Write(entry.Category);
        textWriter.Write('[');
        textWriter.Write(entry.EventId.Id);
        textWriter.Write("] ");
        textWriter.Write(message.ReplaceLineEndings(" "));
        if (entry.Exception is { } e)
        {
            textWriter.Write(' ');
            textWriter.Write(e.ToString().ReplaceLineEndings(" "));
        }
        textWriter.Write(Environment.NewLine);
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
