/*
 * Finds and acts on another process's top-level window through raw Xlib calls, so a test can close
 * or minimise it with no window manager running. Both public methods follow one path: open their
 * own connection to the display, let Find walk the window tree from the root for a window carrying
 * the wanted pid, act on it, flush, and close the connection in a finally block. A display that
 * can't be opened or a pid without a window gives false, not an exception. No state is kept
 * between calls.
 */
using System.Runtime.InteropServices;

namespace CityBus.Tests.Display;

/// <summary>
/// Does to a process's window what a window manager would (Xvfb runs none): asks it to close with the
/// ICCCM's WM_DELETE_WINDOW message, or minimises it (unmapped, WM_STATE iconic). The window is the
/// top-level one whose _NET_WM_PID is the process.
/// </summary>
internal static unsafe partial class X11Window
{
    /// <summary>
    /// Both numbers are fixed by X11: 33 is the event type of a client message, 3 the iconic value
    /// of WM_STATE.
    /// </summary>
    private const int ClientMessage = 33, IconicState = 3;

    /// <summary>True when a window of <paramref name="pid"/> was found and minimised.</summary>
    public static bool Minimise(string display, int pid)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            // The last argument 0 lets XInternAtom create the atom if it doesn't exist yet, so a
            // missing name doesn't come back as 0.
            nuint window = Find(d, XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", 0), pid);
            if (window == 0) return false;
            XUnmapWindow(d, window);
            nuint state = XInternAtom(d, "WM_STATE", 0);
            // Xlib takes format 32 property data as C longs, which are 8 bytes on 64-bit Linux, so
            // the two items are nint and not int. The second item is the icon window, 0 for none.
            nint* data = stackalloc nint[2];
            data[0] = IconicState;
            data[1] = 0;
            // Mode 0 replaces the old value. WM_STATE serves both as the property's name and as
            // its type.
            XChangeProperty(d, window, state, state, 32, 0, (byte*)data, 2);
            XFlush(d);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>True when a window of <paramref name="pid"/> was found and the message sent.</summary>
    public static bool Close(string display, int pid)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            nuint root = XDefaultRootWindow(d);
            nuint window = Find(d, root, XInternAtom(d, "_NET_WM_PID", 0), pid);
            if (window == 0) return false;
            // An XEvent is a union padded to 24 longs, 192 bytes on 64-bit. The offsets below are
            // those of XClientMessageEvent there: type at 0, display 24, window 32, message type
            // 40, format 48, data from 56. Clearing first leaves the serial and the remaining data
            // at zero, including the timestamp in the second data item, where 0 means the current
            // time.
            byte* e = stackalloc byte[192];
            new Span<byte>(e, 192).Clear();
            *(int*)e = ClientMessage;
            *(nint*)(e + 24) = d;
            *(nuint*)(e + 32) = window;
            *(nuint*)(e + 40) = XInternAtom(d, "WM_PROTOCOLS", 0);
            *(int*)(e + 48) = 32;
            *(nuint*)(e + 56) = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // With an event mask of 0 the server delivers the event to the client that created the
            // window. A nonzero result means the event was queued, not that the process has closed
            // its window.
            bool sent = XSendEvent(d, window, 0, 0, e) != 0;
            XFlush(d);
            return sent;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns 0 when nothing in
    /// the subtree matches.
    /// </summary>
    private static nuint Find(nint d, nuint window, nuint pidAtom, int pid)
    {
        // XGetWindowProperty returns 0 for success, also when the window lacks the property; then
        // format and item count are 0, which the match test below rejects.
        if (XGetWindowProperty(d, window, pidAtom, 0, 1, 0, 0, out _, out int format, out nuint items, out _, out byte* data) == 0 && data is not null)
        {
            // A format 32 item arrives as a full C long, so it is read as nuint and cut down to
            // the int pid.
            bool match = format == 32 && items == 1 && (int)*(nuint*)data == pid;
            XFree(data);
            if (match) return window;
        }
        if (XQueryTree(d, window, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (Find(d, children[i], pidAtom, pid) is var hit and not 0) return hit;
        }
        finally
        {
            // Xlib allocates the child list, and the finally block frees it even when a hit
            // returns from inside the loop. A window without children gives null.
            if (children is not null) XFree(children);
        }
        return 0;
    }

    /// <summary>
    /// Window ids, atoms and C longs are pointer-sized on 64-bit Linux, so nint and nuint match
    /// them in these signatures; X11's Bool and Status are plain int.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint d);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(nint d);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint d, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XSendEvent(nint d, nuint w, int propagate, nint mask, byte* e);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint d);
    [LibraryImport("libX11.so.6")] private static partial int XUnmapWindow(nint d, nuint w);
    [LibraryImport("libX11.so.6")] private static partial int XChangeProperty(nint d, nuint w, nuint property, nuint type, int format, int mode, byte* data, int count);
    [LibraryImport("libX11.so.6")] private static partial int XFree(void* data);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(nint d, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint d, nuint w, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
}
