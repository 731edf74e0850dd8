using System.Runtime.InteropServices;
using CityBus.Desktop.Storage;

namespace CityBus.Desktop.Launch;

/// <summary>
/// The checks of the folders a command line names, made before anything is created, rotated or opened:
/// they look and never write, so a refused command line leaves every file as it was.
/// </summary>
public static partial class LaunchChecks
{
    /// <summary>Null when the options can run; otherwise what is wrong, as one line naming the option.</summary>
    public static string? Problem(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The driver plays from launch or a level; a developer scene has nothing for it to press.
        if (options is { Autopilot: true, Scene: { } scene, Level: null })
            return $"--autopilot plays from launch or a --level, not in --scene '{scene}'";
        return DataDirProblem(options.DataDir)
            ?? OutputFileProblem("--screenshot", "a PNG file", options.ScreenshotPath)
            ?? OutputFileProblem("--record", "a replay file", options.RecordPath)
            ?? ReplayProblem(options.ReplayPath);
    }

    /// <summary>The replay is read whole and checked (format, checksum, version) before anything starts.</summary>
    private static string? ReplayProblem(string? path)
    {
        if (path is null) return null;
        if (string.IsNullOrWhiteSpace(path)) return "--replay is empty; name a replay file";
        if (!IsFaithfulText(path)) return "--replay is not valid text in this system's encoding";
        return Replay.ReplayFile.Read(path, out string? problem) is null ? problem : null;
    }

    private static string? DataDirProblem(string? dataDir)
    {
        if (dataDir is null) return null;
        // An unset variable in a script ("--data-dir $DIR") must not fall through to the player's real save.
        if (string.IsNullOrWhiteSpace(dataDir)) return "--data-dir is empty; name a folder, or leave the option out to use the usual one";
        if (!IsFaithfulText(dataDir)) return "--data-dir is not valid text in this system's encoding";
        string folder;
        try
        {
            folder = DataPaths.DataFolder(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir '{dataDir}' is not a usable folder name ({e.Message})";
        }
        return FolderProblem("--data-dir", dataDir, folder, mustBeWritable: false);
    }

    /// <summary>A file the run will write: a usable name, not a folder, in a folder that can be written (or made).</summary>
    private static string? OutputFileProblem(string option, string what, string? path)
    {
        if (path is null) return null;
        if (string.IsNullOrWhiteSpace(path)) return $"{option} is empty; name {what}";
        if (!IsFaithfulText(path)) return $"{option} is not valid text in this system's encoding";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a usable file name ({e.Message})";
        }
        if (Directory.Exists(full)) return $"{option} '{path}' is a folder; name {what} in it";
        string folder = Path.GetDirectoryName(full) ?? full;
        return FolderProblem(option, path, folder, mustBeWritable: true);
    }

    /// <summary>
    /// The folder may not exist yet (it is created when needed); its nearest existing ancestor must then
    /// be a folder, and writable when <paramref name="mustBeWritable"/>.
    /// </summary>
    private static string? FolderProblem(string option, string given, string folder, bool mustBeWritable)
    {
        string? existing = folder;
        while (existing is not null && !Path.Exists(existing))
            existing = Path.GetDirectoryName(existing);
        if (existing is null) return null;
        if (!Directory.Exists(existing))
            return existing == folder ? $"{option} '{given}' is not a folder" : $"{option} '{given}' is not a folder: '{existing}' is a file";
        if (mustBeWritable && !Writable(existing))
            return $"{option} '{given}': the folder '{existing}' cannot be written";
        return null;
    }

    /// <summary>
    /// False when the text holds the replacement character or a lone surrogate: the runtime's stand-ins
    /// for bytes that are not text in the system's encoding. Opening such a name would open another file.
    /// </summary>
    internal static bool IsFaithfulText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\uFFFD') return false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>Whether this process may create files in <paramref name="folder"/>, asked of the system without writing.</summary>
    private static bool Writable(string folder)
    {
        if (OperatingSystem.IsWindows())
            return !new DirectoryInfo(folder).Attributes.HasFlag(FileAttributes.ReadOnly);
        const int W_OK = 2, X_OK = 1;
        return access(folder, W_OK | X_OK) == 0;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int access(string path, int mode);
}
