using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// Asks a window to close as a window manager's close button does (a WM_DELETE_WINDOW message): the game sees the
/// player close its window and ends as it would then.
/// </summary>
internal static class WindowClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Sends the close request to the window <paramref name="window"/> (an X window id) of the display in DISPLAY.</summary>
    public static void Request(ulong window)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            var e = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = (nuint)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            if (XSendEvent(display, (nuint)window, false, 0, ref e) == 0) throw new InvalidOperationException($"the close request to window {window} was not sent");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // An XEvent is a union of 24 longs; the client message fills its start.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, nuint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref ClientMessageEvent e);
}
