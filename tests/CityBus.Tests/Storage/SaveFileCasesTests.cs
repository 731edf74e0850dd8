/*
 * Checks how the settings store treats save files whose schema or contents differ from its own.
 * MakeUsable builds files the store must open in place, and MakeUnusable builds files it must set
 * aside while carrying over the readable values. Both start from the same table definition and
 * rows, so the tests can compare with one set of expected values. Afterwards the files are
 * inspected through separate unpooled connections, once the store has been closed.
 */
using CityBus.Desktop.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Storage;

/// <summary>
/// Save files that other tools, older or later copies of the game, or a crash may leave behind, judged by
/// what the player keeps: the values the game reads, and the files on disk afterwards.
/// </summary>
public class SaveFileCasesTests
{
    /// <summary>
    /// Also compared as text with the schema of a fresh file, so it must match the store's own
    /// CREATE TABLE statement character for character.
    /// </summary>
    private const string Contract = "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)";
    /// <summary>
    /// Columns are named so that the insert also works on tables with an extra column. The keys
    /// levels and levelss differ by one letter, which catches a key matched by its beginning.
    /// </summary>
    private const string Progress = "INSERT INTO settings(key, value) VALUES ('coins', 1234), ('levels', 5), ('levelss', 3)";

    /// <summary>
    /// Must hold the same pairs as the insert above, and as the separate insert used for the view
    /// case.
    /// </summary>
    private static readonly Dictionary<string, int> Saved = new() { ["coins"] = 1234, ["levels"] = 5, ["levelss"] = 3 };

    /// <summary>Files whose settings table reads and takes a write: each keeps its values and its extras.</summary>
    public static TheoryData<string> Usable => new()
    {
        "the game's own file", "an extra table", "an extra index", "statistics left by ANALYZE",
        "statistics left by PRAGMA optimize", "a nullable value column holding a NULL", "a value column declared TEXT",
        "a value column declared REAL", "a value column without a type", "an extra nullable column",
        "a trigger that keeps a history", "a view beside the table", "a UNIQUE key instead of a primary key",
        "a WAL holding the last commit",
    };

    /// <summary>
    /// Builds the file from plain SQL, without the store, so the result does not depend on the code
    /// under test.
    /// </summary>
    private static void MakeUsable(string kind, TempFolder dir)
    {
        switch (kind)
        {
            case "the game's own file": StoreFiles.Sql(dir.Db, Contract, Progress); break;
            case "an extra table": StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE TABLE notes(t TEXT)", "INSERT INTO notes VALUES ('mine')"); break;
            case "an extra index": StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE INDEX by_value ON settings(value)"); break;
            case "statistics left by ANALYZE": StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE INDEX by_value ON settings(value)", "ANALYZE"); break;
            // 0x10002: analyse every table now, as a long-running copy would at its close.
            case "statistics left by PRAGMA optimize": StoreFiles.Sql(dir.Db, Contract, Progress, "PRAGMA optimize=0x10002"); break;
            case "a nullable value column holding a NULL":
                // The NULL row gets a key of its own, bus3, so the three saved values can still be
                // checked; the store is expected to warn about it by name.
                StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER)", Progress, "INSERT INTO settings VALUES ('bus3', NULL)");
                break;
            // Column affinity makes SQLite store 1234 as the text '1234' here, and as a
            // floating-point number in the REAL case below. The store has to turn both back into
            // the integer.
            case "a value column declared TEXT": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value TEXT NOT NULL)", Progress); break;
            case "a value column declared REAL": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value REAL NOT NULL)", Progress); break;
            case "a value column without a type": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value)", Progress); break;
            case "an extra nullable column": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL, note TEXT)", Progress); break;
            case "a trigger that keeps a history":
                // This trigger only records old values and leaves settings alone, so writes still
                // last. It is the counterpart of the wiping trigger among the unusable files.
                StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE TABLE history(key TEXT, old INTEGER)",
                    "CREATE TRIGGER keep AFTER UPDATE ON settings BEGIN INSERT INTO history VALUES (old.key, old.value); END");
                break;
            case "a view beside the table": StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE VIEW rich AS SELECT key FROM settings WHERE value > 1000"); break;
            // UNIQUE still guarantees one row for each key, which is what separates this file from
            // the unusable one without a constraint.
            case "a UNIQUE key instead of a primary key": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT NOT NULL UNIQUE, value INTEGER NOT NULL)", Progress); break;
            case "a WAL holding the last commit": CopyWithUncheckpointedWal(dir); break;
            // Throwing on an unknown kind keeps a mistyped name from passing as a test of a
            // missing file.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>The files of a game that stopped with its last commit only in the WAL: copied while the writer is open.</summary>
    private static void CopyWithUncheckpointedWal(TempFolder dir)
    {
        using var source = new TempFolder();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source.Db, Pooling = false }.ToString());
        c.Open();
        // The order matters: WAL mode comes first and automatic checkpoints are turned off next,
        // so the table and its rows are committed to the WAL and not moved into the main file.
        foreach (string sql in new[] { "PRAGMA journal_mode=WAL", "PRAGMA wal_autocheckpoint=0", Contract, Progress })
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // Closing the last connection would checkpoint the WAL and delete it, so the copy is made
        // while the connection is open. The shared-memory file is not copied, as SQLite can
        // rebuild it from the WAL.
        File.Copy(source.Db, dir.Db);
        File.Copy(source.Db + "-wal", dir.Db + "-wal");
        // Guards the setup: with an empty WAL the case would test nothing.
        Assert.True(new FileInfo(dir.Db + "-wal").Length > 0);
    }

    [Theory]
    [MemberData(nameof(Usable))]
    public void A_usable_save_keeps_its_values_its_extra_objects_and_takes_new_writes(string kind)
    {
        using var dir = new TempFolder();
        MakeUsable(kind, dir);
        var log = new CapturingLog();
        using (var store = new SqliteSettingsStore(dir.Path, log.GameLog))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.SetAsidePath);
            // The values must come back as the same integers whatever type the column was declared
            // with.
            foreach (var (key, value) in Saved)
                Assert.Equal(value, store.GetInt(key));
            // One write replaces an existing key and the other adds a new one, so both an update
            // and an insert are tried on each schema.
            store.SetInt("coins", 99);
            store.SetInt("bus2", 1);
        }

        Assert.DoesNotContain(dir.Files(), f => f.Contains("damaged", StringComparison.Ordinal));
        Assert.Empty(log.At(LogLevel.Error));
        // A NULL is worth a warning but does not make the file damaged. The other kinds must open
        // without any.
        if (kind == "a nullable value column holding a NULL")
            Assert.Contains("'bus3' holds null", Assert.Single(log.At(LogLevel.Warning)));
        else
            Assert.Empty(log.At(LogLevel.Warning));

        // The objects the file had are all still there (statistics may be refreshed, never dropped).
        string[] before = kind == "a WAL holding the last commit" ? ["settings", "sqlite_autoindex_settings_1"] : Objects(dir.Db);
        Assert.Subset(Objects(dir.Db).ToHashSet(), before.ToHashSet());

        using var reopened = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        // The two written values and the two untouched ones are checked together, so a write that
        // disturbed its neighbours would show.
        Assert.Equal((99, 1, 5, 3), (reopened.GetInt("coins"), reopened.GetInt("bus2"), reopened.GetInt("levels"), reopened.GetInt("levelss")));
    }

    [Fact]
    public void Extra_objects_are_never_dropped()
    {
        using var dir = new TempFolder();
        StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE TABLE notes(t TEXT)", "INSERT INTO notes VALUES ('mine')",
            "CREATE INDEX by_value ON settings(value)", "ANALYZE");
        // Taken before the store opens the file, so the equality below shows that it neither
        // dropped nor added an object.
        string[] before = Objects(dir.Db);
        using (var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog))
            store.SetInt("coins", 7);
        Assert.Equal(before, Objects(dir.Db));
        // Confirms that ANALYZE really left its statistics table; without it the comparison would
        // not cover that case.
        Assert.Contains("sqlite_stat1", before);
        using var c = new SqliteConnection($"Data Source={dir.Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT t FROM notes";
        Assert.Equal("mine", cmd.ExecuteScalar());
    }

    /// <summary>Files whose settings table cannot be read or written as the game does: set aside, every readable integer carried over.</summary>
    public static TheoryData<string, string[]> Unusable => new()
    {
        { "a trigger that empties the table on every write", ["coins", "levels", "levelss"] },
        { "a key without a unique constraint", ["coins", "levels", "levelss"] },
        { "settings is a view over another table", ["coins", "levels", "levelss"] },
        { "a damaged index of the settings table", ["coins", "levels", "levelss"] },
        { "an integer primary key", [] },
        { "no value column", [] },
        { "no settings table", [] },
    };

    /// <summary>
    /// Builds files that SQLite itself can mostly open, but whose settings table breaks a rule the
    /// store relies on.
    /// </summary>
    private static void MakeUnusable(string kind, TempFolder dir)
    {
        switch (kind)
        {
            case "a trigger that empties the table on every write":
                // The trigger is created after the rows are inserted. In the other order it would
                // have emptied the table, and there would be nothing to carry over.
                StoreFiles.Sql(dir.Db, Contract, Progress, "CREATE TRIGGER wipe AFTER INSERT ON settings BEGIN DELETE FROM settings; END");
                break;
            // Without a unique key the table could hold several rows for one setting, so the file
            // is refused although its rows read well.
            case "a key without a unique constraint": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT, value INTEGER)", Progress); break;
            case "settings is a view over another table":
                // The view can be read like the real table, which is why its values carry over,
                // but SQLite does not allow writing to a plain view.
                StoreFiles.Sql(dir.Db, "CREATE TABLE prefs(k TEXT PRIMARY KEY, v INTEGER)",
                    "INSERT INTO prefs VALUES ('coins', 1234), ('levels', 5), ('levelss', 3)",
                    "CREATE VIEW settings AS SELECT k AS key, v AS value FROM prefs");
                break;
            case "a damaged index of the settings table":
                StoreFiles.Sql(dir.Db, Contract, Progress);
                // Only the index behind the primary key is overwritten. The rows lie in the
                // table's own pages, so they can still be read without the index.
                DamageRootPage(dir.Db, "sqlite_autoindex_settings_1");
                break;
            // An INTEGER PRIMARY KEY column accepts only integers, so it cannot hold names such as
            // coins, and the row with key 1 is not carried over.
            case "an integer primary key": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key INTEGER PRIMARY KEY, value INTEGER)", "INSERT INTO settings VALUES (1, 1234)"); break;
            case "no value column": StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, amount INTEGER NOT NULL)", "INSERT INTO settings VALUES ('coins', 1234)"); break;
            case "no settings table": StoreFiles.Sql(dir.Db, "CREATE TABLE prefs(k TEXT PRIMARY KEY, v INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('coins', 1234)"); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_save_is_set_aside_untouched_and_its_readable_values_carry_over(string kind, string[] carried)
    {
        using var dir = new TempFolder();
        MakeUnusable(kind, dir);
        byte[] original = File.ReadAllBytes(dir.Db);
        var log = new CapturingLog();
        using (var store = new SqliteSettingsStore(dir.Path, log.GameLog))
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath));
            // A saved key missing from the carried list must read as 0, the result for a setting
            // that does not exist.
            foreach (var (key, value) in Saved)
                Assert.Equal(carried.Contains(key) ? value : 0, store.GetInt(key));
        }

        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("is damaged", StringComparison.Ordinal));
        // The fresh file is the game's own, holding exactly what was carried over.
        Assert.Equal([Contract], Schema(dir.Db));
        var rows = StoreFiles.Rows(dir.Db);
        // Both sides are sorted because the order of the rows is not part of the rule. An extra
        // key would fail as surely as a missing one.
        Assert.Equal(carried.Order(), rows.Keys.Order());
        foreach (string key in carried)
            Assert.Equal((long)Saved[key], rows[key].Value);
    }

    /// <summary>Overwrites the first b-tree page of <paramref name="name"/> with bytes that are no page.</summary>
    private static void DamageRootPage(string db, string name)
    {
        long page, size;
        // The connection is closed, with pooling off, before the file is changed, so SQLite holds
        // neither a handle nor cached pages while the bytes are overwritten.
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT rootpage FROM sqlite_master WHERE name = '{name}'";
            page = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size";
            size = (long)cmd.ExecuteScalar()!;
        }
        using var f = new FileStream(db, FileMode.Open, FileAccess.Write);
        // SQLite numbers pages from 1, so with pages of 4096 bytes page 3 starts at byte 8192.
        // Leaving out the subtraction would damage the following page instead.
        f.Position = (page - 1) * size;
        f.Write(Enumerable.Repeat((byte)0x7F, (int)size).ToArray());
    }

    /// <summary>
    /// Lists automatic indexes and statistics tables as well, sorted by name so that two listings
    /// can be compared directly.
    /// </summary>
    private static string[] Objects(string db) => Query(db, "SELECT name FROM sqlite_master ORDER BY name");

    /// <summary>
    /// Automatic indexes have no SQL text. Leaving them out lets a fresh file yield a single
    /// statement, and GetString in Query would throw on their NULL.
    /// </summary>
    private static string[] Schema(string db) => Query(db, "SELECT sql FROM sqlite_master WHERE sql IS NOT NULL ORDER BY name");

    private static string[] Query(string db, string sql)
    {
        // Read-only mode keeps the inspection from changing the file, and from creating an empty
        // one if the path is wrong.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
            list.Add(r.GetString(0));
        return [.. list];
    }
}
