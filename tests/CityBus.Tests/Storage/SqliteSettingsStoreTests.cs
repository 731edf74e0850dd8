/*
 * Exercises the settings store against real SQLite files, each test in a fresh temporary folder.
 * The usual path is to write through one store, dispose or flush it, then read back through a
 * second store or a raw connection that bypasses the store. That order matters, because writes
 * reach the disk in the background and a raw read could otherwise come too early. Other tests
 * start from odd tables or blocked paths and check the values read, the log and what is left on
 * disk.
 */
using CityBus.Desktop.Storage;
using System.Runtime.Versioning;
using CsCheck;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Storage;

public class SqliteSettingsStoreTests
{
    [Fact]
    public void Absent_key_reads_zero_and_a_new_store_is_created_with_the_one_table()
    {
        using var dir = new TempFolder();
        string nested = Path.Combine(dir.Path, "not", "yet");
        var log = new CapturingLog();
        using (var store = new SqliteSettingsStore(nested, log.GameLog))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal(0, store.GetInt(""));
        }

        string db = Path.Combine(nested, SqliteSettingsStore.FileName);
        Assert.True(File.Exists(db));
        // Rows selects from the settings table and throws if it is missing, so an empty result
        // proves both that the table was created and that reading absent keys added no row.
        Assert.Empty(StoreFiles.Rows(db));
        Assert.Empty(log.AtOrAbove(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(300)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(int.MinValue + 1)]
    public void Values_survive_reopening_exactly(int value)
    {
        using var dir = new TempFolder();
        using (var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog))
        {
            store.SetInt("coins", value);
            // This key extends a shorter name. The unwritten "levels" must still read 0 below,
            // which a prefix match would break.
            store.SetInt("levelss", value);
        }

        using var reopened = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        Assert.Equal(value, reopened.GetInt("coins"));
        Assert.Equal(value, reopened.GetInt("levelss"));
        Assert.Equal(0, reopened.GetInt("levels"));
        Assert.Equal(((object)(long)value, "integer"), StoreFiles.Rows(dir.Db)["coins"]);
    }

    [Fact]
    public void Write_is_visible_to_the_next_read_at_once_and_on_disk_after_flush()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        store.SetInt("coins", 300);
        Assert.Equal(300, store.GetInt("coins"));
        // Reads back its own recent write: 300 - 100 gives 200 only if GetInt sees the value just
        // set, committed or not.
        store.SetInt("coins", store.GetInt("coins") - 100);
        Assert.Equal(200, store.GetInt("coins"));

        // The raw read below would race the background commit without this wait; true means the
        // writes were saved within five seconds.
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        // Another connection sees the committed value while the store is still open.
        Assert.Equal(200L, StoreFiles.Rows(dir.Db)["coins"].Value);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        using var dir = new TempFolder();
        using (var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog))
        {
            store.SetInt("levels", 4);
            store.SetInt("Levels", 9);
        }
        using var reopened = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        Assert.Equal(4, reopened.GetInt("levels"));
        Assert.Equal(9, reopened.GetInt("Levels"));
        Assert.Equal(0, reopened.GetInt("LEVELS"));
    }

    [Fact]
    public void Any_sequence_of_writes_reads_back_as_its_last_value_per_key_after_reopening()
    {
        string[] keys = ["coins", "c", "levels", "levelss", "bus2", "toll", "Controlcam"];
        // Up to 60 pairs of key index and value. With seven keys, longer lists must repeat some
        // and so exercise overwriting; an empty list is possible too, and then all keys must read
        // 0.
        var writes = Gen.Select(Gen.Int[0, keys.Length - 1], Gen.Int).Array[0, 60];
        writes.Sample(list =>
        {
            using var dir = new TempFolder();
            var model = new Dictionary<string, int>();
            using (var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog))
            {
                foreach (var (k, v) in list)
                {
                    store.SetInt(keys[k], v);
                    model[keys[k]] = v;
                    Assert.Equal(v, store.GetInt(keys[k]));
                }
            }
            using var reopened = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
            // Walks the whole key list, not just the model: a key that was never written has no
            // entry there, and GetValueOrDefault then expects 0.
            foreach (string key in keys)
                Assert.Equal(model.GetValueOrDefault(key), reopened.GetInt(key));
        }, iter: 40);
    }

    [Fact]
    public void Non_integer_values_in_a_valid_table_read_as_zero_are_logged_and_left_on_disk_until_written()
    {
        using var dir = new TempFolder();
        // Column affinity is only a preference in SQLite, so 'lots', 2.5 and the blob keep their
        // own types in the INTEGER column. 5000000000 is stored as an integer but exceeds
        // int.MaxValue, 2147483647. Those four are the unreadable rows; the other three load
        // normally.
        StoreFiles.Sql(dir.Db,
            "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)",
            "INSERT INTO settings VALUES ('c', 1), ('levels', 7), ('coins', 'lots'), ('bus2', 2.5), ('bus3', x'01'), ('toll', 5000000000), (42, 3)");
        var log = new CapturingLog();
        using (var store = new SqliteSettingsStore(dir.Path, log.GameLog))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.SetAsidePath);
            Assert.Equal(1, store.GetInt("c"));
            Assert.Equal(7, store.GetInt("levels"));
            Assert.Equal(0, store.GetInt("coins"));
            Assert.Equal(0, store.GetInt("bus2"));
            Assert.Equal(0, store.GetInt("bus3"));
            Assert.Equal(0, store.GetInt("toll"));
            // Text affinity turned the integer key into the text "42", a key like any other.
            Assert.Equal(3, store.GetInt("42"));
            // Replaces this one bad row; bus2 and toll must still hold their old contents at the
            // end.
            store.SetInt("coins", 500);
        }

        string warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("4 rows", warning);
        foreach (string key in new[] { "'coins' holds text", "'bus2' holds real", "'bus3' holds blob", "'toll' holds 5000000000" })
            Assert.Contains(key, warning);
        Assert.Single(dir.Files(), SqliteSettingsStore.FileName);

        var rows = StoreFiles.Rows(dir.Db);
        Assert.Equal((500L, "integer"), rows["coins"]);
        Assert.Equal("real", rows["bus2"].Type);
        Assert.Equal(5000000000L, rows["toll"].Value);
    }

    [Fact]
    public void Dispose_saves_every_write_and_a_write_after_dispose_is_refused()
    {
        using var dir = new TempFolder();
        var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        // Each of the 37 keys is written 13 or 14 times and no flush follows, so Dispose alone has
        // to save the last values.
        for (int i = 0; i < 500; i++)
            store.SetInt("k" + (i % 37), i);
        store.Dispose();
        store.Dispose();

        // The last connection folded the WAL back into the file.
        Assert.Equal([SqliteSettingsStore.FileName], dir.Files());
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("coins", 1));
        // Unlike writes, reads are still answered after disposal. 499 = 37 * 13 + 18, so k18 got
        // the final write.
        Assert.Equal(499, store.GetInt("k18"));
        var rows = StoreFiles.Rows(dir.Db);
        Assert.Equal(37, rows.Count);
        for (int k = 0; k < 37; k++)
        {
            // The last i for key k is the largest number up to 499 that leaves remainder k. For k
            // = 18 that is 481 + 18 = 499; for k = 19, 481 + 19 = 500 was never written, so it is
            // 444 + 19 = 463.
            int last = 37 * 13 + k <= 499 ? 37 * 13 + k : 37 * 12 + k;
            Assert.Equal((long)last, rows["k" + k].Value);
        }
    }

    [Fact]
    public void Writes_are_coalesced_per_key_into_few_transactions()
    {
        using var dir = new TempFolder();
        using var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        for (int i = 1; i <= 20_000; i++)
            store.SetInt("coins", i);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(20_000L, StoreFiles.Rows(dir.Db)["coins"].Value);
        // The count depends on thread timing, so the bound is loose: at most 10,000 commits for
        // 20,000 writes means two or more writes per batch on average.
        Assert.InRange(store.BatchesCommitted, 1, 10_000);
    }

    [Fact]
    public void An_unwritable_folder_falls_back_to_memory_with_an_error_and_the_game_goes_on()
    {
        using var dir = new TempFolder();
        // A regular file where the folder should be: nothing can be created under it, not even by root.
        string blocker = Path.Combine(dir.Path, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var log = new CapturingLog();
        using var store = new SqliteSettingsStore(Path.Combine(blocker, "citybus"), log.GameLog);

        Assert.False(store.IsPersistent);
        store.SetInt("coins", 300);
        Assert.Equal(300, store.GetInt("coins"));
        store.Flush();
        // With nowhere to save there is nothing to wait for, so even a zero timeout succeeds.
        Assert.True(store.Flush(TimeSpan.Zero));
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("memory only", error);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_is_left_alone_and_the_store_runs_in_memory()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Db);
        var log = new CapturingLog();
        using var store = new SqliteSettingsStore(dir.Path, log.GameLog);

        Assert.False(store.IsPersistent);
        Assert.Null(store.SetAsidePath);
        Assert.True(Directory.Exists(dir.Db));
        Assert.Contains("memory only", Assert.Single(log.At(LogLevel.Error)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_install_keeps_the_saved_progress_readable_in_memory(bool folderReadOnly)
    {
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
            Assert.Skip("file permissions do not restrict a privileged user (and are not Unix modes on Windows)");

        using var dir = new TempFolder();
        using (var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog))
            store.SetInt("coins", 1234);
        // A locked folder stops SQLite from creating its side files next to the database; a locked
        // file stops writes to the database itself. Both must end in memory mode with the saved
        // value loaded.
        string locked = folderReadOnly ? dir.Path : dir.Db;
        var mode = File.GetUnixFileMode(locked);
        // Clears just the three write bits, so 755 becomes 555 and 644 becomes 444, and reading
        // still works.
        File.SetUnixFileMode(locked, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        try
        {
            var log = new CapturingLog();
            using var store = new SqliteSettingsStore(dir.Path, log.GameLog);
            Assert.False(store.IsPersistent);
            Assert.Null(store.SetAsidePath);
            Assert.Equal(1234, store.GetInt("coins"));
            store.SetInt("coins", 1);
            Assert.Equal(1, store.GetInt("coins"));
            Assert.Contains("memory only", Assert.Single(log.At(LogLevel.Error)));
        }
        finally
        {
            // Restored even when an assertion fails, since TempFolder cannot delete entries from a
            // folder that lacks write permission.
            File.SetUnixFileMode(locked, mode);
        }
        Assert.Equal(1234L, StoreFiles.Rows(dir.Db)["coins"].Value);
        Assert.Contains(SqliteSettingsStore.FileName, dir.Files());
    }
}
