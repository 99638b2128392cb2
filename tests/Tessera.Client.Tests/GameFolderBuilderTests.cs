namespace Tessera.Client.Tests;

/// <summary>What a game folder build redoes: only the steps whose files changed, and never a stale output.</summary>
public sealed class GameFolderBuilderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-game-build-").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Game => Path.Combine(root, "game");

    private GameFolderBuilder Builder() => new(Game, Path.Combine(root, "cache"), log.Add);

    private void Write(string path, string text)
    {
        var file = Path.Combine(Game, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private string[] Package(GameFolderBuilder builder) =>
        Directory.GetFiles(builder.PackageRoot).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    private void MakeGame()
    {
        Write("scripts/Main.lua", "Debugger.Log('main')");
        Write("scripts/Helper.lua", "return {}");
        Write("logic/Game.lua", "return {}");
        Write("proto/game.proto", "syntax = \"proto3\";\nmessage Ping { int32 id = 1; }\n");
        Write("textures/common.bundle.json", """{ "objects": [ { "name": "m", "type": "material", "inline": { "shader": "unlit-textured" } } ] }""");
        Write("ui/Base.xml", """<package name="Base"><component name="UILayer" width="100" height="100"/></package>""");
    }

    public static TheoryData<string, string?, string> Edits => new()
    {
        // the file changed (null text: deleted), the step that builds again
        { "scripts/Helper.lua", "return { changed = true }", "scripts (scripts/, proto/)" },
        { "proto/game.proto", "syntax = \"proto3\";\nmessage Pong { int32 id = 1; }\n", "scripts (scripts/, proto/)" },
        { "logic/Game.lua", "return { changed = true }", "game logic (logic/)" },
        { "ui/Base.xml", """<package name="Base"><component name="UILayer" width="200" height="100"/></package>""", "UI packages (ui/)" },
        { "textures/extra.png.txt", "a file beside the manifest", "bundle common.aab (textures/common.bundle.json)" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Only_the_step_whose_files_changed_builds_again(string path, string? text, string step)
    {
        MakeGame();
        var first = Builder().Build();
        Assert.Equal((4, 4), (first.StepsBuilt, first.Steps));
        log.Clear();
        Assert.Equal(0, Builder().Build().StepsBuilt);

        Write(path, text!);
        var again = Builder().Build();
        Assert.Equal(1, again.StepsBuilt);
        Assert.Contains($"game folder: building {step} (", string.Join("\n", log));
    }

    [Fact]
    public void The_package_root_holds_each_steps_output_and_loses_what_was_removed()
    {
        MakeGame();
        var builder = Builder();
        builder.Build();
        Assert.Equal(["assets_logic_1.aab", "common.aab", "fui_base.aab", "fui_base_etc.aab", "gameproto.script", "helper.script", "main.script"], Package(builder));

        File.Delete(Path.Combine(Game, "scripts", "Helper.lua"));
        Directory.Delete(Path.Combine(Game, "textures"), recursive: true);
        builder.Build();
        Assert.Equal(["assets_logic_1.aab", "fui_base.aab", "fui_base_etc.aab", "gameproto.script", "main.script"], Package(builder));
    }

    [Fact]
    public void A_package_root_changed_behind_the_builds_back_is_put_together_again()
    {
        MakeGame();
        var builder = Builder();
        builder.Build();
        // A run cut short between building a step and putting the package root together leaves the record without it.
        var state = Path.Combine(root, "cache", GameFolderBuilder.StateFileName);
        File.WriteAllText(state, File.ReadAllText(state).Replace("(package root)", "(package root, unfinished)"));
        File.Delete(Path.Combine(builder.PackageRoot, "main.script"));
        Assert.Equal(0, builder.Build().StepsBuilt);
        Assert.Contains("main.script", Package(builder));
    }

    [Fact]
    public void A_failing_step_leaves_the_last_good_output_and_builds_again_next_time()
    {
        MakeGame();
        var builder = Builder();
        builder.Build();
        Write("scripts/Helper.lua", "return {");
        var error = Assert.Throws<GameFolderException>(() => builder.Build());
        Assert.Contains("Helper.lua:1:", error.Message);
        Assert.Contains("helper.script", Package(builder));

        Write("scripts/Helper.lua", "return { fixed = true }");
        Assert.Equal(1, builder.Build().StepsBuilt);
    }

    [Fact]
    public void A_folder_without_main_is_refused_naming_the_script_it_needs()
    {
        Write("scripts/Other.lua", "return {}");
        var error = Assert.Throws<GameFolderException>(() => Builder().Build());
        Assert.Contains("scripts/Main.lua", error.Message);
    }
}

public sealed class GameFolderDefaultsTests
{
    [Fact]
    public void The_default_configuration_is_the_samples()
    {
        var sample = Path.Combine(ClientWindowTests.RepositoryRoot(), "content", "sample", "config", "android_cfg.json");
        var expected = System.Text.Json.JsonDocument.Parse(File.ReadAllText(sample)).RootElement;
        var actual = System.Text.Json.JsonDocument.Parse(GameFolderLaunch.DefaultConfiguration).RootElement;
        Assert.True(System.Text.Json.JsonElement.DeepEquals(expected, actual), GameFolderLaunch.DefaultConfiguration);
    }
}
