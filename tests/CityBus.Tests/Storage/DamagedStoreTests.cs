/*
 * Checks what the settings store does with a file that is not a sound store: it moves the file
 * aside under a time-stamped name, carries over what it can still read and starts a fresh file.
 * MakeDamaged builds each bad file by kind, either from scratch or by cutting a valid store made
 * by MakeValidStore. KeyOf and ValueOf define that store's contents, so recovered values can be
 * checked without keeping a copy. Most of the names are made predictable by giving the store a
 * fixed clock through At.
 */
using System.Text.RegularExpressions;
using CityBus.Desktop.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Storage;

public class DamagedStoreTests
{
    private static readonly DateTimeOffset Now = new(2024, 2, 29, 23, 59, 58, TimeSpan.Zero);

    /// <summary>
    /// Pins only the wall clock. Timers and elapsed time still come from the TimeProvider base
    /// class, so they keep running normally.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static SqliteSettingsStoreOptions At(DateTimeOffset now) => new() { Time = new FixedTime(now) };

    /// <summary>Ways a settings file can be something other than a store.</summary>
    public static TheoryData<string> Damages => new()
    {
        "garbage", "garbage after a SQLite header", "no settings table", "foreign trigger", "truncated in the header",
        "truncated in the first page", "truncated to half", "truncated by a tenth",
    };

    /// <summary>
    /// Writes the damaged file at the store's own path, so it must run before the store under test
    /// is opened. The fixed seed gives the same garbage on each run.
    /// </summary>
    private static void MakeDamaged(string kind, TempFolder dir)
    {
        var random = new Random(1234);
        byte[] Garbage(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(dir.Db, Garbage(8192));
                break;
            case "garbage after a SQLite header":
                // The header text is 16 bytes with its closing zero, so with 4080 random bytes the
                // file is 4096 bytes long. It passes a check of the signature and fails on what
                // follows.
                File.WriteAllBytes(dir.Db, [.. "SQLite format 3\0"u8, .. Garbage(4080)]);
                break;
            case "no settings table":
                StoreFiles.Sql(dir.Db, "CREATE TABLE prefs(k TEXT PRIMARY KEY, v INTEGER NOT NULL)", "INSERT INTO prefs VALUES ('coins', 5)");
                break;
            case "foreign trigger":
                // The schema is sound SQL and the file opens, but the trigger deletes each
                // inserted row again, so a store that trusted the file would lose its writes.
                StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)",
                    "CREATE TRIGGER wipe AFTER INSERT ON settings BEGIN DELETE FROM settings; END");
                break;
            default:
                // The store is closed when this returns, so the length measured next is that of a
                // finished file.
                MakeValidStore(dir, keys: 400);
                long length = new FileInfo(dir.Db).Length;
                // SQLite's header takes 100 bytes, so a cut at 60 leaves even that incomplete. The
                // other cuts keep the header and lose later content; a file of 40960 bytes would
                // shrink to 20480 or 36864. A kind not named in either switch ends up in the last
                // arm.
                long cut = kind switch
                {
                    "truncated in the header" => 60,
                    "truncated in the first page" => 1500,
                    "truncated to half" => length / 2,
                    _ => length * 9 / 10,
                };
                using (var f = new FileStream(dir.Db, FileMode.Open))
                    f.SetLength(cut);
                break;
        }
    }

    private static void MakeValidStore(TempFolder dir, int keys)
    {
        using var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        for (int i = 0; i < keys; i++)
            store.SetInt(KeyOf(i), ValueOf(i));
    }

    private static string KeyOf(int i) => "key-number-" + i.ToString("D5");

    /// <summary>
    /// Gives each key its own value, from -1000000 for key 0 to 2159681 for key 399. None is zero:
    /// key 126 gives -2206 and key 127 gives 5713. That matters because GetInt returns 0 for a
    /// missing key, so zero can be read as not recovered.
    /// </summary>
    private static int ValueOf(int i) => i * 7919 - 1_000_000;

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_file_is_set_aside_with_a_warning_and_a_fresh_store_starts(string kind)
    {
        using var dir = new TempFolder();
        MakeDamaged(kind, dir);
        // The bytes are taken before the store opens the file, so the later comparison proves that
        // neither opening nor recovering changed them.
        byte[] original = File.ReadAllBytes(dir.Db);
        var log = new CapturingLog();

        using (var store = new SqliteSettingsStore(dir.Path, log.GameLog, At(Now)))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(dir.Db + ".damaged-20240229235958", store.SetAsidePath);
            // In the kind without a settings table, coins is 5 in a table called prefs. Zero here
            // shows that the store does not take values from other tables.
            Assert.Equal(0, store.GetInt("coins"));
            store.SetInt("coins", 300);
        }

        Assert.Equal(original, File.ReadAllBytes(dir.Db + ".damaged-20240229235958"));
        // Exactly one warning may speak of damage, but others, such as one about recovered values,
        // are allowed beside it.
        string warning = Assert.Single(log.At(LogLevel.Warning), w => w.Contains("is damaged"));
        Assert.Contains(dir.Db + ".damaged-20240229235958", warning);
        Assert.Empty(log.At(LogLevel.Error));

        // The fresh store is a valid store that keeps what the game went on to write.
        Assert.Equal("ok", StoreFiles.IntegrityCheck(dir.Db));
        var reopenLog = new CapturingLog();
        using var reopened = new SqliteSettingsStore(dir.Path, reopenLog.GameLog);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(300, reopened.GetInt("coins"));
        Assert.Empty(reopenLog.AtOrAbove(LogLevel.Warning));
    }

    [Fact]
    public void Journal_siblings_move_with_the_damaged_file_and_a_second_damage_in_the_same_second_gets_its_own_name()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Db, "this is not a database, it is a shopping list: milk, eggs, bread and so on");
        // A journal left beside the fresh database could be taken for its own, so these files have
        // to move along with the damaged one.
        File.WriteAllText(dir.Db + "-wal", "wal");
        File.WriteAllText(dir.Db + "-shm", "shm");
        // Opening the store is enough to set the file aside, so the body stays empty.
        using (new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog, At(Now)))
        {
        }

        File.WriteAllText(dir.Db, "damaged again, still the very same second of the very same day, alas");
        // The clock has not moved, so the plain name is already taken and the suffix _2 keeps the
        // first set-aside file from being overwritten.
        using (var second = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog, At(Now)))
            Assert.Equal(dir.Db + ".damaged-20240229235958_2", second.SetAsidePath);

        Assert.Equal(
        [
            "settings.db",
            "settings.db.damaged-20240229235958",
            "settings.db.damaged-20240229235958-shm",
            "settings.db.damaged-20240229235958-wal",
            "settings.db.damaged-20240229235958_2",
        ], dir.Files());
        Assert.Equal("wal", File.ReadAllText(dir.Db + ".damaged-20240229235958-wal"));
    }

    [Fact]
    public void Set_aside_name_uses_the_current_utc_time()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.Db, new byte[4096]);
        File.WriteAllText(dir.Db, "garbage garbage garbage garbage garbage garbage garbage garbage garbage");
        DateTime before = DateTime.UtcNow;
        // No options are passed, so the store uses its default clock, which must lie between the
        // two readings around it.
        using var store = new SqliteSettingsStore(dir.Path, new CapturingLog().GameLog);
        DateTime after = DateTime.UtcNow;

        var match = Regex.Match(Path.GetFileName(store.SetAsidePath!), @"^settings\.db\.damaged-(\d{14})$");
        Assert.True(match.Success, store.SetAsidePath);
        var stamp = DateTime.ParseExact(match.Groups[1].Value, "yyyyMMddHHmmss", null);
        // The stamp has whole seconds only: a file set aside at 12:00:05.9 is marked 12:00:05,
        // which can be before the first reading. One second of slack covers that, while a stamp in
        // local time would miss by the zone's offset.
        Assert.InRange(stamp, before.AddSeconds(-1), after);
    }

    [Theory]
    [InlineData("truncated in the first page")]
    [InlineData("truncated to half")]
    [InlineData("truncated by a tenth")]
    public void Values_recovered_from_a_damaged_file_are_never_wrong(string kind)
    {
        using var dir = new TempFolder();
        MakeDamaged(kind, dir);
        var log = new CapturingLog();
        int recovered = 0;
        using (var store = new SqliteSettingsStore(dir.Path, log.GameLog, At(Now)))
        {
            Assert.NotNull(store.SetAsidePath);
            // How many values survive a cut is left open, even none. The rule is that each key
            // reads either as its exact value or as 0.
            for (int i = 0; i < 400; i++)
            {
                int v = store.GetInt(KeyOf(i));
                if (v != 0)
                {
                    Assert.Equal(ValueOf(i), v);
                    recovered++;
                }
            }
        }

        // What was recovered was also saved into the fresh file.
        var rows = StoreFiles.Rows(dir.Db);
        // Equal counts mean the fresh file holds no rows beyond the values matched above.
        Assert.Equal(recovered, rows.Count);
        if (recovered > 0)
            Assert.Contains(log.At(LogLevel.Warning), w => w.Contains($"Recovered {recovered}"));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_not_a_damaged_one()
    {
        using var dir = new TempFolder();
        // SQLite treats a file of zero bytes as an empty database, so there is nothing to rescue
        // or warn about.
        File.WriteAllBytes(dir.Db, []);
        var log = new CapturingLog();
        using var store = new SqliteSettingsStore(dir.Path, log.GameLog);
        Assert.True(store.IsPersistent);
        Assert.Null(store.SetAsidePath);
        Assert.Empty(log.AtOrAbove(LogLevel.Warning));
        Assert.DoesNotContain(dir.Files(), f => f.Contains("damaged", StringComparison.Ordinal));
    }
}
