using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CityBus.Desktop.Storage;

/// <summary>How an attempt to open the settings file ended.</summary>
internal enum OpenStatus
{
    /// <summary>The file opened, its settings table was read and can be written (or it was created fresh).</summary>
    Opened,

    /// <summary>SQLite cannot open the file, or its settings table cannot be read or written: it must be
    /// set aside before a fresh one can start. <see cref="OpenResult.Values"/> holds what could be read.</summary>
    Damaged,

    /// <summary>The file could not be opened for writing for a reason that is not its content
    /// (permissions, missing folder, locked, I/O error). The file is left alone.</summary>
    Unavailable,
}

internal sealed class OpenResult
{
    public required OpenStatus Status { get; init; }
    public SettingsDatabase? Database { get; init; }

    /// <summary>The stored values (for a damaged file: every row that could still be read from it).</summary>
    public Dictionary<string, int> Values { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Rows that were left out because they do not hold a 32-bit integer under a text key.</summary>
    public List<string> SkippedRows { get; init; } = [];

    /// <summary>Why the file is damaged or unavailable.</summary>
    public string Problem { get; init; } = "";

    /// <summary>The journal mode in effect after opening ("wal" unless the file system cannot share memory).</summary>
    public string JournalMode { get; init; } = "";
}

/// <summary>
/// The settings file on disk: one connection, the checks made when it is opened and the batch upsert
/// the writer thread commits. Only what the game needs of the file is checked: that its settings table
/// reads and takes a write. Anything else in the file (other tables, indexes, statistics, a looser
/// column type) is left alone. Not thread-safe; after opening, only the writer thread uses it.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    private const string CreateTableSql =
        "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)";

    // Only the keys this run changed are written, so another copy of the game writing other keys keeps them.
    private const string UpsertSql =
        "INSERT INTO settings(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";

    // SQLite primary result codes (the low byte of an extended code) that say nothing about the file's content.
    private const int SqlitePerm = 3;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteNoMem = 7;
    private const int SqliteReadOnly = 8;
    private const int SqliteInterrupt = 9;
    private const int SqliteIoErr = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;
    private const int SqliteProtocol = 15;
    private const int SqliteAuth = 23;

    private const string ProbeKey = "citybus.open-probe";
    private const int ProbeValue = 1_234_567;

    private const int HeaderSize = 100;
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _value;

    private SettingsDatabase(SqliteConnection connection)
    {
        _connection = connection;
        (_upsert, _key, _value) = Upsert(connection, null);
    }

    public string Path => _connection.DataSource;

    /// <summary>Whether an error comes from the file's content (as opposed to access, locks, space or I/O).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is not
        (SqlitePerm or SqliteBusy or SqliteLocked or SqliteNoMem or SqliteReadOnly or SqliteInterrupt
        or SqliteIoErr or SqliteFull or SqliteCantOpen or SqliteProtocol or SqliteAuth);

    /// <summary>Whether an error is a lock held by another connection: worth waiting for and retrying.</summary>
    public static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and loads every value. Never throws for a
    /// bad or unreachable file; the result says what happened.
    /// </summary>
    public static OpenResult Open(string path, TimeSpan busyTimeout)
    {
        // Opening a file that is not a database at all lets SQLite discard its -wal and -shm siblings,
        // so such a file is recognised by its header and set aside before SQLite touches anything.
        string? notSqlite;
        try
        {
            notSqlite = CheckHeader(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new OpenResult { Status = OpenStatus.Unavailable, Problem = e.Message };
        }
        if (notSqlite is not null)
            return new OpenResult { Status = OpenStatus.Damaged, Problem = notSqlite };

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, busyTimeout));
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var skipped = new List<string>();
        try
        {
            connection.Open();

            // SQLite quietly opens a file it may not write read-only; the first commit would fail much later.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return new OpenResult { Status = OpenStatus.Unavailable, Problem = "the file is read-only" };
            }

            // An immediate transaction takes the write lock now, so a file this process cannot write is
            // found here rather than at the first save. Nothing is committed unless the file is usable,
            // so a file that is set aside is set aside exactly as found.
            var tx = connection.BeginTransaction();
            try
            {
                LoadOrCreate(connection, tx, values, skipped);
                tx.Commit();
            }
            finally
            {
                DisposeQuietly(tx);
            }

            // WAL lets another copy of the game read while this one writes, and a commit is a single append.
            string journalMode = Scalar(connection, null, "PRAGMA journal_mode=WAL") as string ?? "";
            // FULL: each commit is fsynced, so a purchase survives a power cut too, not only a crash of the
            // game. Commits are rare (a few per level) and run on the writer thread, so the fsync costs no frame.
            Scalar(connection, null, "PRAGMA synchronous=FULL");

            return new OpenResult
            {
                Status = OpenStatus.Opened,
                Database = new SettingsDatabase(connection),
                Values = values,
                SkippedRows = skipped,
                JournalMode = journalMode,
            };
        }
        catch (Exception e) when (e is InvalidDataException || (e is SqliteException se && IsDamage(se)))
        {
            connection.Dispose();
            return new OpenResult { Status = OpenStatus.Damaged, Problem = e.Message, Values = values, SkippedRows = skipped };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            return new OpenResult { Status = OpenStatus.Unavailable, Problem = e.Message };
        }
    }

    /// <summary>
    /// Creates the table in a file without any schema; otherwise reads every row of the settings table
    /// into <paramref name="values"/> and checks that the table and its index are sound and take a write.
    /// Throws a <see cref="SqliteException"/> or <see cref="InvalidDataException"/> when they are not;
    /// <paramref name="values"/> then holds every row read before the fault.
    /// </summary>
    private static void LoadOrCreate(SqliteConnection connection, SqliteTransaction tx, Dictionary<string, int> values, List<string> skipped)
    {
        if (Convert.ToInt64(Scalar(connection, tx, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) == 0)
        {
            Scalar(connection, tx, CreateTableSql);
            return;
        }

        LoadValues(connection, tx, values, skipped);

        // Limited to the settings table and its indexes: damage elsewhere in the file is not the game's concern.
        string check = Scalar(connection, tx, "PRAGMA quick_check(settings)") as string ?? "no answer";
        if (check != "ok")
            throw new InvalidDataException($"the check of its settings table failed: {check.ReplaceLineEndings(" ")}");

        // The game's own write, rolled back: the upsert needs a unique key, an integer the column keeps,
        // and nothing (a trigger, a view) that swallows it.
        tx.Save("probe");
        try
        {
            var (upsert, key, value) = Upsert(connection, tx);
            using (upsert)
            {
                key.Value = ProbeKey;
                value.Value = ProbeValue;
                upsert.ExecuteNonQuery();
            }
            using var read = connection.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT value FROM settings WHERE key = $key";
            read.Parameters.AddWithValue("$key", ProbeKey);
            if (!TryInt(read.ExecuteScalar(), out int back) || back != ProbeValue)
                throw new InvalidDataException("a value written to its settings table does not read back");
        }
        finally
        {
            tx.Rollback("probe");
            tx.Release("probe");
        }
    }

    /// <summary>Null when the file is absent, empty (SQLite's new database) or starts like a SQLite file.</summary>
    private static string? CheckHeader(string path)
    {
        if (!File.Exists(path))
            return null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0)
            return null;
        if (file.Length < HeaderSize)
            return $"it is {file.Length} bytes long, shorter than a SQLite header";
        Span<byte> magic = stackalloc byte[Magic.Length];
        file.ReadExactly(magic);
        return magic.SequenceEqual(Magic) ? null : "it is not a SQLite file";
    }

    private static void DisposeQuietly(SqliteTransaction tx)
    {
        try
        {
            tx.Dispose();
        }
        catch (SqliteException)
        {
            // A rollback on a damaged file can fail too; closing the connection ends the transaction anyway.
        }
    }

    /// <summary>
    /// Reads the values of a store that cannot be opened for writing, so that a read-only install still
    /// shows the player's progress. Returns null when even that is impossible.
    /// </summary>
    public static Dictionary<string, int>? TryReadOnly(string path, TimeSpan busyTimeout, List<string> skipped)
    {
        if (!File.Exists(path))
            return null;
        // A WAL file needs its -shm beside it; in a folder that cannot be written that only works if the
        // siblings are already there (the game did not close cleanly). Otherwise the file is read as
        // immutable, which is exact because without a -wal sibling everything is in the main file.
        string immutable = new Uri(path).AbsoluteUri + "?immutable=1";
        bool siblings = File.Exists(path + "-wal") && File.Exists(path + "-shm");
        foreach (string source in siblings ? [path, immutable] : new[] { immutable })
        {
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            var rowsSkipped = new List<string>();
            try
            {
                using var connection = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly, busyTimeout));
                connection.Open();
                using var tx = connection.BeginTransaction(deferred: true);
                LoadValues(connection, tx, values, rowsSkipped);
            }
            catch (SqliteException)
            {
                // Try the next way of reading it, if any; a partial read still beats none.
                if (values.Count == 0)
                    continue;
            }
            skipped.AddRange(rowsSkipped);
            return values;
        }
        return null;
    }

    /// <summary>Writes one batch of changed keys in a single transaction. Throws on any failure, and then
    /// nothing of the batch is committed.</summary>
    public void Commit(Dictionary<string, int> batch)
    {
        using var tx = _connection.BeginTransaction();
        _upsert.Transaction = tx;
        foreach (var (key, value) in batch)
        {
            _key.Value = key;
            _value.Value = value;
            _upsert.ExecuteNonQuery();
        }
        tx.Commit();
        _upsert.Transaction = null;
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }

    /// <summary>
    /// A stored value as the game's integer: an integer in the 32-bit range, or what a column of another
    /// declared type made of one (whole-number real, canonical decimal text). Null, blobs and other text are not.
    /// </summary>
    internal static bool TryInt(object? stored, out int value)
    {
        value = 0;
        switch (stored)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                value = (int)l;
                return true;
            case double d when d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d):
                value = (int)d;
                return true;
            case string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed)
                               && parsed.ToString(CultureInfo.InvariantCulture) == s:
                value = parsed;
                return true;
            default:
                return false;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, TimeSpan busyTimeout) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // No pool: closing must really close the file, so a damaged one can be moved aside and the
            // last connection's checkpoint folds the WAL back into the main file.
            Pooling = false,
            // Microsoft.Data.Sqlite retries busy and locked statements for this long (whole seconds).
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();

    private static (SqliteCommand Command, SqliteParameter Key, SqliteParameter Value) Upsert(SqliteConnection connection, SqliteTransaction? tx)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = UpsertSql;
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        var value = cmd.Parameters.Add("$value", SqliteType.Integer);
        return (cmd, key, value);
    }

    private static void LoadValues(SqliteConnection connection, SqliteTransaction tx, Dictionary<string, int> values, List<string> skipped)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string key)
            {
                skipped.Add($"a row whose key is {reader.GetString(2)}");
                continue;
            }

            object stored = reader.GetValue(1);
            if (TryInt(stored, out int v))
                values[key] = v;
            else if (stored is long outside)
                skipped.Add($"'{key}' holds {outside}, outside the 32-bit range");
            else
                skipped.Add($"'{key}' holds {reader.GetString(3)}");
        }
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
