using System.Diagnostics;

namespace Tessera.Tests.Shared;

/// <summary>Sends real pointer and key events to a window of the test's X display through the xdotool program.</summary>
/// <remarks>The events travel through the X server like a person's, so they reach the backend by its own event polling.</remarks>
internal static class XdoTool
{
    /// <summary>A window on an X display: its id, and the display (null for the test process's own DISPLAY).</summary>
    public readonly record struct Window(string Id, string? Display);

    /// <summary>The X id of the window whose title is exactly <paramref name="title"/>, waiting up to a few seconds for it to be mapped.</summary>
    public static Window FindWindow(string title, string? display = null)
    {
        var output = RunOn(display, "search", "--sync", "--onlyvisible", "--name", $"^{System.Text.RegularExpressions.Regex.Escape(title)}$");
        var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return new Window(id ?? throw new InvalidOperationException($"No window titled '{title}' on the display."), display);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top left).</summary>
    public static void MoveTo(Window window, int x, int y) =>
        RunOn(window.Display, "mousemove", "--window", window.Id, x.ToString(), y.ToString());

    public static void Click(Window window, int x, int y, int button = 1) =>
        RunOn(window.Display, "mousemove", "--window", window.Id, x.ToString(), y.ToString(), "click", button.ToString());

    /// <summary>Moves to a point and presses and releases there a few frames apart, so a client that samples the
    /// buttons once a frame sees both.</summary>
    public static void Tap(Window window, int x, int y)
    {
        MoveTo(window, x, y);
        Thread.Sleep(80);
        ButtonDown(window);
        Thread.Sleep(120);
        ButtonUp(window);
        Thread.Sleep(120);
    }

    /// <summary>Presses a button wherever the pointer of the window's display is.</summary>
    public static void ButtonDown(Window window, int button = 1) => RunOn(window.Display, "mousedown", button.ToString());

    public static void ButtonUp(Window window, int button = 1) => RunOn(window.Display, "mouseup", button.ToString());

    /// <summary>Puts the window above the others of its display.</summary>
    public static void Raise(Window window) => RunOn(window.Display, "windowraise", window.Id);

    public static void KeyDown(Window window, string key) => RunOn(window.Display, "windowfocus", "--sync", window.Id, "keydown", key);

    public static void KeyUp(Window window, string key) => RunOn(window.Display, "windowfocus", "--sync", window.Id, "keyup", key);

    public static string Run(params string[] args) => RunOn(null, args);

    public static string RunOn(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("XAUTHORITY");
        }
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
