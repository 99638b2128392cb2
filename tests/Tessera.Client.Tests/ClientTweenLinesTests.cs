namespace Tessera.Client.Tests;

public sealed class ClientTweenLinesTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-tweens-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_sample_main_logs_its_timed_calls_and_values()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "200", "--data", data);
        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("[LOG  ] Main: ", StringComparison.Ordinal)).Select(l => l[14..]).ToList();
        Assert.Equal(new[] { "countdown 3", "countdown 2", "countdown 1", "countdown 0" }, lines.Where(l => l.StartsWith("countdown", StringComparison.Ordinal)));
        var values = lines.Where(l => l.StartsWith("Value ", StringComparison.Ordinal) && l != "Value done").Select(l => double.Parse(l[6..])).ToList();
        Assert.Equal(100, values[^1]);
        Assert.All(values.Zip(values.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 25 || pair.Second == 100, $"{pair.First} then {pair.Second}"));
        Assert.Single(lines, "Value done");
        Assert.Single(lines, "DelayCall after 1 s");
        Assert.Single(lines, "WaitForNextFrameCall at the end of the frame");
    }
}
