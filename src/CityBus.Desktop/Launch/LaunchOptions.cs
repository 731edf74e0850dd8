using System.CommandLine;
using CityBus.Game.Packages.Ads;
using System.Globalization;
using CityBus.Game.Flow;
using Microsoft.Extensions.Logging;

namespace CityBus.Desktop.Launch;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAt { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public AdFillMode Ads { get; init; } = AdFillMode.Fill;

    /// <summary>The level to start in instead of the menu (--level pick:N or parking:N); null for the menu.</summary>
    public LaunchLevel? Level { get; init; }

    /// <summary>True when the built-in driver plays the level (--autopilot).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The answer given to the advert consent question in advance (--consent); null to ask.</summary>
    public LaunchConsent? Consent { get; init; }
}

/// <summary>A level named on the command line: <see cref="Mode"/> is <c>Modes.Pick</c> or <c>Modes.Parking</c>, <see cref="Number"/> 1 to 10.</summary>
public readonly record struct LaunchLevel(int Mode, int Number)
{
    /// <summary>Reads "pick:N" or "parking:N" with N from 1 to <c>Modes.LevelsPerMode</c>.</summary>
    public static bool TryParse(string? text, out LaunchLevel level)
    {
        level = default;
        if (text is null) return false;
        int colon = text.IndexOf(':');
        if (colon < 0) return false;
        int mode = text[..colon] switch { "pick" => Modes.Pick, "parking" => Modes.Parking, _ => 0 };
        if (mode == 0) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return false;
        if (number is < 1 or > Modes.LevelsPerMode) return false;
        level = new LaunchLevel(mode, number);
        return true;
    }

    public override string ToString() => $"{(Mode == Modes.Pick ? "pick" : "parking")}:{Number}";
}

/// <summary>An advance answer to the advert consent question.</summary>
public enum LaunchConsent
{
    Accept,
    Decline,
}

/// <summary>The game's command line, on System.CommandLine.</summary>
public static class LaunchCommand
{
    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null with the exit code to
    /// leave with (0 after --help, 2 after a usage error, which has been printed).
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file and the log (default: the per-user data folder)", HelpName = "DIR" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (F11 toggles)" };
        var size = new Option<string?>("--size") { Description = "Window size, for example 1600x900", HelpName = "WxH" };
        var scene = new Option<string?>("--scene") { Description = "Start in the named scene (for example: sandbox)", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window; simulated time runs as fast as the machine allows" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of real time as the game counts it", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame shown at --at seconds to PATH (PNG)", HelpName = "PATH" };
        var at = new Option<double>("--at") { Description = "When to take the screenshot, in seconds (default 1)", HelpName = "S", DefaultValueFactory = _ => 1 };
        var logLevel = new Option<string>("--log-level") { Description = "trace, debug, information, warning, error or none", HelpName = "LEVEL", DefaultValueFactory = _ => "information" };
        logLevel.AcceptOnlyFromAmong("trace", "debug", "information", "info", "warning", "error", "critical", "none");
        var ads = new Option<string>("--ads") { Description = "House adverts: fill (always load), offline (never) or flaky (at random)", HelpName = "MODE", DefaultValueFactory = _ => "fill" };
        ads.AcceptOnlyFromAmong("fill", "offline", "flaky");
        var level = new Option<string?>("--level") { Description = "Start in a level instead of the menu: pick:N or parking:N, N from 1 to 10", HelpName = "pick:N|parking:N" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the built-in driver play the level" };
        var consent = new Option<string?>("--consent") { Description = "Answer the advert consent question in advance: accept or decline", HelpName = "accept|decline" };
        consent.AcceptOnlyFromAmong("accept", "decline");

        var root = new RootCommand("CityBus: drive a city bus through passenger routes and parking levels.")
        {
            dataDir, windowed, fullscreen, size, scene, ads, headless, seconds, screenshot, at, logLevel, level, autopilot, consent,
        };

        LaunchOptions? result = null;
        root.SetAction(parse =>
        {
            var errors = new List<string>();
            if (parse.GetValue(windowed) && parse.GetValue(fullscreen)) errors.Add("--windowed and --fullscreen exclude each other.");
            int w = 1280, h = 720;
            if (parse.GetValue(size) is { } s && !TryParseSize(s, out w, out h)) errors.Add($"--size must look like 1280x720 (got '{s}').");
            double? secs = parse.GetValue(seconds);
            if (secs is <= 0 || (secs is { } v && !double.IsFinite(v))) errors.Add("--seconds must be a positive number.");
            double shotAt = parse.GetValue(at);
            if (shotAt < 0 || !double.IsFinite(shotAt)) errors.Add("--at must be zero or more.");
            LaunchLevel? startLevel = null;
            if (parse.GetValue(level) is { } l)
            {
                if (LaunchLevel.TryParse(l, out LaunchLevel parsedLevel)) startLevel = parsedLevel;
                else errors.Add($"--level must be pick:N or parking:N with N from 1 to 10 (got '{l}').");
            }
            if (errors.Count > 0)
            {
                foreach (string e in errors) error.WriteLine(e);
                return 2;
            }
            result = new LaunchOptions
            {
                DataDir = parse.GetValue(dataDir),
                Fullscreen = parse.GetValue(fullscreen),
                Width = w,
                Height = h,
                Scene = parse.GetValue(scene),
                Headless = parse.GetValue(headless),
                Seconds = secs,
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotAt = shotAt,
                LogLevel = ToLevel(parse.GetValue(logLevel)!),
                Ads = AdFillModes.TryParse(parse.GetValue(ads), out AdFillMode mode) ? mode : AdFillMode.Fill,
                Level = startLevel,
                Autopilot = parse.GetValue(autopilot),
                Consent = parse.GetValue(consent) switch { "accept" => LaunchConsent.Accept, "decline" => LaunchConsent.Decline, _ => null },
            };
            return 0;
        });

        ParseResult parsed = root.Parse(args);
        exitCode = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        if (exitCode != 0) return null;
        return result; // null after --help or --version
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 240 and <= 16384;
    }

    private static LogLevel ToLevel(string text) => text switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        "none" => LogLevel.None,
        _ => LogLevel.Information,
    };
}
