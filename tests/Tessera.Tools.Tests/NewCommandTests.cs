namespace Tessera.Tools.Tests;

public sealed class NewCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-new-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Writes_a_game_folder_and_never_over_a_folder_that_holds_something()
    {
        var game = Path.Combine(folder, "mygame");
        var output = new StringWriter();
        Assert.True(ToolCommandLine.Run(["new", game], output, output) == 0, output.ToString());
        Assert.True(File.Exists(Path.Combine(game, "scripts", "Main.lua")));
        Assert.True(File.Exists(Path.Combine(game, "ui", "Base.xml")));

        File.WriteAllText(Path.Combine(game, "scripts", "Main.lua"), "-- mine");
        var error = new StringWriter();
        Assert.Equal(1, ToolCommandLine.Run(["new", game], output, error));
        Assert.Contains("already exists and is not an empty folder; nothing written", error.ToString());
        Assert.Equal("-- mine", File.ReadAllText(Path.Combine(game, "scripts", "Main.lua")));
    }
}
