namespace Tessera.Client.Tests;

/// <summary>The client's command line: refusals that name the option, the tool's spelling of an option, and help that lists every choice.</summary>
public sealed class ClientOptionTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-options-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData(new[] { "--dev" }, "--dev needs --game DIR")]
    [InlineData(new[] { "--game", "/nonexistent/tessera-game" }, "Game folder '/nonexistent/tessera-game' does not exist")]
    [InlineData(new[] { "--png", "shot.png" }, "--screenshot needs --frames N")] // the tool's name for the same option
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "shot.png" }, "--screenshot needs a window")]
    public void Bad_option_combinations_are_refused_naming_the_option(string[] args, string message)
    {
        var (code, output) = ClientProcess.Run(["--data", data, .. args]); // every one is refused before a window opens
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void Help_lists_every_scene_and_describes_every_log_level()
    {
        var (code, output) = ClientProcess.Run("--help");
        Assert.Equal(0, code);
        foreach (var scene in ClientApp.DemoScenes)
        {
            Assert.Contains(scene, output);
        }
        foreach (var level in new[] { "NoOutput (", "OnlyError (", "AboveLog (", "All (" })
        {
            Assert.Contains(level, output);
        }
        Assert.Contains("--window-size <WxH>", output);
        Assert.Contains("--png, --screenshot <FILE>", output);
    }
}
