using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace CityBus.Desktop.Window;

/// <summary>
/// The display check's own X connection. An X server started without -noreset resets when its last
/// client leaves; if the check were that client, its goodbye could reset the server just as the window
/// library connects, and the library then fails half-way and can crash the process. So the connection
/// of the first successful check stays open until the process ends (an idle connection costs the server
/// nothing), and the window library is never the server's first client. One per process, as the window is.
/// </summary>
internal static class HeldDisplay
{
    private static readonly Lock Gate = new();
    private static string? _name;
    private static IntPtr _display;
    private static Socket? _socket;

    public static bool Check(string display, out string reason)
    {
        lock (Gate)
        {
            if (_display != IntPtr.Zero && _name == display)
            {
                if (StillConnected())
                {
                    reason = "";
                    return true;
                }
                // The server went away. Closing through Xlib would hit its fatal I/O error handler
                // (which exits the process), so the dead connection is only forgotten.
                Forget();
                reason = $"the X display '{display}' went away";
                return false;
            }
            if (!Open(display, out IntPtr handle, out reason))
                return false;
            if (_display != IntPtr.Zero) Forget(); // DISPLAY changed; the old server keeps its client until exit
            _display = handle;
            _name = display;
            _socket = SocketOf(handle);
            return true;
        }
    }

    public static bool Probe(string display, out string reason)
    {
        if (!Open(display, out IntPtr handle, out reason))
            return false;
        unsafe { ((delegate* unmanaged<IntPtr, int>)XCloseDisplay)(handle); }
        return true;
    }

    /// <summary>The held connection's socket, readable with nothing to read once the server has hung up.
    /// No events are selected on it, so the server has no reason to write to it otherwise.</summary>
    private static bool StillConnected()
    {
        if (_socket is null) return true;
        try
        {
            return !(_socket.Poll(0, SelectMode.SelectRead) && _socket.Available == 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static void Forget()
    {
        _display = IntPtr.Zero;
        _name = null;
        _socket = null;
    }

    private static Socket? SocketOf(IntPtr display)
    {
        if (XConnectionNumber == IntPtr.Zero) return null;
        int fd;
        unsafe { fd = ((delegate* unmanaged<IntPtr, int>)XConnectionNumber)(display); }
        try
        {
            return new Socket(new SafeSocketHandle(fd, ownsHandle: false));
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return null;
        }
    }

    private static bool Open(string display, out IntPtr handle, out string reason)
    {
        handle = IntPtr.Zero;
        // libX11 is what the window library itself opens; without it no window can open at all.
        if (XOpenDisplay == IntPtr.Zero || XCloseDisplay == IntPtr.Zero)
        {
            reason = $"the X display '{display}' cannot be used: the X client library libX11.so.6 is not installed";
            return false;
        }
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        string said;
        using (var capture = new StderrCapture())
        {
            unsafe
            {
                fixed (byte* p = name) handle = ((delegate* unmanaged<byte*, IntPtr>)XOpenDisplay)(p);
            }
            said = capture.Finish();
        }
        if (handle == IntPtr.Zero)
        {
            // Xlib prints a refusal's reason itself; it belongs in the one line the player sees.
            string? why = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l.StartsWith("Xlib:", StringComparison.Ordinal) ? l["Xlib:".Length..].Trim() : l)
                .LastOrDefault(l => l.Length > 0 && !l.Contains("refused by server", StringComparison.Ordinal));
            reason = why is null
                ? $"the X display '{display}' cannot be opened"
                : $"the X display '{display}' refused the connection: {why}";
            return false;
        }
        if (said.Length > 0) Console.Error.Write(said);
        reason = "";
        return true;
    }

    /// <summary>
    /// Catches what the X library writes to the process's standard error while it connects (a refusal's
    /// reason, printed bare), so that it becomes part of one line instead of lines of its own. Nothing
    /// else of the game writes to standard error in those few milliseconds. Does nothing where the
    /// descriptors cannot be swapped.
    /// </summary>
    private sealed unsafe class StderrCapture : IDisposable
    {
        private const int StderrFd = 2;
        private int _saved = -1;
        private int _read = -1;

        public StderrCapture()
        {
            int* fds = stackalloc int[2];
            if (pipe(fds) != 0) return;
            _saved = dup(StderrFd);
            if (_saved < 0 || dup2(fds[1], StderrFd) < 0)
            {
                close(fds[0]);
                close(fds[1]);
                if (_saved >= 0) close(_saved);
                _saved = -1;
                return;
            }
            close(fds[1]);
            _read = fds[0];
        }

        /// <summary>Puts standard error back and returns what was written to it meanwhile.</summary>
        public string Finish()
        {
            if (_read < 0) return "";
            dup2(_saved, StderrFd); // the pipe's last writer is gone: the read below ends
            close(_saved);
            _saved = -1;
            var bytes = new List<byte>();
            byte* buffer = stackalloc byte[4096];
            nint n;
            while ((n = read(_read, buffer, 4096)) > 0)
                for (int i = 0; i < n; i++) bytes.Add(buffer[i]);
            close(_read);
            _read = -1;
            return System.Text.Encoding.UTF8.GetString(bytes.ToArray());
        }

        public void Dispose() => Finish();

        [DllImport("libc", SetLastError = true)] private static extern int pipe(int* fds);
        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
        [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte* buffer, nint count);
    }

    private static readonly IntPtr X11 = NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib) ? lib : IntPtr.Zero;
    private static readonly IntPtr XOpenDisplay = Export("XOpenDisplay");
    private static readonly IntPtr XCloseDisplay = Export("XCloseDisplay");
    private static readonly IntPtr XConnectionNumber = Export("XConnectionNumber");

    private static IntPtr Export(string name) =>
        X11 != IntPtr.Zero && NativeLibrary.TryGetExport(X11, name, out IntPtr f) ? f : IntPtr.Zero;
}
