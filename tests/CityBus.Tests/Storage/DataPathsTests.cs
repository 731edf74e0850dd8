/*
 * Checks how the data and state folders are chosen from a command-line option, environment
 * variables and the platform's own folders. Env builds a made-up machine, so the rules of each
 * platform can be tested on whichever system runs the tests. The last test uses the real machine
 * and so checks only that the paths are absolute.
 */
using CityBus.Desktop.Storage;

namespace CityBus.Tests.Storage;

public class DataPathsTests
{
    private const string Home = "/home/ana";

    /// <summary>
    /// Answers just the two XDG variables and the two Windows folders; other variables come back as
    /// null and other folders as empty. Paths use forward slashes so they read the same on each
    /// test machine.
    /// </summary>
    private static PathEnvironment Env(HostPlatform platform, string? dataHome = null, string? stateHome = null, string home = Home) =>
        new(platform, home,
            name => name switch { "XDG_DATA_HOME" => dataHome, "XDG_STATE_HOME" => stateHome, _ => null },
            folder => folder switch
            {
                Environment.SpecialFolder.ApplicationData => "C:/Users/ana/AppData/Roaming",
                Environment.SpecialFolder.LocalApplicationData => "C:/Users/ana/AppData/Local",
                _ => "",
            });

    /// <summary>
    /// Columns are the reason, platform, option, XDG_DATA_HOME and expected folder. The Windows and
    /// macOS rows set the variable too, to show it is ignored there. The Windows result is built
    /// with Path.Combine because the separator depends on the machine running the test.
    /// </summary>
    public static TheoryData<string, HostPlatform, string?, string?, string> DataCases => new()
    {
        { "XDG_DATA_HOME set", HostPlatform.Unix, null, "/xdg/data", "/xdg/data/citybus" },
        { "XDG_DATA_HOME unset", HostPlatform.Unix, null, null, "/home/ana/.local/share/citybus" },
        { "XDG_DATA_HOME empty", HostPlatform.Unix, null, "", "/home/ana/.local/share/citybus" },
        { "XDG_DATA_HOME relative is ignored", HostPlatform.Unix, null, "data", "/home/ana/.local/share/citybus" },
        { "--data-dir wins over XDG", HostPlatform.Unix, "/games/bus", "/xdg/data", "/games/bus" },
        { "--data-dir with a home tilde", HostPlatform.Unix, "~/saves", null, "/home/ana/saves" },
        { "Windows roaming application data", HostPlatform.Windows, null, "/xdg/data", Path.Combine("C:/Users/ana/AppData/Roaming", "CityBus") },
        { "macOS Application Support", HostPlatform.MacOS, null, "/xdg/data", "/home/ana/Library/Application Support/CityBus" },
    };

    [Theory]
    [MemberData(nameof(DataCases))]
    public void Data_folder_is_resolved_in_order_option_then_platform_folder(string because, HostPlatform platform, string? option, string? dataHome, string expected)
    {
        string actual = DataPaths.DataFolder(option, Env(platform, dataHome));
        // The message carries the row's reason, which a plain equality check would leave out.
        Assert.True(expected == actual, $"{because}: expected '{expected}', got '{actual}'");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t")]
    public void A_blank_data_dir_never_stands_for_the_real_folder(string blank)
    {
        // Null means the option was not given and falls back to the platform folder, but a blank
        // value is refused. Falling back here could send a run meant for a separate folder to the
        // player's real saves.
        Assert.Throws<ArgumentException>(() => DataPaths.DataFolder(blank, Env(HostPlatform.Unix, "/xdg/data")));
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_current_folder()
    {
        // A relative option is accepted, unlike a relative XDG value, which is ignored.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataPaths.DataFolder("saves", Env(HostPlatform.Unix)));
    }

    /// <summary>
    /// The relative value "state" falls back to the home folder as an unset one does. Windows uses
    /// the local folder here, not the roaming one used for data.
    /// </summary>
    public static TheoryData<HostPlatform, string?, string> StateCases => new()
    {
        { HostPlatform.Unix, "/xdg/state", "/xdg/state/citybus" },
        { HostPlatform.Unix, null, "/home/ana/.local/state/citybus" },
        { HostPlatform.Unix, "state", "/home/ana/.local/state/citybus" },
        { HostPlatform.Windows, "/xdg/state", Path.Combine("C:/Users/ana/AppData/Local", "CityBus", "Logs") },
        { HostPlatform.MacOS, null, "/home/ana/Library/Logs/CityBus" },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void State_folder_follows_XDG_state_home_or_the_platform(HostPlatform platform, string? stateHome, string expected)
    {
        Assert.Equal(expected, DataPaths.StateFolder(Env(platform, stateHome: stateHome)));
    }

    [Fact]
    public void A_user_without_a_home_folder_still_gets_a_usable_folder()
    {
        // With no option, variable or home there is nothing to build on, so the folder must lie
        // under the system's temporary path rather than become a relative one.
        string folder = DataPaths.DataFolder(null, Env(HostPlatform.Unix, home: ""));
        Assert.True(Path.IsPathFullyQualified(folder));
        Assert.StartsWith(Path.GetTempPath(), folder);
    }

    [Fact]
    public void The_real_machine_gives_absolute_folders()
    {
        Assert.True(Path.IsPathFullyQualified(DataPaths.DataFolder(null)));
        Assert.True(Path.IsPathFullyQualified(DataPaths.StateFolder()));
    }
}
