/*
 * Supports the storage tests from outside the store under test. A test works in a TempFolder,
 * passes the GameLog of a CapturingLog to the store, and afterwards checks the captured entries
 * and the file itself. StoreFiles reaches that file over its own SQLite connections, so its
 * results do not depend on the store's code.
 */
using CityBus.Desktop.Storage;
using CityBus.Engine.Logging;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Storage;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests that run at the same time apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "citybus-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Db => System.IO.Path.Combine(Path, SqliteSettingsStore.FileName);

    /// <summary>
    /// Sorted because the file system promises no order, which lets a test compare the whole
    /// listing.
    /// </summary>
    public string[] Files() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // An IOException, such as a file still in use, leaves the folder behind rather than
        // failing the test; other exceptions pass through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A log that keeps its entries; written from the writer thread too.</summary>
public sealed class CapturingLog : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public CapturingLog() => GameLog = new GameLog(this);

    public GameLog GameLog { get; }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        // Hands out a copy made under the lock, so a test can enumerate it while another thread is
        // still logging.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> At(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> AtOrAbove(LogLevel level) => Entries.Where(e => e.Level >= level).Select(e => e.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
            _entries.Add((logLevel, formatter(state, exception)));
    }
}

public static class StoreFiles
{
    /// <summary>Runs SQL on a file directly, as another program (or an older copy of the file) would have.</summary>
    public static void Sql(string dbPath, params string[] statements)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // stay open and could get in the way of deleting the folder.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        foreach (string sql in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Rows of the settings table as SQLite holds them: key, value and its storage class.</summary>
    public static Dictionary<string, (object Value, string Type)> Rows(string dbPath)
    {
        // Read-only mode also means that a missing file throws instead of being created empty.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value, typeof(value) FROM settings";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, (object, string)>(StringComparer.Ordinal);
        // GetValue returns long, double, string or byte[] according to how the value is stored, so
        // integers must be compared as 200L, not 200.
        while (r.Read())
            rows[r.GetString(0)] = (r.GetValue(1), r.GetString(2));
        return rows;
    }

    /// <summary>
    /// Returns the first row of the check, which is "ok" for a sound database and otherwise
    /// describes a problem.
    /// </summary>
    public static string IntegrityCheck(string dbPath)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }
}
