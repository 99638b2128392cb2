using System.Text;
using Tessera.Runtime.Script;

namespace Tessera.Client.Tests;

/// <summary>The sample's scripts running in the real client: package first built by the content tool, update root winning.</summary>
public sealed class ClientScriptTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-scripts-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_sample_main_runs_frame_functions_and_hears_its_event_frame_by_frame()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "81", "--data", data);
        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.Trim()).ToList();
        int started = lines.IndexOf("[LOG  ] Main: scripts started");
        int first = lines.IndexOf("[LOG  ] Lua frame 1, 1 fixed steps so far");
        int beat = lines.FindIndex(l => l.StartsWith("[LOG  ] heartbeat 1 (event 2001) at frame 40", StringComparison.Ordinal));
        int beat2 = lines.FindIndex(l => l.StartsWith("[LOG  ] heartbeat 2 (event 2001) at frame 80", StringComparison.Ordinal));
        Assert.True(started >= 0 && first > started && beat > first && beat2 > beat, output);
        Assert.DoesNotContain("[ERROR] the scripts did not start", output);
        Assert.DoesNotContain("Load bundle error", output);
    }

    [Fact]
    public void The_game_logic_runs_from_its_script_bundle_and_an_update_root_script_replaces_its_entry()
    {
        // The game logic ships only inside the package's script bundle, so the frame lines above come from there.
        var package = Path.Combine(AppContext.BaseDirectory, "ResEx");
        Assert.True(File.Exists(Path.Combine(package, "assets_logic_1.aab")));
        Assert.False(File.Exists(Path.Combine(package, "game.script")));
        Assert.True(File.Exists(Path.Combine(package, "main.script")));

        var update = Directory.CreateDirectory(Path.Combine(data, "Config", "res")).FullName;
        var game = """
            local Game = {}
            function Game.Start() Debugger.Log('game logic from the update root') end
            function Game.Update() end
            function Game.FixedUpdate() end
            function Game.LateUpdate() end
            return Game
            """;
        File.WriteAllBytes(Path.Combine(update, "Game.script"), XXTEA.Encrypt(Encoding.UTF8.GetBytes(game), Encoding.ASCII.GetBytes(ScriptKey.BuildDefault)));
        var (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("[LOG  ] Main: scripts started", output);
        Assert.Contains("[LOG  ] game logic from the update root", output);
        Assert.DoesNotContain("Lua frame 1,", output);
        Assert.DoesNotContain("Load bundle error", output);
    }

    [Fact]
    public void A_main_in_the_update_root_is_run_instead_of_the_package_copy_and_its_error_ends_a_headless_run()
    {
        var update = Directory.CreateDirectory(Path.Combine(data, "Config", "res")).FullName;
        var main = "Debugger.Log('updated main from the update root')\nerror('stop here')";
        File.WriteAllBytes(Path.Combine(update, "Main.script"), XXTEA.Encrypt(Encoding.UTF8.GetBytes(main), Encoding.ASCII.GetBytes(ScriptKey.BuildDefault)));
        // Without --frames a headless run would go on for ever; scripts that did not start end it with their exit code.
        var (code, output) = ClientProcess.Run("--headless", "--data", data);
        Assert.True(code == ClientApp.ScriptsFailedExitCode, output);
        Assert.Contains("the scripts did not start: exit code 4", output);
        Assert.Contains("updated main from the update root", output);
        Assert.DoesNotContain("Main: scripts started", output);
        Assert.Contains("Main.lua:2: stop here", output);
        Assert.Contains("stack traceback:", output);
    }
}
