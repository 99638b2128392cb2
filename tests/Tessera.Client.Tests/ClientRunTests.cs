
namespace Tessera.Client.Tests;

/// <summary>Runs the real client program as a separate process, the way a player or CI would.</summary>
public sealed class ClientRunTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void AHeadlessRunOfTheSampleStopsAfterItsFramesAndLogsTheConfiguration()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "200", "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("build configuration: AppVersion=1.0.0", output);
        Assert.Contains("client stopped after 200 frames (5.000 s of game time)", output);
    }

    [Fact]
    public void ARunWithoutAFrameLimitEndsWhenItIsAskedToBySignal()
    {
        // Its own game server and servers in process, which must not keep the signal from the client. (SIGTERM, as a
        // service manager or `timeout` sends it; Ctrl+C's SIGINT is ignored by programs a script starts in the
        // background, as CI does, so it cannot be shown here.)
        using var client = new LogWatch(ClientProcess.Start("--headless", "--data", data, "--game-server", ClientProcess.FreeGameServer()));
        client.WaitFor("boot scene ready");
        client.Signal("TERM");
        Assert.Equal(143, client.WaitForExit());
    }

    [Theory]
    [InlineData("--headless --frames 3 --screenshot", "--screenshot needs a window")]
    [InlineData("--screenshot", "--screenshot needs --frames N")]
    public void AScreenshotThatCannotBeTakenIsRefusedBeforeTheRun(string options, string message)
    {
        var shot = Path.Combine(data, "shot.png");
        var (code, output) = ClientProcess.Run([.. options.Split(' '), shot, "--data", data]);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("boot scene ready", output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void ABrokenConfigurationIsLoggedAndTheClientStillRuns()
    {
        var content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        File.WriteAllText(Path.Combine(content, "config", "android_cfg.json"), "{\"AppVersion\": [1]}");
        var (code, output) = ClientProcess.Run("--headless", "--frames", "5", "--content", content, "--data", data);
        Assert.Equal(0, code);
        Assert.Contains("key \"AppVersion\" must be a string or a number", output);
    }

    [Fact]
    public void TheSampleScriptsLoadTheForbiddenWordsAndMaskChat()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--data", data);
        Assert.Equal(0, code);
        Assert.Matches("forbidden-word list: [1-9][0-9]* words", output);
        Assert.Contains("chat: \"/say you *****, **\" is /say \"you *****, **\"", output);
    }

    [Theory]
    [InlineData("--frames", "-3", "--frames must be 0 or more")]
    [InlineData("--frames", "many", "many")]
    [InlineData("--frames", "abc", "abc")]
    [InlineData("--window-size", "big", "--window-size must be WIDTHxHEIGHT")]
    [InlineData("--content", "/no/such/folder", "/no/such/folder")]
    public void BadArgumentsAreAUsageError(string option, string value, string said)
    {
        var (code, output) = ClientProcess.Run("--headless", option, value, "--data", data);
        Assert.Equal(2, code);
        Assert.Contains(said, output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void TheLogLevelOptionFiltersDebuggerLines()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--log-level", "OnlyError", "--data", data);
        Assert.Equal(0, code);
        Assert.DoesNotContain("build configuration", output);
    }
}
