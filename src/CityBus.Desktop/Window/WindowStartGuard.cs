using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityBus.Desktop.Platform;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Opens the window library's window with a guard on its failure path. When the library cannot start
/// its platform layer (no display, no OpenGL), it says so in its log and then carries on into the
/// renderer's set-up, which crashes the process. The guard listens to the library's log during start-up
/// only: on that message it saves what can be saved, prints one line and ends the process with the
/// no-display code, before the crash. The library's other start-up warnings are printed afterwards.
/// </summary>
internal static unsafe class WindowStartGuard
{
    // The library's own messages on the failure path it does not stop at.
    private const string PlatformFailed = "GLFW: Failed to initialize";
    private const string PlatformError = "GLFW: Error";

    // Only set while InitWindow runs on the main thread; the library has one window per process.
    private static Action? _beforeExit;
    private static List<string>? _held;
    private static string? _lastError;

    // The first scene may be building on a worker meanwhile, and its sounds log through the library too.
    private static readonly object Gate = new();

    /// <param name="beforeExit">Run before the process ends on a failed start (flush the stored settings).</param>
    public static void InitWindow(int width, int height, string title, Action beforeExit)
    {
        NativeHeap.KeepFreedPages();
        _beforeExit = beforeExit;
        _held = [];
        _lastError = null;
        Raylib.SetTraceLogCallback(&OnTrace);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            List<string> held;
            lock (Gate)
            {
                held = _held;
                _held = null;
            }
            foreach (string line in held)
                Console.WriteLine(line);
            _beforeExit = null;
        }
    }

    // The window library's error codes that mean no window can be made here: no OpenGL (or not the
    // version asked for), no usable pixel format, no usable platform. It stops at none of them.
    private static readonly int[] FatalErrors = [0x10006, 0x10007, 0x10009, 0x1000E];

    /// <summary>Whether a start-up message means the window cannot open (<paramref name="text"/> with its arguments filled in).</summary>
    internal static bool IsFatal(string format, string text)
    {
        if (format.StartsWith(PlatformFailed, StringComparison.Ordinal)) return true;
        if (!format.StartsWith(PlatformError, StringComparison.Ordinal)) return false;
        // "GLFW: Error: 65542 Description: ..."
        ReadOnlySpan<char> rest = text.AsSpan(PlatformError.Length).TrimStart(':').TrimStart();
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code)
            && Array.IndexOf(FatalErrors, code) >= 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        string pattern = new(format);
        string text = Format(format, args) ?? pattern;
        if (IsFatal(pattern, text))
        {
            string why = pattern.StartsWith(PlatformError, StringComparison.Ordinal) ? text : _lastError ?? text;
            Console.Error.WriteLine($"citybus: cannot open a window: {why}; --headless runs without one");
            try
            {
                _beforeExit?.Invoke();
            }
            catch (Exception)
            {
                // Ending now, before the library's crash, matters more than a flush that failed.
            }
            Environment.Exit(WindowHost.NoDisplayExitCode);
        }
        if (pattern.StartsWith(PlatformError, StringComparison.Ordinal))
            _lastError = text;
        lock (Gate) _held?.Add($"{Name(level)}: {text}");
    }

    private static string Name(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    /// <summary>The message with its arguments filled in by the C library, or null where that is not available here.</summary>
    private static string? Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
            return null;
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        try
        {
            int n = vsnprintf(buffer, Size, format, args);
            return n < 0 ? null : Marshal.PtrToStringUTF8((IntPtr)buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
