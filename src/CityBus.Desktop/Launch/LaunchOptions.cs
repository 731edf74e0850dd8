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

    /// <summary>True when --size was given (it then wins over the remembered window size).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>True when --windowed or --fullscreen was given (it then wins over the remembered window mode).</summary>
    public bool WindowModeGiven { get; init; }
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

    /// <summary>Where the run's replay is written when it ends (--record); null: not recorded to a file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A replay to play back instead of a run of one's own (--replay).</summary>
    public string? ReplayPath { get; init; }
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
    public const int UsageExitCode = 2;

    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    /// <summary>
    /// Parses <paramref name="args"/>. Returns the options to run with, or null with the exit code to
    /// leave with (0 after --help, 2 after a usage error, printed as one line on <paramref name="error"/>).
    /// Nothing on disk is touched; the checks of the folders named only look.
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the save file and the log (default: the per-user data folder)", HelpName = "DIR" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (F11 toggles)" };
        var size = new Option<string?>("--size") { Description = "Window size from 320x240 to 7680x4320, for example 1600x900", HelpName = "WxH" };
        var scene = new Option<string?>("--scene") { Description = "Start in the named scene (for example: sandbox)", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window; simulated time runs as fast as the machine allows" };
        var seconds = new Option<string?>("--seconds") { Description = "Stop after S seconds of real time as the game counts it", HelpName = "S" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame shown at --at seconds to PATH (PNG)", HelpName = "PATH" };
        var at = new Option<string?>("--at") { Description = "When to take the screenshot, in seconds (default 1)", HelpName = "S" };
        var logLevel = new Option<string?>("--log-level") { Description = "trace, debug, information, warning, error or none", HelpName = "LEVEL" };
        var ads = new Option<string?>("--ads") { Description = "House adverts: fill (always load), offline (never) or flaky (at random)", HelpName = "MODE" };
        var level = new Option<string?>("--level") { Description = "Start in a level instead of the menu: pick:N or parking:N, N from 1 to 10", HelpName = "pick:N|parking:N" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the built-in driver play: the --level (exit 0 completed, 4 not), or from launch every pick then every parking level through the menu (exit 0 all completed, 4 not)" };
        var consent = new Option<string?>("--consent") { Description = "Answer the advert consent question in advance: accept or decline", HelpName = "accept|decline" };
        var record = new Option<string?>("--record") { Description = "Write the run's frame lengths and input to FILE when it ends, to play back with --replay", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play back a recorded run (headless or in a window) and check it ends in the same state", HelpName = "FILE" };

        var root = new RootCommand("CityBus: drive a city bus through passenger routes and parking levels.")
        {
            dataDir, windowed, fullscreen, size, scene, ads, headless, seconds, screenshot, at, logLevel, level, autopilot, consent, record, replay,
        };

        LaunchOptions? result = null;
        root.SetAction(parse =>
        {
            string? problem = Read(parse, out result);
            problem ??= result is null ? null : LaunchChecks.Problem(result);
            if (problem is null) return 0;
            result = null;
            Usage(error, problem);
            return UsageExitCode;
        });

        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // System.CommandLine would print its whole help text and leave with 1; a typo deserves one line.
            Usage(error, parsed.Errors[0].Message.TrimEnd('.'));
            exitCode = UsageExitCode;
            return null;
        }
        exitCode = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        if (exitCode != 0) return null;
        return result; // null after --help or --version

        string? Read(ParseResult parse, out LaunchOptions? options)
        {
            options = null;
            if (parse.GetValue(windowed) && parse.GetValue(fullscreen)) return "--windowed and --fullscreen exclude each other";
            int w = 1280, h = 720;
            if (parse.GetValue(size) is { } s && !TryParseSize(s, out w, out h))
                return $"--size must be from {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}, for example 1600x900 (got '{s}')";
            double? secs = null;
            if (parse.GetValue(seconds) is { } secText)
            {
                if (!TryParseSeconds(secText, out double v) || v <= 0) return $"--seconds must be a positive number of seconds (got '{secText}')";
                secs = v;
            }
            double shotAt = 1;
            if (parse.GetValue(at) is { } atText && (!TryParseSeconds(atText, out shotAt) || shotAt < 0))
                return $"--at must be zero or more seconds (got '{atText}')";
            string levelText = parse.GetValue(logLevel) ?? "information";
            if (!TryParseLogLevel(levelText, out LogLevel minimum))
                return $"--log-level must be trace, debug, information, warning, error or none (got '{levelText}')";
            string adsText = parse.GetValue(ads) ?? "fill";
            if (!AdFillModes.TryParse(adsText, out AdFillMode adMode))
                return $"--ads must be fill, offline or flaky (got '{adsText}')";
            LaunchLevel? startLevel = null;
            if (parse.GetValue(level) is { } l)
            {
                if (!LaunchLevel.TryParse(l, out LaunchLevel parsedLevel)) return $"--level must be pick:N or parking:N with N from 1 to 10 (got '{l}')";
                startLevel = parsedLevel;
            }
            LaunchConsent? answer = null;
            if (parse.GetValue(consent) is { } c)
            {
                answer = c switch { "accept" => LaunchConsent.Accept, "decline" => LaunchConsent.Decline, _ => null };
                if (answer is null) return $"--consent must be accept or decline (got '{c}')";
            }
            if (parse.GetValue(replay) is not null)
            {
                // A replay is launched as it was recorded: nothing may start it another way.
                if (parse.GetValue(record) is not null) return "--record and --replay exclude each other";
                foreach ((string name, bool given) in new[]
                {
                    ("--level", parse.GetValue(level) is not null), ("--autopilot", parse.GetValue(autopilot)),
                    ("--scene", parse.GetValue(scene) is not null), ("--ads", parse.GetValue(ads) is not null),
                    ("--consent", parse.GetValue(consent) is not null), ("--seconds", parse.GetValue(seconds) is not null),
                })
                    if (given) return $"--replay plays the run as it was recorded; {name} cannot be given with it";
            }
            options = new LaunchOptions
            {
                DataDir = parse.GetValue(dataDir),
                Fullscreen = parse.GetValue(fullscreen),
                Width = w,
                Height = h,
                SizeGiven = parse.GetValue(size) is not null,
                WindowModeGiven = parse.GetValue(windowed) || parse.GetValue(fullscreen),
                Scene = parse.GetValue(scene),
                Headless = parse.GetValue(headless),
                Seconds = secs,
                ScreenshotPath = parse.GetValue(screenshot),
                ScreenshotAt = shotAt,
                LogLevel = minimum,
                Ads = adMode,
                Level = startLevel,
                Autopilot = parse.GetValue(autopilot),
                Consent = answer,
                RecordPath = parse.GetValue(record),
                ReplayPath = parse.GetValue(replay),
            };
            return null;
        }
    }

    /// <summary>Prints a usage error as the one line a user (or a script's log) needs.</summary>
    public static void Usage(TextWriter error, string problem) =>
        error.WriteLine($"citybus: {OneLine(problem)}; see --help");

    private static string OneLine(string text) =>
        string.Join(' ', text.Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWidth and <= MaxWidth && height is >= MinHeight and <= MaxHeight;
    }

    /// <summary>A finite decimal number ("1.5", "2e1"); never NaN or infinity, whatever the culture.</summary>
    private static bool TryParseSeconds(string text, out double seconds) =>
        double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds);

    private static bool TryParseLogLevel(string text, out LogLevel level)
    {
        level = text switch
        {
            "trace" => LogLevel.Trace,
            "debug" => LogLevel.Debug,
            "information" or "info" => LogLevel.Information,
            "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            "critical" => LogLevel.Critical,
            "none" => LogLevel.None,
            _ => (LogLevel)(-1),
        };
        return level >= 0;
    }
}
