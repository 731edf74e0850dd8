using System.Diagnostics;
using CityBus.Engine.Logging;
using CityBus.Game.Platform;

namespace CityBus.Desktop.Platform;

/// <summary>
/// Opens the game's fixed https pages in the desktop's default browser. The browser is started with an
/// argument list, never through a shell string, and only for addresses on the allowed list.
/// </summary>
public sealed class BrowserWebPageOpener : IWebPageOpener
{
    private readonly HashSet<string> _allowed;
    private readonly GameLog _log;

    public BrowserWebPageOpener(IEnumerable<string> allowed, GameLog log)
    {
        _allowed = new HashSet<string>(allowed, StringComparer.Ordinal);
        _log = log;
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            _log.Warning($"Not opening '{url}': only the game's own https pages are opened.");
            return false;
        }
        try
        {
            using Process? p = Process.Start(StartInfo(url));
            _log.Info($"Opened {url} in the browser.");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>On the allowed list and a well-formed absolute https address.</summary>
    public bool IsAllowed(string url) =>
        _allowed.Contains(url) && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>How the browser is started for <paramref name="url"/> on this system: the URL is one argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
