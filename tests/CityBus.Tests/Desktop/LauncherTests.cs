/*
 * Runs Launcher.Run inside the test process, headless and on a data folder of its own, then checks
 * the exit code and the files left behind. The xUnit runner makes a new instance for each test, so
 * each gets a fresh folder name and Dispose removes that folder afterwards.
 */
using CityBus.Desktop.Launch;
using Microsoft.Data.Sqlite;

namespace CityBus.Tests.Desktop;

public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"citybus-launch-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Pooled SQLite connections can keep settings.db open after they are disposed, and Windows
        // refuses to delete an open file, so the pools are cleared first.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_headless_run_of_the_sandbox_ends_cleanly_and_leaves_the_settings_table_of_the_contract()
    {
        int code = Launcher.Run(new LaunchOptions { Headless = true, Scene = "sandbox", Seconds = 5, DataDir = _dir, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });
        Assert.Equal(0, code);
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "settings.db")};Mode=ReadOnly");
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        // sqlite_master keeps the text of the CREATE statement, so even a change of spacing fails
        // the comparison, and so does a second table.
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table'";
        Assert.Equal("CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", Assert.Single(Read(cmd)));
        Assert.True(File.Exists(Path.Combine(_dir, "citybus.log")));
    }

    [Fact]
    public void An_unknown_scene_is_a_usage_error()
    {
        Assert.Equal(2, Launcher.Run(new LaunchOptions { Headless = true, Scene = "nowhere", Seconds = 1, DataDir = _dir }));
    }

    private static List<string> Read(SqliteCommand cmd)
    {
        var rows = new List<string>();
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(r.GetString(0));
        return rows;
    }
}
