
namespace Tessera.Client.Tests;

/// <summary>The sample's scripts using the native modules in the real client, as the log shows them.</summary>
public sealed class ClientModuleScriptTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-modules-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Chat_commands_cards_settings_and_the_debug_panel_reach_the_log()
    {
        string settings = Path.Combine(data, "settings.json");
        string first = RunClient(settings);
        Assert.Contains("chat: \"/roll 2d6\" rolls 2 dice of 6: total ", first);
        Assert.Contains("chat: \"/say hello arena\" is /say \"hello arena\"", first);
        Assert.Contains("chat: \"hello without a command\" is plain chat", first);
        Assert.Contains("scoreboard: \"####_killer ##\"", first); // the word filter with a chosen mask character
        Assert.Contains("deck: 40 cards from the JSON table, first Ember Fox (cost 1)", first);
        Assert.Contains($"settings: music on, music volume 100, launch 1 ({settings})", first);
        Assert.Matches(@"debug panel: process \d+, clock \d{10,}, Linux (x64|arm64)", first);
        Assert.DoesNotContain("native modules:", first);

        // The settings file is real JSON on disk and is read back on the next start.
        Assert.Contains("\"launches\": 1", File.ReadAllText(settings));
        string second = RunClient(settings);
        Assert.Contains("launch 2", second);
    }

    [Fact]
    public void Switches_from_an_older_settings_file_move_to_the_player_settings_once()
    {
        string settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, """{ "music": false, "sound": false, "musicVolume": 0.5, "language": "zh", "launches": 3 }""");
        string first = RunClient(settings);
        Assert.Contains($"settings: music off, music volume 50, launch 4 ({settings})", first);
        Assert.Contains("sound: music off, sound off, music volume 50", first);
        string file = File.ReadAllText(settings);
        Assert.DoesNotContain("\"music", file);
        Assert.DoesNotContain("\"sound\"", file);
        Assert.Contains("\"language\": \"zh\"", file);

        // The file no longer holds them: the next start reads them from the player settings.
        string second = RunClient(settings);
        Assert.Contains($"settings: music off, music volume 50, launch 5 ({settings})", second);
    }

    private static string RunClient(string settingsFile)
    {
        var start = ClientProcess.Start("--headless", "--frames", "2", "--data", Path.GetDirectoryName(settingsFile)!);
        start.Environment["TESSERA_SETTINGS_FILE"] = settingsFile;
        var (code, output) = ClientProcess.Run(start);
        Assert.True(code == 0, output);
        return output;
    }
}
