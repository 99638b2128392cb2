namespace Tessera.Client.Tests;

/// <summary>The sample's resource tour in the real client: a model by name through the caches, a file through the storage helpers.</summary>
public sealed class ClientResourceScriptTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-tour-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_tour_loads_instantiates_parks_and_reads_through_exported_names()
    {
        var (code, output) = ClientProcess.Run("--headless", "--frames", "3", "--data", data);

        Assert.Equal(0, code);
        Assert.Contains("bundle common.aab from the package root", output);
        var lines = output.Split('\n').Select(l => l.Trim()).ToList();
        string[] expected =
        [
            "[LOG  ] ResourceTour: instantiated hero at (0, 0, -5)",
            "[LOG  ] ResourceTour: parked hero in the model cache",
            "[LOG  ] ResourceTour: took hero back from the cache: true",
        ];
        var at = expected.Select(e => lines.IndexOf(e)).ToList();
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), output);
        Assert.Contains(lines, l => l.StartsWith("[LOG  ] ResourceTour: read back from the update root: last tour at frame ", StringComparison.Ordinal));
        Assert.DoesNotContain("ResourceTour: the model hero did not load", output);
    }
}
