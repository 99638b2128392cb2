using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Tests.Shared;
using Tessera.Tools;
using Tessera.Tools.NewGame;

namespace Tessera.Client.Tests;

/// <summary>A game folder made by <c>tessera new</c>, built and run by the real client with <c>--game</c>.</summary>
public sealed class GameFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-game-folder-").FullName;
    private readonly string game;
    private readonly string data;

    public GameFolderTests()
    {
        game = Path.Combine(root, "mygame");
        data = Path.Combine(root, "data");
        var output = new StringWriter();
        Assert.True(ToolCommandLine.Run(["new", game], output, output) == 0, output.ToString());
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private (int Code, string Output) Run(params string[] args) => ClientProcess.Run(["--game", game, "--data", data, "--game-server", ClientProcess.FreeGameServer(), .. args]);

    [Fact]
    public void A_new_game_runs_headless_its_button_logs_and_a_second_run_builds_nothing()
    {
        var input = Path.Combine(root, "click.txt");
        File.WriteAllText(input, "5 pointer 640 432\n6 press 0\n7 release 0\n");
        var (code, output) = Run("--headless", "--frames", "12", "--input", input);
        Assert.True(code == 0, output);
        Assert.Contains(GameTemplate.StartedLine, output);
        Assert.Contains(GameTemplate.ClickLine + " 1 time(s)", output);
        Assert.Contains("game folder: built 3 of 3 step(s)", output);
        // Nothing of the sample: its scripts, its windows and its bundles stay out.
        Assert.DoesNotContain("Main: scripts started", output);
        Assert.DoesNotContain("LoginWindow", output);
        Assert.DoesNotContain("EXCEP", output);
        Assert.DoesNotContain("dev: watching", output); // nothing is watched without --dev
        // Where each script and UI package came from.
        Assert.Contains("script Main.lua from the package root (", output);
        Assert.Contains("UI package Base from the package root (", output);
        var package = Path.Combine(data, GameFolderLaunch.CacheFolderName, "ResEx");
        Assert.Equal(["common.aab", "fui_base.aab", "fui_base_etc.aab", "main.script", "mainwindow.script"],
            Directory.GetFiles(package).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var (again, second) = Run("--headless", "--frames", "2");
        Assert.True(again == 0, second);
        Assert.Contains("game folder: nothing changed since the last build (3 step(s) checked", second);
        Assert.DoesNotContain("game folder: building", second);
    }

    [Fact]
    public void The_window_of_a_new_game_shows_its_label_and_button()
    {
        var shot = Path.Combine(root, "shot.png");
        using var display = new PrivateDisplay();
        var (code, output) = ClientProcess.Run(display.Apply(ClientProcess.Start("--game", game, "--data", data, "--game-server", ClientProcess.FreeGameServer(), "--frames", "12", "--screenshot", shot)));
        Assert.True(code == 0, output);
        var image = ImageCodec.Load(shot);
        var button = At(image, 560, 410);
        Assert.True(Math.Abs(button.R - 0x3a) < 16 && Math.Abs(button.G - 0x6e) < 16 && Math.Abs(button.B - 0xe8) < 16, $"the button's fill, found {button}");
        var background = At(image, 100, 100);
        Assert.True(Math.Abs(background.R - 0x1c) < 12 && Math.Abs(background.B - 0x38) < 12, $"the window's fill, found {background}");
        int light = 0;
        for (int y = 240; y < 290; y++)
        {
            for (int x = 300; x < 980; x++)
            {
                light += At(image, x, y).R > 180 ? 1 : 0;
            }
        }
        Assert.True(light > 800, $"the label has glyphs ({light} light pixels)");
    }

    [Fact]
    public void A_game_folder_that_does_not_build_ends_the_run_naming_the_file()
    {
        File.WriteAllText(Path.Combine(game, "ui", "Base.xml"), "<package name=\"Base\"><component name=\"X\"><nonsense/></component></package>");
        var (code, output) = Run("--headless", "--frames", "2");
        Assert.Equal(GameFolderLaunch.BuildFailedExitCode, code);
        Assert.Contains("did not build", output);
        Assert.Contains("Base.xml", output);
    }

    [Fact]
    public void A_game_folder_without_a_configuration_runs_on_the_samples_defaults()
    {
        File.Delete(Path.Combine(game, "config", "android_cfg.json"));
        var (code, output) = Run("--headless", "--frames", "2");
        Assert.True(code == 0, output);
        Assert.Contains("has no config/android_cfg.json: using the sample's defaults", output);
        Assert.Contains("build configuration: AppVersion=1.0.0 ResVersion=1 ChannelId=1001", output);
    }

    private static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }
}
