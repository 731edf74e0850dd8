using Microsoft.Data.Sqlite;

namespace CityBus.Desktop.Storage;

/// <summary>How an attempt to open the settings file ended.</summary>
internal enum OpenStatus
{
    /// <summary>The file is a valid store (or was created fresh) and can be written.</summary>
    Opened,

    /// <summary>The file is not a valid store: it must be set aside before a fresh one can start.</summary>
    Damaged,

    /// <summary>The file could not be opened for writing for a reason that is not its content
    /// (permissions, missing folder, locked, I/O error). The file is left alone.</summary>
    Unavailable,
}

internal sealed class OpenResult
{
    public required OpenStatus Status { get; init; }
    public SettingsDatabase? Database { get; init; }

    /// <summary>The stored values (for a damaged file: whatever could still be read from it).</summary>
    public Dictionary<string, int> Values { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Rows that were left out because they do not hold a 32-bit integer under a text key.</summary>
    public List<string> SkippedRows { get; init; } = [];

    /// <summary>Why the file is damaged or unavailable.</summary>
    public string Problem { get; init; } = "";

    /// <summary>The journal mode in effect after opening ("wal" unless the file system cannot share memory).</summary>
    public string JournalMode { get; init; } = "";
}

/// <summary>
/// The settings file on disk: one connection, the fixed one-table schema, the checks made when it is
/// opened and the batch upsert the writer thread commits. Not thread-safe; after opening, only the
/// writer thread uses it.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)";

    // Only the keys this run changed are written, so another copy of the game writing other keys keeps them.
    private const string UpsertSql =
        "INSERT INTO settings(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";

    // SQLite primary result codes (the low byte of an extended code).
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    private const int HeaderSize = 100;
    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _value;

    private SettingsDatabase(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _value = _upsert.Parameters.Add("$value", SqliteType.Integer);
    }

    public string Path => _connection.DataSource;

    /// <summary>Whether an error means that the file's content is not a store (as opposed to an access problem).</summary>
    public static bool IsDamage(SqliteException e)
    {
        int primary = e.SqliteErrorCode & 0xFF;
        return primary is SqliteCorrupt or SqliteNotADb or SqliteFormat;
    }

    /// <summary>Whether an error is a lock held by another connection: worth waiting for and retrying.</summary>
    public static bool IsBusy(SqliteException e)
    {
        int primary = e.SqliteErrorCode & 0xFF;
        return primary is SqliteBusy or SqliteLocked;
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>, checks that it is a store of the expected
    /// shape and loads every value. Never throws for a bad or unreachable file; the result says what happened.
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
        bool schemaValid = false;
        try
        {
            connection.Open();

            // First look without writing anything: a file that is not ours must be set aside exactly as found.
            bool empty;
            string? problem;
            using (var read = connection.BeginTransaction(deferred: true))
            {
                problem = CheckSchema(connection, read, out empty);
                if (problem is null && !empty)
                {
                    schemaValid = true;
                    problem = CheckAndLoad(connection, read, values, skipped);
                }
            }
            if (problem is not null)
                return Damaged(connection, problem, schemaValid ? values : [], skipped);

            // SQLite quietly opens a file it may not write read-only, and in WAL mode even takes the
            // write lock; the first commit would fail much later.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                connection.Dispose();
                return new OpenResult { Status = OpenStatus.Unavailable, Problem = "the file is read-only" };
            }

            // WAL lets another copy of the game read while this one writes, and a commit is a single append.
            string journalMode = Scalar(connection, "PRAGMA journal_mode=WAL") as string ?? "";
            // FULL: each commit is fsynced, so a purchase survives a power cut too, not only a crash of the
            // game. Commits are rare (a few per level) and run on the writer thread, so the fsync costs no frame.
            Execute(connection, "PRAGMA synchronous=FULL");

            // An immediate transaction takes the write lock now, so a file this process cannot write is
            // found here rather than at the first save.
            var tx = connection.BeginTransaction();
            try
            {
                if (empty)
                {
                    // Another copy of the game may have created the table since the first look.
                    problem = CheckSchema(connection, tx, out bool stillEmpty);
                    if (problem is null && stillEmpty)
                        Execute(connection, CreateTableSql, tx);
                    else if (problem is null)
                    {
                        schemaValid = true;
                        problem = CheckAndLoad(connection, tx, values, skipped);
                    }
                }
                if (problem is null)
                    tx.Commit();
            }
            finally
            {
                DisposeQuietly(tx);
            }

            if (problem is not null)
                return Damaged(connection, problem, schemaValid ? values : [], skipped);

            return new OpenResult
            {
                Status = OpenStatus.Opened,
                Database = new SettingsDatabase(connection),
                Values = values,
                SkippedRows = skipped,
                JournalMode = journalMode,
            };
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Damaged(connection, e.Message, schemaValid ? values : [], skipped);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            connection.Dispose();
            return new OpenResult { Status = OpenStatus.Unavailable, Problem = e.Message };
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

    /// <summary>
    /// Runs SQLite's structural check and reads every row. Null when both succeed; otherwise the first
    /// fault, with whatever rows could be read left in <paramref name="values"/>: they come from intact
    /// pages of a table of the right shape, so a damaged file still gives back what it can.
    /// </summary>
    private static string? CheckAndLoad(SqliteConnection connection, SqliteTransaction tx, Dictionary<string, int> values, List<string> skipped)
    {
        string? problem;
        try
        {
            problem = QuickCheck(connection, tx);
            if (problem is not null)
                problem = "integrity check failed: " + problem;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
        }

        try
        {
            LoadValues(connection, tx, values, skipped);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem ??= e.Message;
        }
        return problem;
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
    /// shows the player's progress. Returns null when even that is impossible or the file is not a store.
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
            try
            {
                using var connection = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly, busyTimeout));
                connection.Open();
                using var tx = connection.BeginTransaction(deferred: true);
                if (CheckSchema(connection, tx, out bool empty) is not null || empty)
                    return null;
                var values = new Dictionary<string, int>(StringComparer.Ordinal);
                var rowsSkipped = new List<string>();
                LoadValues(connection, tx, values, rowsSkipped);
                skipped.AddRange(rowsSkipped);
                return values;
            }
            catch (SqliteException)
            {
                // Try the next way of reading it, if any.
            }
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

    /// <summary>Null when the schema is the store's (or the file is empty); otherwise what is wrong with it.</summary>
    private static string? CheckSchema(SqliteConnection connection, SqliteTransaction tx, out bool empty)
    {
        bool hasTable = false;
        int objects = 0;
        string? foreign = null;
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT type, name, tbl_name FROM sqlite_master";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                objects++;
                string type = reader.GetString(0);
                string name = reader.GetString(1);
                string table = reader.GetString(2);
                if (type == "table" && name == "settings")
                    hasTable = true;
                // The primary key's own index is part of the table; anything else is not ours.
                else if (!(type == "index" && table == "settings" && name.StartsWith("sqlite_autoindex_settings", StringComparison.Ordinal)))
                    foreign ??= $"{type} '{name}'";
            }
        }

        empty = objects == 0;
        if (empty)
            return null;
        if (!hasTable)
            return "it has no settings table" + (foreign is null ? "" : $" (found {foreign})");
        if (foreign is not null)
            return $"it holds {foreign} besides the settings table";

        // Exactly two columns: key, a text primary key, and value, a non-null integer.
        var columns = new List<(string Name, string Type, bool NotNull, int Pk)>(2);
        using (var cmd = connection.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('settings')";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt32(3)));
        }

        if (columns.Count != 2)
            return $"its settings table has {columns.Count} columns instead of key and value";
        var key = columns.Find(c => c.Name.Equals("key", StringComparison.OrdinalIgnoreCase));
        var value = columns.Find(c => c.Name.Equals("value", StringComparison.OrdinalIgnoreCase));
        if (key.Name is null || value.Name is null)
            return "its settings table lacks a key or a value column";
        if (key.Pk != 1 || Affinity(key.Type) != "TEXT")
            return $"its key column is '{key.Type}'{(key.Pk == 1 ? "" : " and not the primary key")} instead of a text primary key";
        if (value.Pk != 0 || Affinity(value.Type) != "INTEGER" || !value.NotNull)
            return $"its value column is '{value.Type}{(value.NotNull ? " NOT NULL" : "")}' instead of INTEGER NOT NULL";
        return null;
    }

    /// <summary>SQLite's rules for a column's type affinity from its declared type.</summary>
    private static string Affinity(string declared)
    {
        string t = declared.ToUpperInvariant();
        if (t.Contains("INT", StringComparison.Ordinal)) return "INTEGER";
        if (t.Contains("CHAR", StringComparison.Ordinal) || t.Contains("CLOB", StringComparison.Ordinal) || t.Contains("TEXT", StringComparison.Ordinal)) return "TEXT";
        if (t.Length == 0 || t.Contains("BLOB", StringComparison.Ordinal)) return "BLOB";
        if (t.Contains("REAL", StringComparison.Ordinal) || t.Contains("FLOA", StringComparison.Ordinal) || t.Contains("DOUB", StringComparison.Ordinal)) return "REAL";
        return "NUMERIC";
    }

    private static string? QuickCheck(SqliteConnection connection, SqliteTransaction tx)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "PRAGMA quick_check";
        using var reader = cmd.ExecuteReader();
        var lines = new List<string>(3);
        int count = 0;
        while (reader.Read())
        {
            string line = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (line == "ok")
                return null;
            if (count++ < 3)
                lines.Add(line.ReplaceLineEndings(" "));
        }
        if (count == 0)
            return "no answer";
        return string.Join("; ", lines) + (count > 3 ? $" (and {count - 3} more)" : "");
    }

    private static void LoadValues(SqliteConnection connection, SqliteTransaction tx, Dictionary<string, int> values, List<string> skipped)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM settings";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string keyType = reader.GetString(2);
            string valueType = reader.GetString(3);
            if (keyType != "text")
            {
                skipped.Add($"a row whose key is {keyType}");
                continue;
            }

            string key = reader.GetString(0);
            if (valueType != "integer")
            {
                skipped.Add($"'{key}' holds {valueType}");
                continue;
            }

            long v = reader.GetInt64(1);
            if (v is < int.MinValue or > int.MaxValue)
            {
                skipped.Add($"'{key}' holds {v}, outside the 32-bit range");
                continue;
            }

            values[key] = (int)v;
        }
    }

    private static OpenResult Damaged(SqliteConnection connection, string problem, Dictionary<string, int> values, List<string> skipped)
    {
        connection.Dispose();
        return new OpenResult { Status = OpenStatus.Damaged, Problem = problem, Values = values, SkippedRows = skipped };
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
