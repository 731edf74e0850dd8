using CityBus.Desktop.Launch;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Desktop;

public class CommandLineTests
{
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
        Assert.Equal(0, code);
        Assert.Equal((1280, 720, false, false), (o!.Width, o.Height, o.Fullscreen, o.Headless));
        Assert.Equal(LogLevel.Information, o.LogLevel);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var (o, code, _, _) = Parse("--data-dir", "/tmp/x", "--fullscreen", "--size", "1600x900", "--scene", "sandbox",
            "--headless", "--seconds", "60", "--screenshot", "s.png", "--at", "2.5", "--log-level", "warning", "--ads", "flaky");
        Assert.Equal(0, code);
        Assert.Equal("/tmp/x", o!.DataDir);
        Assert.True(o.Fullscreen);
        Assert.Equal((1600, 900), (o.Width, o.Height));
        Assert.Equal("sandbox", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(60, o.Seconds);
        Assert.Equal(("s.png", 2.5), (o.ScreenshotPath, o.ScreenshotAt));
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal(CityBus.Game.Packages.Ads.AdFillMode.Flaky, o.Ads);
    }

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
        var (o, _, _, _) = Parse("--consent", "accept");
        Assert.Equal((null, false, LaunchConsent.Accept), (o!.Level, o.Autopilot, o.Consent));
        LaunchOptions none = Parse().Options!;
        Assert.Equal((null, false, (LaunchConsent?)null), (none.Level, none.Autopilot, none.Consent));
    }

    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var (o, code, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, code);
        foreach (string name in new[] { "--data-dir", "--windowed", "--fullscreen", "--size", "--scene", "--ads", "--headless", "--seconds", "--screenshot", "--at", "--log-level", "--level", "--autopilot", "--consent" })
            Assert.Contains(name, output);
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "soon")]
    [InlineData("--at", "-1")]
    [InlineData("--log-level", "loud")]
    [InlineData("--ads", "always")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--no-such-option")]
    [InlineData("--level", "pick:0")]
    [InlineData("--level", "pick:11")]
    [InlineData("--level", "parking:")]
    [InlineData("--level", "pick")]
    [InlineData("--level", "drive:1")]
    [InlineData("--level", "pick:+1")]
    [InlineData("--level", "Pick:1")]
    [InlineData("--level", "pick:1:2")]
    [InlineData("--consent", "maybe")]
    public void Bad_arguments_fail_with_a_message_and_a_usage_code(params string[] args)
    {
        var (o, code, _, err) = Parse(args);
        Assert.Null(o);
        Assert.NotEqual(0, code);
        Assert.False(string.IsNullOrWhiteSpace(err));
    }
}
