using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>The client's own screenshot of a real window: F12, then the path it logs.</summary>
internal static class ClientScreenshot
{
    private const string Saved = "screenshot saved to ";

    public static string Take(LogWatch client, XdoTool.Window window)
    {
        XdoTool.RunOn(window.Display, "windowfocus", "--sync", window.Id, "key", "F12");
        var line = client.WaitFor(Saved);
        return line[(line.IndexOf(Saved, StringComparison.Ordinal) + Saved.Length)..].Trim();
    }
}
