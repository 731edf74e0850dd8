using System.Globalization;
using System.Runtime.CompilerServices;
using CityBus.Engine.Logging;
using CityBus.Engine.Storage;

[assembly: InternalsVisibleTo("CityBus.Bench.Store")]

namespace CityBus.Desktop.Storage;

/// <summary>Tuning of <see cref="SqliteSettingsStore"/>; the defaults are the game's.</summary>
public sealed class SqliteSettingsStoreOptions
{
    /// <summary>How long one attempt waits for another copy of the game to release the file before
    /// the writer backs off and tries again (whole seconds; at least one).</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long <see cref="SqliteSettingsStore.Flush()"/> and Dispose wait for the writer.</summary>
    public TimeSpan FlushTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Clock for the name of a damaged file that is set aside.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The game's stored settings in <c>settings.db</c>, a one-table SQLite file. Every value is loaded
/// when the store opens and reads are answered from memory. A write updates memory at once and is
/// handed to a background writer thread, which commits the keys changed since its last batch in one
/// transaction, normally well within a frame. A damaged file is set aside and a fresh store started;
/// a folder that cannot be written leaves the store in memory only. Neither stops the game.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore
{
    public const string FileName = "settings.db";

    private static readonly string[] Siblings = ["-wal", "-shm", "-journal"];

    private readonly GameLog _log;
    private readonly SqliteSettingsStoreOptions _options;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly SettingsDatabase? _db;
    private readonly Thread? _writer;

    // Guarded by _gate: the keys changed since the writer took its last batch, and write counters.
    private Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private long _requested;
    private long _committed;
    private bool _writerIdle;

    // Wakes the writer. Set outside _gate, so the woken thread does not at once contend for the lock
    // that the frame's caller still holds. Not disposed: it holds no kernel handle, and a late SetInt
    // racing Dispose on another thread must not meet a disposed event.
    private readonly ManualResetEventSlim _wake = new(false);
    private bool _stopping;
    private bool _disposeStarted;
    private bool _disposed;

    // Owned by the writer thread.
    private Dictionary<string, int> _batch = new(StringComparer.Ordinal);
    private long _batchesCommitted;

    /// <param name="dataFolder">The folder that holds (or will hold) settings.db; created when missing.</param>
    public SqliteSettingsStore(string dataFolder, GameLog log, SqliteSettingsStoreOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _options = options ?? new SqliteSettingsStoreOptions();
        FilePath = Path.Combine(FullPathOrSame(dataFolder), FileName);

        _db = OpenOrRecover(out _values);
        if (_db is null)
            return;

        _writer = new Thread(WriterLoop)
        {
            Name = "settings writer",
            // A run that forgets to dispose the store must still be able to exit.
            IsBackground = true,
        };
        _writer.Start();
    }

    /// <summary>Full path of settings.db.</summary>
    public string FilePath { get; }

    /// <summary>False when the store fell back to memory: this run's changes will not be saved.</summary>
    public bool IsPersistent => _db is not null;

    /// <summary>Where a damaged file found at open was moved to; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Transactions committed so far (for measurements).</summary>
    internal long BatchesCommitted => Interlocked.Read(ref _batchesCommitted);

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out int v) ? v : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool wake;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _values[key] = value;
            if (_db is null)
                return;
            _pending[key] = value;
            _requested++;
            wake = _writerIdle;
            _writerIdle = false;
        }
        if (wake)
            _wake.Set();
    }

    public void Flush() => Flush(_options.FlushTimeout);

    /// <summary>Blocks until every write made so far is committed, or the timeout passes (logged).</summary>
    /// <returns>True when everything is on disk (always, for a store kept in memory).</returns>
    public bool Flush(TimeSpan timeout)
    {
        long waiting;
        lock (_gate)
        {
            if (_db is null)
                return true;
            long target = _requested;
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (_committed < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || _writer is { IsAlive: false })
                    break;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            waiting = target - _committed;
        }

        if (waiting <= 0)
            return true;
        _log.Error($"Settings are not on disk yet: {waiting} writes are still waiting to be saved to '{FilePath}'.");
        return false;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposeStarted)
                return;
            _disposeStarted = true;
        }

        Flush();
        lock (_gate)
        {
            _disposed = true;
            _stopping = true;
        }
        _wake.Set();

        if (_writer is null)
            return;
        // Once stopping, the writer gives up at its next failure, so this wait is short; if it still has
        // not ended, its connection is left to it rather than closed under its feet.
        if (_writer.Join(_options.BusyTimeout + TimeSpan.FromSeconds(1)))
            _db!.Dispose();
    }

    private static string FullPathOrSame(string folder)
    {
        try
        {
            return Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return folder;
        }
    }

    private SettingsDatabase? OpenOrRecover(out Dictionary<string, int> values)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return InMemory($"the folder '{folder}' cannot be created ({e.Message})", out values);
        }

        var result = SettingsDatabase.Open(FilePath, _options.BusyTimeout);
        Dictionary<string, int>? salvaged = null;
        if (result.Status == OpenStatus.Damaged)
        {
            salvaged = result.Values;
            // Rows that are not integers cannot go into the fresh table; they stay in the file set aside.
            ReportSkipped(result.SkippedRows);
            string? aside = SetAside(result.Problem);
            if (aside is null)
            {
                var memory = InMemory($"the damaged file '{FilePath}' could not be moved aside", out values);
                foreach (var (key, value) in salvaged)
                    values[key] = value;
                return memory;
            }

            result = SettingsDatabase.Open(FilePath, _options.BusyTimeout);
            if (result.Status == OpenStatus.Opened && salvaged.Count > 0)
            {
                foreach (var (key, value) in salvaged)
                {
                    result.Values[key] = value;
                    _pending[key] = value;
                }
                _requested = 1;
                _log.Warning($"Recovered {salvaged.Count} stored values from the damaged file into the fresh store.");
            }
        }

        if (result.Status != OpenStatus.Opened)
        {
            var skippedReadOnly = new List<string>();
            var existing = SettingsDatabase.TryReadOnly(FilePath, _options.BusyTimeout, skippedReadOnly);
            var db = InMemory($"'{FilePath}' cannot be opened for writing ({result.Problem})", out values);
            if (salvaged is not null)
            {
                foreach (var (key, value) in salvaged)
                    values[key] = value;
            }
            if (existing is not null)
            {
                foreach (var (key, value) in existing)
                    values[key] = value;
                _log.Info($"Loaded {existing.Count} stored values read-only from '{FilePath}'.");
                ReportSkipped(skippedReadOnly);
            }
            return db;
        }

        if (result.JournalMode != "wal")
            _log.Info($"Settings file '{FilePath}' runs in '{result.JournalMode}' journal mode: this file system does not allow WAL.");
        ReportSkipped(result.SkippedRows);
        values = result.Values;
        return result.Database;
    }

    private SettingsDatabase? InMemory(string reason, out Dictionary<string, int> values)
    {
        _log.Error($"Stored settings are unavailable: {reason}. The game runs on with settings kept in memory only; changes made in this run will not be saved.");
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        _pending.Clear();
        _requested = 0;
        return null;
    }

    private void ReportSkipped(List<string> skipped)
    {
        if (skipped.Count == 0)
            return;
        // Conservative: such rows are left untouched in the file and read as absent (0) until the game
        // writes the key again; the rest of the store is used as it is.
        _log.Warning($"Settings file '{FilePath}' has {skipped.Count} rows that do not hold a 32-bit integer; they read as 0 until written: {string.Join("; ", skipped)}.");
    }

    /// <summary>Moves a damaged file and its journal siblings aside; the new name, or null on failure.</summary>
    private string? SetAside(string problem)
    {
        string stamp = _options.Time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".damaged-" + stamp;
        for (int n = 2; TakenAsideName(aside); n++)
            aside = FilePath + ".damaged-" + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(FilePath, aside);
            // The siblings keep SQLite's naming next to the moved file, so it can still be opened whole.
            foreach (string suffix in Siblings)
            {
                if (File.Exists(FilePath + suffix))
                    File.Move(FilePath + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{FilePath}' is damaged ({problem}) and could not be moved aside: {e.Message}");
            return null;
        }

        SetAsidePath = aside;
        _log.Warning($"Settings file '{FilePath}' is damaged ({problem}); it was moved aside to '{aside}' and a fresh store was started.");
        return aside;
    }

    private static bool TakenAsideName(string aside)
    {
        if (File.Exists(aside))
            return true;
        foreach (string suffix in Siblings)
        {
            if (File.Exists(aside + suffix))
                return true;
        }
        return false;
    }

    private void WriterLoop()
    {
        int failures = 0;
        while (true)
        {
            long target;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    if (_stopping)
                        return;
                    // The next SetInt clears the flag and sets the event, so no write goes unnoticed
                    // even if it lands between here and the wait.
                    _writerIdle = true;
                    target = -1;
                }
                else
                {
                    (_pending, _batch) = (_batch, _pending);
                    target = _requested;
                }
            }
            if (target < 0)
            {
                _wake.Wait();
                _wake.Reset();
                continue;
            }

            try
            {
                _db!.Commit(_batch);
            }
            catch (Exception e)
            {
                failures++;
                if (!Retry(e, failures))
                    return;
                continue;
            }

            _batch.Clear();
            Interlocked.Increment(ref _batchesCommitted);
            if (failures > 0)
            {
                _log.Info($"Settings saved again after {failures} failed attempts.");
                failures = 0;
            }
            lock (_gate)
            {
                _committed = target;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Puts a failed batch back (newer writes of a key win) and waits before the next attempt.</summary>
    /// <returns>False when the store is closing and the writer should give up.</returns>
    private bool Retry(Exception e, int failures)
    {
        bool stopping;
        int unsaved;
        lock (_gate)
        {
            foreach (var (key, value) in _batch)
                _pending.TryAdd(key, value);
            _batch.Clear();
            stopping = _stopping;
            unsaved = _pending.Count;
        }

        // The first failure of a run of them is logged, then only every tenfold, to keep the log readable.
        if (IsPowerOfTen(failures))
        {
            if (e is Microsoft.Data.Sqlite.SqliteException se && SettingsDatabase.IsBusy(se))
                _log.Warning($"Settings file '{FilePath}' is busy (another copy of the game may be saving); retrying (attempt {failures}).");
            else
                _log.Error($"Saving settings to '{FilePath}' failed (attempt {failures}): {e.Message}; retrying, the values stay in memory.");
        }

        if (stopping)
        {
            _log.Error($"Settings writer stopped with {unsaved} changed keys unsaved in '{FilePath}'.");
            return false;
        }

        int backoffMs = (int)Math.Min(2000, 50L << Math.Min(failures - 1, 6));
        // Only Dispose sets the event while the writer is not idle: it cuts the wait short.
        _wake.Wait(backoffMs);
        _wake.Reset();
        return true;
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
            n /= 10;
        return n == 1;
    }
}
