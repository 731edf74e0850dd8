/*
 * Checks how player preferences are read from and written to disk, and how the config and
 * screenshot folders are chosen. Each file test works in its own temporary folder with a capturing
 * log, so both the files left behind and the lines logged can be asserted. Loading always yields
 * usable preferences: bad content is set aside under a stamped name, and defaults fill what could
 * not be used. Saves may still be pending after a change, so tests call Flush before they look at
 * the folder. Folder tests pass in a made-up environment instead of reading the machine's own.
 */
using System.Text.Json.Nodes;
using CityBus.Desktop.Storage;
using CityBus.Desktop.Window;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
using CityBus.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Options;

public class PreferencesFileTests
{
    /// <summary>
    /// The clock is fixed so that the stamp in a set-aside file's name can be written out in the
    /// asserts. The binding check comes from the input mapper and decides which key names count as
    /// known.
    /// </summary>
    private static PreferencesFile FileIn(TempFolder dir, CapturingLog log) =>
        new(dir.Path, log.GameLog, InputMapper.IsKnownBinding) { UtcNow = () => new DateTime(2026, 12, 23, 18, 0, 0, DateTimeKind.Utc) };

    private static string PrefsPath(TempFolder dir) => Path.Combine(dir.Path, PreferencesFile.FileName);

    /// <summary>
    /// Serialised text stands in for equality: two preferences are the same when they would write
    /// the same file, so a new field is compared as soon as it is serialised.
    /// </summary>
    private static string Written(PlayerPreferences p) => System.Text.Encoding.UTF8.GetString(PreferencesFile.Serialize(p));

    [Fact]
    public void A_missing_file_gives_the_defaults_with_one_line_and_writes_nothing()
    {
        using var dir = new TempFolder();
        var log = new CapturingLog();
        PlayerPreferences p = FileIn(dir, log).Load();
        Assert.Equal(Written(new PlayerPreferences()), Written(p));
        Assert.Single(log.Entries);
        Assert.Contains(PrefsPath(dir), log.Entries[0].Message);
        // Loading only reads here; the defaults are not written out just because the file was
        // missing.
        Assert.Empty(dir.Files());
    }

    /// <summary>
    /// The rows are JSON cut off midway, plain text, well-formed JSON whose root is an array, and
    /// an empty file. None of them gives an object to read fields from.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"masterVolume\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_defaults_used(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(PrefsPath(dir), content);
        var log = new CapturingLog();
        PlayerPreferences p = FileIn(dir, log).Load();
        Assert.Equal(Written(new PlayerPreferences()), Written(p));
        // One name is left in the folder: the bad file was renamed, not copied, and no new
        // preferences file was written in its place.
        Assert.Equal(["preferences.json.bad-20261223180000"], dir.Files());
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir.Path, "preferences.json.bad-20261223180000")));
        string line = Assert.Single(log.AtOrAbove(LogLevel.Warning));
        Assert.Contains(PrefsPath(dir), line);
        Assert.Contains("preferences.json.bad-20261223180000", line);
    }

    [Theory]
    // field, bad value, what the log names
    [InlineData("masterVolume", "\"loud\"", "not a number")]
    [InlineData("masterVolume", "1.5", "outside 0..1")]
    [InlineData("effectsVolume", "-0.1", "outside 0..1")]
    [InlineData("uiScale", "9", "outside 0.75..1.2")]
    [InlineData("windowWidth", "100", "outside 320..7680")]
    [InlineData("windowWidth", "1280.5", "not a whole number")]
    [InlineData("windowMode", "\"maximised\"", "not \"windowed\" or \"borderless\"")]
    [InlineData("captions", "\"yes\"", "not true or false")]
    [InlineData("gamepadDeadzone", "0.9", "outside 0..0.5")]
    [InlineData("cameraHeight", "null", "not a number")]
    [InlineData("keys", "[\"W\"]", "not an object")]
    public void A_wrong_field_falls_back_to_its_default_and_keeps_the_rest(string field, string bad, string named)
    {
        using var dir = new TempFolder();
        // Neither of these two fields appears in the rows above, so they must come through
        // whichever field is spoiled.
        var good = new PlayerPreferences { VoiceVolume = 0.3f, SteerReturn = 2 };
        var doc = JsonNode.Parse(Written(good))!.AsObject();
        // Parsing the text null gives a null node, which is written as a JSON null. That is how
        // the cameraHeight row gets a field that is present but has no number.
        doc[field] = JsonNode.Parse(bad);
        File.WriteAllText(PrefsPath(dir), doc.ToJsonString());
        var log = new CapturingLog();
        var file = FileIn(dir, log);
        PlayerPreferences p = file.Load();
        // Nothing calls Save here. Loading a file with a wrong field itself writes the corrected
        // version, and Flush makes sure it is on disk before the folder is listed.
        file.Flush();

        Assert.Equal(0.3f, p.VoiceVolume);
        Assert.Equal(2f, p.SteerReturn);
        var fresh = JsonNode.Parse(Written(new PlayerPreferences()))!.AsObject();
        // Compared as JSON text, so one line serves numbers, strings, booleans and the keys
        // object.
        Assert.Equal(fresh[field]!.ToJsonString(), JsonNode.Parse(Written(p))![field]!.ToJsonString());
        string line = Assert.Single(log.AtOrAbove(LogLevel.Warning));
        Assert.Contains(field, line);
        Assert.Contains(named, line);
        // The file as it was is kept beside the corrected one.
        Assert.Equal(["preferences.json", "preferences.json.bad-20261223180000"], dir.Files());
        Assert.Equal(Written(p), File.ReadAllText(PrefsPath(dir)));
    }

    [Fact]
    public void Unknown_fields_and_actions_are_named_and_ignored()
    {
        using var dir = new TempFolder();
        var doc = JsonNode.Parse(Written(new PlayerPreferences { MasterVolume = 0.5f }))!.AsObject();
        // Three different faults: a field that does not exist, an action that does not exist, and
        // a real action with an unknown key name. The last falls back to the horn's default H, and
        // a single warning names all three.
        doc["fov"] = 90;
        doc["keys"]!["Jump"] = new JsonArray("J");
        doc["keys"]!["Horn"] = new JsonArray("NotAKey");
        File.WriteAllText(PrefsPath(dir), doc.ToJsonString());
        var log = new CapturingLog();
        PlayerPreferences p = FileIn(dir, log).Load();
        Assert.Equal(0.5f, p.MasterVolume);
        Assert.Equal(["H"], p.Keys(GameAction.Horn));
        string line = Assert.Single(log.AtOrAbove(LogLevel.Warning));
        Assert.Contains("'fov'", line);
        Assert.Contains("'Jump'", line);
        Assert.Contains("keys.Horn", line);
    }

    [Fact]
    public void Every_value_and_binding_survives_a_write_and_a_read()
    {
        using var dir = new TempFolder();
        var log = new CapturingLog();
        var p = new PlayerPreferences
        {
            MasterVolume = 0.4f, EffectsVolume = 0.2f, VoiceVolume = 0.9f, WindowMode = WindowMode.Borderless,
            WindowWidth = 1600, WindowHeight = 900, UiScale = 1.15f, Captions = false, SteerSensitivity = 1.5f,
            SteerReturn = 0.5f, GamepadDeadzone = 0.3f, InvertTilt = true, CameraDistance = 1.4f, CameraHeight = 0.7f,
        };
        p.Bind(GameAction.Horn, BindingDevice.Keyboard, "G");
        p.Bind(GameAction.Throttle, BindingDevice.Gamepad, "RightFaceDown");
        var file = FileIn(dir, log);
        file.Save(p);
        file.Flush();
        // A second file object does the reading, so the values can only have come from disk.
        PlayerPreferences back = FileIn(dir, log).Load();
        Assert.Equal(Written(p), Written(back));
        // No warning also means that every value above lies within the ranges the loader accepts.
        Assert.Empty(log.AtOrAbove(LogLevel.Warning));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var log = new CapturingLog();
        var file = FileIn(dir, log);
        var old = new PlayerPreferences { MasterVolume = 0.6f };
        Assert.True(file.Write(PreferencesFile.Serialize(old)));
        string before = File.ReadAllText(PrefsPath(dir));

        // The process dies once the new content is complete in the temporary file, before the rename.
        file.BeforeRename = _ => throw new IOException("killed");
        // The exception thrown by the hook does not escape Write; it comes back as false.
        Assert.False(file.Write(PreferencesFile.Serialize(new PlayerPreferences { MasterVolume = 0.1f })));

        Assert.Equal(before, File.ReadAllText(PrefsPath(dir)));
        Assert.Equal(0.6f, FileIn(dir, new CapturingLog()).Load().MasterVolume);
        // The temporary file is cleaned up after the failed write, so nothing but the old
        // preferences remain.
        Assert.Equal(["preferences.json"], dir.Files());
    }

    [Fact]
    public void An_unwritable_folder_keeps_the_game_going_with_one_error()
    {
        using var dir = new TempFolder();
        // A file where the folder should be: no user, root or not, can write under it.
        string blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "");
        var log = new CapturingLog();
        var file = new PreferencesFile(Path.Combine(blocked, "citybus"), log.GameLog);
        PlayerPreferences p = file.Load();
        file.Watch(p);
        // Two changes after a failed load give two reasons to save, yet only one error may be
        // logged. The value in memory still follows the last change.
        p.MasterVolume = 0.5f;
        p.MasterVolume = 0.25f;
        file.Flush();
        Assert.Equal(0.25f, p.MasterVolume);
        string line = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("cannot be written", line);
    }

    [Fact]
    public void Changes_are_saved_as_they_happen()
    {
        using var dir = new TempFolder();
        var log = new CapturingLog();
        var file = FileIn(dir, log);
        PlayerPreferences p = file.Load();
        // From here a change to the object is enough to get it saved; the test never calls Save.
        file.Watch(p);
        p.CameraDistance = 1.3f;
        file.Flush();
        Assert.Equal(1.3f, FileIn(dir, new CapturingLog()).Load().CameraDistance);
    }

    [Fact]
    public void The_file_lives_in_the_config_folder_or_the_data_dir()
    {
        var env = new PathEnvironment(HostPlatform.Unix, "/home/ann", v => v == "XDG_CONFIG_HOME" ? "/cfg" : null, _ => "");
        Assert.Equal("/cfg/citybus", PreferencesFile.ConfigFolder(null, env));
        // A relative XDG_CONFIG_HOME is ignored, and the folder falls back to .config under the
        // home folder.
        var bare = env with { Variable = v => v == "XDG_CONFIG_HOME" ? "relative/cfg" : null };
        Assert.Equal("/home/ann/.config/citybus", PreferencesFile.ConfigFolder(null, bare));
        // A given data folder wins over the environment and is used as it is, without citybus
        // appended.
        Assert.Equal("/tmp/run", PreferencesFile.ConfigFolder("/tmp/run", env));
    }
}

public class ScreenshotFolderTests
{
    [Fact]
    public void Screenshots_go_to_the_pictures_folder_named_by_xdg_else_home_pictures()
    {
        // The home folder is a real temporary one, because the last case reads user-dirs.dirs from
        // the disk below it.
        using var dir = new TempFolder();
        Func<string, string?> none = _ => null;
        var env = new PathEnvironment(HostPlatform.Unix, dir.Path, none, _ => "");
        Assert.Equal(Path.Combine(dir.Path, "Pictures", "CityBus"), ScreenshotFolder.Resolve(env));
        // Only the variable lookup is replaced. When it names a folder, the home folder plays no
        // part in the result.
        Assert.Equal("/shots/CityBus", ScreenshotFolder.Resolve(env with { Variable = v => v == "XDG_PICTURES_DIR" ? "/shots" : null }));

        // The desktop's own user-dirs.dirs, as xdg-user-dirs writes it.
        Directory.CreateDirectory(Path.Combine(dir.Path, ".config"));
        File.WriteAllText(Path.Combine(dir.Path, ".config", "user-dirs.dirs"), "# comment\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // The comment line is skipped and $HOME becomes the home folder of the environment passed
        // in, so the result is Bilder below the temporary folder.
        Assert.Equal(Path.Combine(dir.Path, "Bilder", "CityBus"), ScreenshotFolder.Resolve(env));
    }
}
