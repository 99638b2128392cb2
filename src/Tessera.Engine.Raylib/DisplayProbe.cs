using System.Runtime.InteropServices;

namespace Tessera.Engine.Raylib;

/// <summary>Checks that an X display can be opened before raylib tries: raylib does not stop when its window system fails to start, and crashes the process.</summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }
        try
        {
            nint handle = XOpenDisplay(null);
            if (handle == 0)
            {
                return $"the X display '{display}' cannot be opened";
            }
            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (scripts/client-packages.txt lists it)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
