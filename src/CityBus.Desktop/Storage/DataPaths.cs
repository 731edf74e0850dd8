namespace CityBus.Desktop.Storage;

/// <summary>
/// Where the game keeps its files. Saved data (settings.db) goes to the data folder, logs to the state
/// folder. On Linux and other Unix systems these follow the XDG base directories; on Windows and macOS
/// the platform's own application folders.
/// </summary>
public static class DataPaths
{
    /// <summary>Folder name under the XDG base directories.</summary>
    public const string UnixFolderName = "citybus";

    /// <summary>Folder name under the Windows and macOS application folders.</summary>
    public const string AppFolderName = "CityBus";

    /// <summary>
    /// The data folder: <paramref name="dataDirOption"/> (from --data-dir) when given, made absolute;
    /// else <c>$XDG_DATA_HOME/citybus</c>, else <c>~/.local/share/citybus</c> (Windows: %APPDATA%\CityBus;
    /// macOS: ~/Library/Application Support/CityBus). The folder is not created here. A blank option
    /// throws <see cref="ArgumentException"/> (the command line refuses it first).
    /// </summary>
    public static string DataFolder(string? dataDirOption) => DataFolder(dataDirOption, PathEnvironment.Current);

    /// <summary>
    /// The state folder for logs: <c>$XDG_STATE_HOME/citybus</c>, else <c>~/.local/state/citybus</c>
    /// (Windows: %LOCALAPPDATA%\CityBus\Logs, kept on this machine; macOS: ~/Library/Logs/CityBus).
    /// </summary>
    public static string StateFolder() => StateFolder(PathEnvironment.Current);

    internal static string DataFolder(string? dataDirOption, PathEnvironment env)
    {
        if (dataDirOption is not null)
        {
            // A blank option is a script's unset variable: it must never stand for the real save folder.
            if (string.IsNullOrWhiteSpace(dataDirOption))
                throw new ArgumentException("The data folder option is empty.", nameof(dataDirOption));
            return Path.GetFullPath(ExpandHome(dataDirOption.Trim(), env.Home));
        }

        return env.Platform switch
        {
            HostPlatform.Windows => Path.Combine(SpecialOrHome(env, Environment.SpecialFolder.ApplicationData), AppFolderName),
            HostPlatform.MacOS => Path.Combine(HomeOrTemp(env), "Library", "Application Support", AppFolderName),
            _ => Path.Combine(XdgBase(env, "XDG_DATA_HOME", ".local", "share"), UnixFolderName),
        };
    }

    internal static string StateFolder(PathEnvironment env) => env.Platform switch
    {
        HostPlatform.Windows => Path.Combine(SpecialOrHome(env, Environment.SpecialFolder.LocalApplicationData), AppFolderName, "Logs"),
        HostPlatform.MacOS => Path.Combine(HomeOrTemp(env), "Library", "Logs", AppFolderName),
        _ => Path.Combine(XdgBase(env, "XDG_STATE_HOME", ".local", "state"), UnixFolderName),
    };

    /// <summary>An XDG variable if it holds an absolute path (relative ones must be ignored), else the default under home.</summary>
    private static string XdgBase(PathEnvironment env, string variable, string first, string second)
    {
        string? value = env.Variable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
            return value;
        return Path.Combine(HomeOrTemp(env), first, second);
    }

    private static string SpecialOrHome(PathEnvironment env, Environment.SpecialFolder folder)
    {
        string path = env.SpecialFolder(folder);
        return string.IsNullOrEmpty(path) ? HomeOrTemp(env) : path;
    }

    /// <summary>A user without a home folder (a bare service account) still gets a usable place.</summary>
    private static string HomeOrTemp(PathEnvironment env) =>
        string.IsNullOrEmpty(env.Home) ? Path.Combine(Path.GetTempPath(), UnixFolderName + "-home") : env.Home;

    /// <summary>"~" and "~/x" as a shell would read them; a "--data-dir=~/x" reaches us unexpanded.</summary>
    private static string ExpandHome(string path, string home)
    {
        if (string.IsNullOrEmpty(home) || path.Length == 0 || path[0] != '~')
            return path;
        if (path.Length == 1)
            return home;
        if (path[1] == '/' || path[1] == Path.DirectorySeparatorChar)
            return Path.Combine(home, path[2..]);
        return path;
    }
}

public enum HostPlatform
{
    /// <summary>Linux and the other Unix systems that follow the XDG base directories.</summary>
    Unix,
    Windows,
    MacOS,
}

/// <summary>What path resolution reads from the machine; tests supply their own.</summary>
internal sealed record PathEnvironment(
    HostPlatform Platform,
    string Home,
    Func<string, string?> Variable,
    Func<Environment.SpecialFolder, string> SpecialFolder)
{
    public static PathEnvironment Current => new(
        OperatingSystem.IsWindows() ? HostPlatform.Windows
            : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
            : HostPlatform.Unix,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetEnvironmentVariable,
        f => Environment.GetFolderPath(f));
}
