using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace CityBus.Desktop.Logging;

/// <summary>
/// Writes log entries to a file on a background task, so that logging never puts disk I/O on the
/// frame path. The run holds an exclusive lock on its log for as long as it writes it (an advisory lock
/// on Unix, a sharing lock on Windows). The run that gets the lock on the usual log keeps the previous
/// run's beside it as .1; a run that finds it taken (another copy of the game is writing it) writes its
/// own <c>name-PID.log</c> instead, so both runs keep every line.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly LogLevel _minimum;

    /// <summary>Logs aside (name-PID.log) older than this are removed by the run that holds the usual log.</summary>
    public static readonly TimeSpan AsideLogLifetime = TimeSpan.FromDays(14);

    /// <param name="path">The usual log file; its folder is created when missing.</param>
    public FileLoggerProvider(string path, LogLevel minimum)
    {
        RequestedPath = path;
        _minimum = minimum;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        FileStream stream = OpenLocked(path, out string actual);
        Path = actual;
        _writer = Task.Run(() => WriteLoop(new StreamWriter(stream) { AutoFlush = false }));
    }

    /// <summary>The log this run writes.</summary>
    public string Path { get; }

    /// <summary>The usual log; differs from <see cref="Path"/> when another run holds it.</summary>
    public string RequestedPath { get; }

    /// <summary>True when another run holds the usual log and this run writes its own beside it.</summary>
    public bool WritesAside => Path != RequestedPath;

    private static FileStream OpenLocked(string path, out string actual)
    {
        FileStream? usual = TryLock(path, FileMode.OpenOrCreate);
        if (usual is not null)
        {
            // Only the holder of the lock rotates, so a running copy's log is never copied away half-written.
            Rotate(usual, path + ".1");
            RemoveOldAsideLogs(path);
            actual = path;
            return usual;
        }

        string stem = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileNameWithoutExtension(path));
        string ext = System.IO.Path.GetExtension(path);
        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            string candidate = n == 1 ? $"{stem}-{pid}{ext}" : $"{stem}-{pid}-{n}{ext}";
            FileStream? aside = TryLock(candidate, FileMode.Create);
            if (aside is not null)
            {
                actual = candidate;
                return aside;
            }
        }
        throw new IOException($"No log file beside '{path}' could be opened for this run.");
    }

    /// <summary>The file opened for writing with an exclusive lock, or null when another run holds it.</summary>
    private static FileStream? TryLock(string path, FileMode mode)
    {
        try
        {
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Held by another run (the runtime reports the lock it could not take as a sharing violation).
            return null;
        }
    }

    /// <summary>Copies the previous run's lines to <paramref name="previous"/> through the locked stream, then empties it.</summary>
    private static void Rotate(FileStream log, string previous)
    {
        if (log.Length == 0) return;
        log.Position = 0;
        using (var copy = new FileStream(previous, FileMode.Create, FileAccess.Write, FileShare.Read))
            log.CopyTo(copy);
        log.SetLength(0);
        log.Position = 0;
    }

    private static void RemoveOldAsideLogs(string path)
    {
        string folder = System.IO.Path.GetDirectoryName(path)!;
        string pattern = System.IO.Path.GetFileNameWithoutExtension(path) + "-*" + System.IO.Path.GetExtension(path);
        DateTime cutoff = DateTime.UtcNow - AsideLogLifetime;
        try
        {
            foreach (string old in Directory.EnumerateFiles(folder, pattern))
            {
                if (File.GetLastWriteTimeUtc(old) >= cutoff) continue;
                // One still locked belongs to a copy that is running (for two weeks); it stays.
                using (FileStream? held = TryLock(old, FileMode.Open))
                    if (held is null) continue;
                File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old logs that cannot be removed cost disk space, not the run.
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private async Task WriteLoop(StreamWriter writer)
    {
        await using (writer)
        {
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (_lines.Reader.TryRead(out string? line)) await writer.WriteLineAsync(line).ConfigureAwait(false);
                await writer.FlushAsync().ConfigureAwait(false);
            }
        }
    }

    public void Dispose()
    {
        _lines.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { /* a log that cannot be written must not stop the game from closing */ }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception);
            if (exception is not null) text += Environment.NewLine + exception;
            string time = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            owner._lines.Writer.TryWrite($"{time} {Short(logLevel)} {category}: {text}");
        }

        private static string Short(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
