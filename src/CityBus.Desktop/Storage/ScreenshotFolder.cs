/*
 * Works out the screenshot folder as a path only, without creating it. Resolve tries the
 * environment variable, then on Unix the line FromUserDirs finds, and otherwise falls back to the
 * platform's usual pictures folder.
 */
namespace CityBus.Desktop.Storage;

/// <summary>Where F12 saves screenshots: <c>$XDG_PICTURES_DIR/CityBus</c>, else <c>~/Pictures/CityBus</c>.</summary>
public static class ScreenshotFolder
{
    public static string Resolve() => Resolve(PathEnvironment.Current);

    internal static string Resolve(PathEnvironment env)
    {
        string home = string.IsNullOrEmpty(env.Home) ? Path.GetTempPath() : env.Home;
        string? pictures = env.Variable("XDG_PICTURES_DIR");
        // The desktop usually sets it in user-dirs.dirs rather than the environment.
        if (string.IsNullOrEmpty(pictures) && env.Platform == HostPlatform.Unix) pictures = FromUserDirs(env, home);
        // Turns down relative paths from either source. A relative environment value goes straight
        // to the fallback, without a look at user-dirs.dirs.
        if (string.IsNullOrEmpty(pictures) || !Path.IsPathFullyQualified(pictures))
            pictures = env.Platform == HostPlatform.Windows
                ? env.SpecialFolder(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : Path.Combine(home, "Pictures")
                : Path.Combine(home, "Pictures");
        return Path.Combine(pictures, DataPaths.AppFolderName);
    }

    /// <summary>XDG_PICTURES_DIR="$HOME/Pictures" from the user's user-dirs.dirs, if there is one.</summary>
    private static string? FromUserDirs(PathEnvironment env, string home)
    {
        string? config = env.Variable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathFullyQualified(config)) config = Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (string raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                // Commented-out lines start with # and so do not match.
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                string value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // The first match ends the search. With home /home/x, "$HOME/Pictures" gives
                // /home/x/Pictures; other variables stay unexpanded, and the caller then refuses
                // the path as not fully qualified.
                return value.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
