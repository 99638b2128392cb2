using System.Runtime.InteropServices;

namespace Tessera.Engine.Raylib;

/// <summary>Connects to the X display before raylib does: raylib does not stop when its window system fails to start, and crashes the process.</summary>
/// <remarks>
/// The connection is held until the window is open. An X server may reset when its last client leaves and refuse
/// connections while it does; holding one open keeps it from resetting between this check and raylib's own connect.
/// </remarks>
internal sealed partial class DisplayProbe : IDisposable
{
    private nint handle;

    private DisplayProbe(nint handle)
    {
        this.handle = handle;
    }

    /// <summary>Opens a connection to hold while raylib starts, or gives why no window can be opened.</summary>
    public static DisplayProbe? Connect(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(0);
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyNot = "DISPLAY is not set";
            return null;
        }
        try
        {
            // A server in the middle of a reset refuses for a few milliseconds; try for up to two seconds.
            for (int attempt = 0; attempt < 40; attempt++)
            {
                nint connection = XOpenDisplay(null);
                if (connection != 0)
                {
                    return new DisplayProbe(connection);
                }
                Thread.Sleep(50);
            }
            whyNot = $"the X display '{display}' cannot be opened";
            return null;
        }
        catch (DllNotFoundException)
        {
            whyNot = "libX11 is not installed (scripts/client-packages.txt lists it)";
            return null;
        }
    }

    public void Dispose()
    {
        if (handle != 0)
        {
            XCloseDisplay(handle);
            handle = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
