using System.Runtime.InteropServices;

namespace Tessera.Client.Tests;

/// <summary>Finds a top-level window by title on the test's X display and asks it to close, as a window manager's close button does.</summary>
internal static partial class X11Windows
{
    private const int ClientMessage = 33;

    /// <summary>True when a window of this title was found and sent the close request.</summary>
    public static bool RequestClose(string title, string? displayName = null)
    {
        nint display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException("The X display cannot be opened; run the tests through test.sh.");
        }
        try
        {
            ulong window = Find(display, XDefaultRootWindow(display), title);
            if (window == 0)
            {
                return false;
            }
            ulong protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5]; XEvent is 24 longs.
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[3] = display;
            ev[4] = (long)window;
            ev[5] = (long)protocols;
            ev[6] = 32;
            ev[7] = (long)delete;
            XSendEvent(display, window, 0, 0, ev);
            XFlush(display);
            return true;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static unsafe ulong Find(nint display, ulong window, string title)
    {
        if (XFetchName(display, window, out nint name) != 0 && name != 0)
        {
            string? text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title)
            {
                return window;
            }
        }
        if (XQueryTree(display, window, out _, out _, out nint children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            var list = (ulong*)children;
            for (uint i = 0; i < count; i++)
            {
                ulong found = Find(display, list[i], title);
                if (found != 0)
                {
                    return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, ulong window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, long[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
