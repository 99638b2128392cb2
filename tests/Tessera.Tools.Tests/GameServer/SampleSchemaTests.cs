namespace Tessera.Tools.Tests.GameServer;

public sealed class SampleSchemaTests
{
    [Fact]
    public void TheScriptsCarryTheSameSchemaAsTheServer()
    {
        var sample = FindSample();
        var proto = File.ReadAllText(Path.Combine(sample, "proto", "game.proto"));
        var script = File.ReadAllText(Path.Combine(sample, "scripts", "GameProto.lua"));
        const string open = "return [==[\n";
        int start = script.IndexOf(open, StringComparison.Ordinal);
        int end = script.LastIndexOf("]==]", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "GameProto.lua should return one long string");
        Assert.True(proto == script[(start + open.Length)..end], "scripts/GameProto.lua differs from proto/game.proto: copy the .proto text into it");
    }

    private static string FindSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample");
            if (File.Exists(Path.Combine(candidate, "proto", "game.proto")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/sample not found above " + AppContext.BaseDirectory);
    }
}
