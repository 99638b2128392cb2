using System.ComponentModel;
using System.Diagnostics;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Raylib;

/// <summary>Hands an address to the desktop's opener ("xdg-open"): the address is the program's only argument and no
/// shell reads it, so its characters cannot start other commands.</summary>
/// <remarks><see cref="ApplicationInfo.OpenUrl"/> lets only absolute http and https addresses through to here. The opener
/// runs on its own; a missing program is logged, nothing waits for it.</remarks>
public sealed class DesktopUrlOpener
{
    private readonly EngineLog log;

    public DesktopUrlOpener(EngineLog log, string program = "xdg-open")
    {
        this.log = log;
        Program = program;
    }

    /// <summary>The program that opens addresses.</summary>
    public string Program { get; }

    public void Open(string url)
    {
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardInput = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            process?.StandardInput.Close();
            log.Info($"opened {url} with {Program}");
        }
        catch (Win32Exception ex)
        {
            log.Error($"cannot open {url}: {Program} did not start ({ex.Message})");
        }
    }
}
