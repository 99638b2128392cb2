using Tessera.Tools;
using Tessera.Tools.NewGame;

namespace Tessera.Client.Tests;

/// <summary><c>--dev</c> on a game folder: a saved script is running at once, a script that does not compile keeps the
/// running ones. The test waits on log lines (each for at most 20 seconds), never on time.</summary>
public sealed class DevReloadTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-dev-reload-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_saved_script_restarts_the_scripts_and_a_syntax_error_keeps_the_running_ones()
    {
        var game = Path.Combine(root, "game");
        var output = new StringWriter();
        Assert.True(ToolCommandLine.Run(["new", game], output, output) == 0, output.ToString());
        var window = Path.Combine(game, "scripts", "MainWindow.lua");
        // Headless without --frames: frames run on the real clock until the test ends the client.
        using var client = new LogWatch(ClientProcess.Start("--game", game, "--dev", "--headless", "--data", Path.Combine(root, "data"), "--game-server", ClientProcess.FreeGameServer()));
        try
        {
            Edit(client, game, window);
        }
        finally
        {
            client.Kill();
        }
    }

    private static void Edit(LogWatch client, string game, string window)
    {
        client.WaitFor("plain .lua file(s) from " + Path.Combine(game, "scripts"));
        client.WaitFor(GameTemplate.StartedLine);

        File.WriteAllText(window, File.ReadAllText(window).Replace("local clicks = 0", "local clicks = 0\n  Debugger.Log('the edited window script runs')"));
        client.WaitFor("dev: scripts/MainWindow.lua changed");
        client.WaitFor("the edited window script runs");
        client.WaitFor("dev: restarted in");

        File.WriteAllText(Path.Combine(game, "scripts", "Broken.lua"), "return {\n");
        var kept = client.WaitFor("the running scripts are kept until the next save");
        Assert.Contains("scripts/Broken.lua:2:", kept);

        // The next save that compiles starts the scripts again.
        File.Delete(Path.Combine(game, "scripts", "Broken.lua"));
        client.WaitFor("dev: restarting the scripts");
        client.WaitFor("the edited window script runs");
        client.WaitFor("dev: restarted in");

        // A saved UI source is built (only its step) before the restart, which registers the packages again.
        var ui = Path.Combine(game, "ui", "Base.xml");
        File.WriteAllText(ui, File.ReadAllText(ui).Replace("title=\"Click me\"", "title=\"Press me\""));
        client.WaitFor("game folder: building UI packages (ui/)");
        client.WaitFor("game folder: built "); // the scripts step too: they changed since the last build
        client.WaitFor("UI package Base from the package root");
        client.WaitFor("the edited window script runs");
    }
}
