using System.Diagnostics;

namespace Tessera.Tests.Shared;

/// <summary>Sends real pointer and key events to a window of the test's X display through the xdotool program.</summary>
/// <remarks>The events travel through the X server like a person's, so they reach the backend by its own event polling.</remarks>
internal static class XdoTool
{
    /// <summary>The X id of the window whose title is exactly <paramref name="title"/>, waiting up to a few seconds for it to be mapped.</summary>
    public static string FindWindow(string title)
    {
        var output = Run("search", "--sync", "--onlyvisible", "--name", $"^{System.Text.RegularExpressions.Regex.Escape(title)}$");
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return id ?? throw new InvalidOperationException($"No window titled '{title}' on the display.");
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left).</summary>
    public static void MoveTo(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(), y.ToString());

    public static void Click(string window, int x, int y, int button = 1) =>
        Run("mousemove", "--window", window, x.ToString(), y.ToString(), "click", button.ToString());

    public static void ButtonDown(int button = 1) => Run("mousedown", button.ToString());

    public static void ButtonUp(int button = 1) => Run("mouseup", button.ToString());

    public static void KeyDown(string window, string key) => Run("windowfocus", "--sync", window, "keydown", key);

    public static void KeyUp(string window, string key) => Run("windowfocus", "--sync", window, "keyup", key);

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {stderr}");
        }
        return stdout.Result;
    }
}
