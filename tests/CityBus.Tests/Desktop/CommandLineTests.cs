/*
 * Checks how LaunchCommand.Parse turns a command line into a LaunchOptions, an exit code and text
 * on two writers. The private Parse helper calls it with fresh string writers, so the tests share
 * no state and need no order among them. Three outcomes are pinned: options with code 0, no
 * options with code 0 for help, and no options with code 2 plus one error line for a bad value.
 * The bad rows and the edge rows run against a temporary folder, whose entries must be the same
 * after parsing as before.
 */
using CityBus.Desktop.Launch;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Gathers the return value, the out code and both writers' text into one tuple, so a test can
    /// discard what it does not check. Options is null both for help and for a refused line; only
    /// Code tells the two apart.
    /// </summary>
    private static (LaunchOptions? Options, int Code, string Out, string Err) Parse(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        LaunchOptions? options = LaunchCommand.Parse(args, o, e, out int code);
        return (options, code, o.ToString(), e.ToString());
    }

    [Fact]
    public void No_arguments_give_a_1280x720_window_with_information_logging()
    {
        var (o, code, _, _) = Parse();
        // The code is checked before o is used, so a refused line fails here with its number and
        // not on a null o below.
        Assert.Equal(0, code);
        Assert.Equal((1280, 720, false, false), (o!.Width, o.Height, o.Fullscreen, o.Headless));
        Assert.Equal(LogLevel.Information, o.LogLevel);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Options that clash stay out of this line: BadValues has --windowed refused beside
        // --fullscreen, and --autopilot refused beside --scene sandbox.
        var (o, code, _, _) = Parse("--data-dir", "/tmp/x", "--fullscreen", "--size", "1600x900", "--scene", "sandbox",
            "--headless", "--seconds", "60", "--screenshot", "s.png", "--at", "2.5", "--log-level", "warning", "--ads", "flaky");
        Assert.Equal(0, code);
        Assert.Equal("/tmp/x", o!.DataDir);
        Assert.True(o.Fullscreen);
        // The size text is cut at the x: 1600x900 gives Width 1600 and Height 900.
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal("sandbox", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(60, o.Seconds);
        // The relative path comes back as typed, not made absolute, and 2.5 keeps its fraction.
        Assert.Equal(("s.png", 2.5), (o.ScreenshotPath, o.ScreenshotAt));
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal(CityBus.Game.Packages.Ads.AdFillMode.Flaky, o.Ads);
    }

    /// <summary>
    /// The word before the colon picks the mode, pick as 1 and parking as 2, and the rest is the
    /// number: parking:7 becomes LaunchLevel(2, 7). For pick, 1 and 10 are the ends of the range,
    /// since BadValues has pick:0 and pick:11 refused.
    /// </summary>
    [Theory]
    [InlineData("pick:1", 1, 1)]
    [InlineData("pick:10", 1, 10)]
    [InlineData("parking:1", 2, 1)]
    [InlineData("parking:7", 2, 7)]
    public void A_level_is_read_as_its_mode_and_number(string text, int mode, int number)
    {
        var (o, code, _, _) = Parse("--level", text, "--autopilot", "--consent", "decline");
        Assert.Equal(0, code);
        Assert.Equal(new LaunchLevel(mode, number), o!.Level);
        Assert.True(o.Autopilot);
        Assert.Equal(LaunchConsent.Decline, o.Consent);
    }

    [Fact]
    public void Without_the_new_options_there_is_no_level_no_autopilot_and_no_consent_answer()
    {
        // Giving one of the three options must leave the other two at their defaults. The empty
        // command line below then shows that an absent --consent stays null, which is distinct
        // from both accept and decline.
        var (o, _, _, _) = Parse("--consent", "accept");
        Assert.Equal((null, false, LaunchConsent.Accept), (o!.Level, o.Autopilot, o.Consent));
        LaunchOptions none = Parse().Options!;
        Assert.Equal((null, false, (LaunchConsent?)null), (none.Level, none.Autopilot, none.Consent));
    }

    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var (o, code, output, _) = Parse("--help");
        // Null options with code 0 mean that there is nothing to run and nothing went wrong.
        Assert.Null(o);
        Assert.Equal(0, code);
        // This list is kept by hand, so a new option is only checked once its name is added here.
        // The search is for substrings, yet --log-level cannot stand in for --level, because only
        // one dash comes before its "level".
        foreach (string name in new[] { "--data-dir", "--windowed", "--fullscreen", "--size", "--scene", "--ads", "--headless", "--seconds", "--screenshot", "--at", "--log-level", "--level", "--autopilot", "--consent", "--record", "--replay" })
            Assert.Contains(name, output);
    }

    /// <summary>Bad command lines and the option each error line must name. {file} and {ro} stand for a file and an unwritable folder.</summary>
    public static TheoryData<string, string[]> BadValues => new()
    {
        { "--no-such-option", ["--no-such-option"] },
        { "--size", ["--size"] },
        { "--size", ["--size", "big"] },
        { "--size", ["--size", "1280x"] },
        { "--size", ["--size", "-1280x720"] },
        { "--size", ["--size", "319x240"] },
        { "--size", ["--size", "320x239"] },
        { "--size", ["--size", "7681x4320"] },
        { "--size", ["--size", "7680x4321"] },
        { "--size", ["--size", "99999999999x720"] },
        { "--seconds", ["--seconds", "0"] },
        { "--seconds", ["--seconds", "-1"] },
        { "--seconds", ["--seconds", "soon"] },
        { "--seconds", ["--seconds", "NaN"] },
        { "--seconds", ["--seconds", "Infinity"] },
        { "--seconds", ["--seconds", "1e999"] },
        { "--at", ["--at", "-1"] },
        { "--at", ["--at", "-0.001"] },
        { "--at", ["--at", "NaN"] },
        { "--at", ["--at", "∞"] },
        { "--log-level", ["--log-level", "loud"] },
        { "--ads", ["--ads", "always"] },
        { "--consent", ["--consent", "maybe"] },
        { "--level", ["--level", "pick:0"] },
        { "--level", ["--level", "pick:11"] },
        { "--level", ["--level", "parking:"] },
        { "--level", ["--level", "pick"] },
        { "--level", ["--level", "drive:1"] },
        { "--level", ["--level", "pick:+1"] },
        { "--level", ["--level", "Pick:1"] },
        { "--level", ["--level", "pick:1:2"] },
        { "--windowed", ["--windowed", "--fullscreen"] },
        { "--autopilot", ["--autopilot", "--scene", "sandbox"] },
        { "--data-dir", ["--data-dir", ""] },
        { "--data-dir", ["--data-dir", "   "] },
        { "--data-dir", ["--data-dir", "saves\uFFFDold"] },
        { "--data-dir", ["--data-dir", "{file}"] },
        { "--data-dir", ["--data-dir", "{file}/saves"] },
        { "--screenshot", ["--screenshot", ""] },
        { "--screenshot", ["--screenshot", "{file}/shot.png"] },
        { "--screenshot", ["--screenshot", "{ro}/shot.png"] },
        { "--screenshot", ["--screenshot", "{ro}/deeper/shot.png"] },
        { "--screenshot", ["--screenshot", "{dir}"] },
        { "--at", ["--at", "Infinity"] },
        { "--at", ["--at", "1e999"] },
        { "--seconds", ["--seconds", "-Infinity"] },
        { "--seconds", ["--seconds", "-0.5"] },
        { "--size", ["--size", "0x0"] },
        { "--size", ["--size", "1280x720x2"] },
        { "--record", ["--record", ""] },
        { "--record", ["--record", "{dir}"] },
        { "--record", ["--record", "{file}/run.replay"] },
        { "--record", ["--record", "{ro}/run.replay"] },
        { "--replay", ["--replay", ""] },
        { "--replay", ["--replay", "{dir}"] },
        { "--replay", ["--replay", "{dir}/missing.replay"] },
        { "--replay", ["--replay", "{file}"] },
        { "--replay", ["--replay", "{file}", "--record", "{dir}/again.replay"] },
        { "--replay", ["--replay", "{file}", "--level", "pick:1"] },
        { "--replay", ["--replay", "{file}", "--autopilot"] },
        { "--replay", ["--replay", "{file}", "--seconds", "5"] },
    };

    /// <summary>
    /// Each BadValues row runs as its own case: its first item is the option the error must name,
    /// its second the arguments. Where two options conflict, the row also fixes which one gets the
    /// blame, as --windowed does for --windowed --fullscreen.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_command_line_is_one_line_naming_the_option_with_the_help_hint_and_exit_2(string option, string[] args)
    {
        using var dir = new CityBus.Tests.Storage.TempFolder();
        string file = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        string ro = Path.Combine(dir.Path, "read-only");
        Directory.CreateDirectory(ro);
        // The folder is made unwritable only for rows that use {ro}, so the other rows still run
        // on Windows and for a privileged user, where mode bits would not stop a write.
        // Assert.Skip throws, so nothing below it runs for a skipped row.
        if (args.Any(a => a.Contains("{ro}")))
        {
            // Read and execute stay set because the recursive listings below must still enter this
            // folder; without them the listing itself would throw.
            if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess) Assert.Skip("folder permissions do not bind this user");
            else File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // {dir} becomes the temporary folder itself, a folder given where a file is expected.
        // {file}/saves becomes a path below a regular file, which can never be created as a
        // folder.
        string[] real = args.Select(a => a.Replace("{file}", file).Replace("{ro}", ro).Replace("{dir}", dir.Path)).ToArray();
        // Taken after the setup above, so a-file and read-only are part of the expected state and
        // only what Parse adds or removes shows up as a difference.
        string[] before = Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories);

        var (o, code, output, err) = Parse(real);

        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Dropping empty entries removes the piece after the final newline, so Single holds only
        // if exactly one line was written.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
        Assert.Contains("--help", line);
        Assert.DoesNotContain("Usage:", line);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The size rows are the inclusive limits: 320x240 and 7680x4320 pass, while 319x240 and
    /// 7681x4320 are in BadValues. Zero is allowed for --at but not for --seconds, and 1e3 shows
    /// that exponents are read.
    /// </summary>
    [Theory]
    [InlineData("--size", "320x240")]
    [InlineData("--size", "7680x4320")]
    [InlineData("--at", "0")]
    [InlineData("--seconds", "0.25")]
    [InlineData("--seconds", "1e3")]
    [InlineData("--data-dir", "{new}/not/yet")]
    [InlineData("--screenshot", "{new}/shots/a.png")]
    [InlineData("--record", "{new}/replays/run.replay")]
    public void Values_at_the_edges_are_accepted_and_nothing_is_created_while_checking(string option, string value)
    {
        using var dir = new CityBus.Tests.Storage.TempFolder();
        // {new} becomes the temporary folder, which exists and is empty; the folders named below
        // it do not exist yet, and that alone must not get a path refused.
        var (o, code, _, err) = Parse(option, value.Replace("{new}", dir.Path));
        // Passing err as the message puts the parser's own complaint into the test failure.
        Assert.True(code == 0, err);
        Assert.NotNull(o);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}
