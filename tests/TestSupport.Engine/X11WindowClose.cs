/*
 * Asks the windows of one process to close by sending them client messages through Xlib.
 * CloseWindowsOf opens its own display connection, looks up the atoms it needs, walks the window
 * tree from the root, and messages the windows whose process id and protocol list both match. The
 * handle it opens is passed to the helpers and is valid only until its finally block closes it.
 * Helpers that receive memory from Xlib copy what they need and free it before returning.
 */
using System.Runtime.InteropServices;

namespace GameShell.Tests.Support;

/// <summary>
/// What a window manager does when the user presses a window's close button: it sends the window the
/// WM_DELETE_WINDOW message of the window-manager protocols, which the program answers by closing itself.
/// Only windows that take part in that protocol get it; the program is never killed.
/// </summary>
internal static partial class X11WindowClose
{
    private const string Library = "libX11.so.6";
    private const int ClientMessage = 33;
    /// <summary>
    /// Zero is success for XGetWindowProperty only; XQueryTree, XGetWMProtocols and XSendEvent
    /// return zero on failure, so their checks run the other way.
    /// </summary>
    private const int Success = 0;
    /// <summary>
    /// XA_CARDINAL, an atom the X protocol predefines, so it needs no XInternAtom call.
    /// </summary>
    private const nint Cardinal = 6;

    // Xlib's own handler ends the process on any error, such as a window that went away between two calls.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint error);

    public static int CloseWindowsOf(string displayName, int processId)
    {
        // The handler applies to the whole process. Xlib keeps just the raw pointer, which does
        // not keep the delegate alive; the static field does.
        XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));
        var display = XOpenDisplay(displayName);
        if (display == 0)
            throw new InvalidOperationException($"the display {displayName} cannot be opened");
        try
        {
            var pid = XInternAtom(display, "_NET_WM_PID", false);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            var closed = 0;
            foreach (var window in Windows(display, XDefaultRootWindow(display)))
            {
                // A window without a readable process id yields -1, which matches no real process.
                if (ProcessOf(display, window, pid) != processId || !Protocols(display, window).Contains(delete))
                    continue;
                // The members left out stay zero; XSendEvent itself fills in the serial, the send
                // flag and the display.
                var message = new ClientMessageEvent
                {
                    Type = ClientMessage,
                    Window = window,
                    MessageType = protocols,
                    Format = 32,
                    Data0 = delete,
                };
                // With an event mask of 0 the message goes to the client that created the window.
                // The count is of messages sent, not of windows that have closed.
                if (XSendEvent(display, window, false, 0, ref message) != 0)
                    closed++;
            }
            // Flushes the buffered requests and waits until the server has processed them, before
            // the count is returned.
            XSync(display, false);
            return closed;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary><paramref name="parent"/>'s windows, their windows and so on (a window manager's frames hold the programs' windows).</summary>
    private static List<nint> Windows(nint display, nint parent)
    {
        var found = new List<nint>();
        // Zero means the query failed, for example because the window has gone; that branch then
        // adds nothing.
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0)
            return found;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C longs, pointer-sized on 64-bit Linux: child 2 is read at byte
                // 16.
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                found.Add(child);
                found.AddRange(Windows(display, child));
            }
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
        return found;
    }

    private static long ProcessOf(nint display, nint window, nint pidAtom)
    {
        // Offset 0 and length 1 ask for a single 32-bit item, and false leaves the property in
        // place. A missing property still returns Success, but with format 0 and no items, hence
        // the second check.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out var format, out var items, out _, out var value) != Success)
            return -1;
        try
        {
            // Format 32 items come as C longs.
            return format == 32 && items == 1 ? Marshal.ReadInt64(value) : -1;
        }
        finally
        {
            if (value != 0)
                XFree(value);
        }
    }

    private static nint[] Protocols(nint display, nint window)
    {
        if (XGetWMProtocols(display, window, out var atoms, out var count) == 0)
            return [];
        try
        {
            // The array is filled here, before the finally block frees the memory; a lazy sequence
            // would read it afterwards.
            return [.. Enumerable.Range(0, count).Select(i => Marshal.ReadIntPtr(atoms, i * IntPtr.Size))];
        }
        finally
        {
            XFree(atoms);
        }
    }

    /// <summary>The client-message member of Xlib's event union, as laid out on 64-bit systems.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        /// <summary>
        /// Offsets 8, 16 and 24 hold the serial, send flag and display. The 4-byte Format at 48 is
        /// padded, so the data starts at 56.
        /// </summary>
        [FieldOffset(32)] public nint Window;
        [FieldOffset(40)] public nint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
    }

    [LibraryImport(Library)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Library)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(Library)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out int count);

    [LibraryImport(Library)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int actualFormat, out nint items,
        out nint bytesAfter, out nint value);

    [LibraryImport(Library)]
    private static partial int XGetWMProtocols(nint display, nint window, out nint protocols, out int count);

    [LibraryImport(Library)]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint eventMask,
        ref ClientMessageEvent message);

    [LibraryImport(Library)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(Library)]
    private static partial int XFree(nint data);
}
