using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Headless;
using Tessera.UI;
using Tessera.UI.Packages;

namespace Tessera.Tools.Tests;

public sealed class UiCommandTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessera-ui-tool-" + Guid.NewGuid().ToString("N"));

    public UiCommandTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string SampleUi()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample", "ui");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/sample/ui not found above the test folder");
    }

    [Fact]
    public void BuildWritesEveryPackageBundleAndTheClientSideRegistersThem()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outDir = Path.Combine(folder, "out");
        Assert.Equal(0, ToolCommandLine.Run(["ui", "build", SampleUi(), outDir], output, error));
        Assert.Equal("", error.ToString());
        foreach (var name in new[] { "base", "login", "resdownload", "deck" })
        {
            Assert.True(File.Exists(Path.Combine(outDir, $"fui_{name}.aab")), name);
            Assert.True(File.Exists(Path.Combine(outDir, $"fui_{name}_etc.aab")), name);
        }

        using var host = new HeadlessHost();
        using var context = new UiContext(host);
        foreach (var name in new[] { "Base", "Login" })
        {
            Assert.NotNull(UiPackageBundles.TryLoad(context, name, supportsAstc: false, outDir));
        }
        var layers = Assert.IsType<UiComponent>(context.Packages.Create("Base", "UILayer"));
        Assert.Equal(["Bottom", "MainUI", "HUD", "HUD1", "Popup", "Notice", "Guide", "Loading", "God"], layers.Children.Select(c => c.Name));
        Assert.All(layers.Children, layer => Assert.IsType<UiComponent>(layer));
        var login = Assert.IsType<UiWindow>(context.Packages.Create("Login", "LoginWindow"));
        Assert.IsType<UiInputText>(login.GetChild("NameInput"));
        Assert.IsType<UiButton>(login.GetChild("LoginBtn"));
    }

    [Fact]
    public void BuildReportsEveryProblemWithFileAndLineAndWritesNothing()
    {
        File.WriteAllText(Path.Combine(folder, "a.xml"), "<package name=\"A\">\n<image name=\"i\" file=\"missing.png\"/>\n<component name=\"C\">\n<object name=\"o\" src=\"Nope\"/>\n</component>\n</package>");
        var error = new StringWriter();
        var outDir = Path.Combine(folder, "out");
        Assert.Equal(1, ToolCommandLine.Run(["ui", "build", folder, outDir], new StringWriter(), error));
        var text = error.ToString();
        Assert.Contains("a.xml:2: image 'i'", text);
        Assert.Contains("a.xml:4: <object name=\"o\">", text);
        Assert.Contains("2 problem(s)", text);
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void PreviewWritesAPngOfTheComponent()
    {
        var png = Path.Combine(folder, "login.png");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ToolCommandLine.Run(["ui", "preview", Path.Combine(SampleUi(), "Login.xml"), "LoginWindow", "--png", png, "--width", "640", "--height", "480"], output, error));
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png));
        Assert.Equal(640, image.Width);
        // The window sits in the middle over the preview background.
        Assert.NotEqual(image.Data[(240 * 640 + 320) * 4], image.Data[(5 * 640 + 5) * 4]);

        Assert.Equal(1, ToolCommandLine.Run(["ui", "preview", Path.Combine(SampleUi(), "Login.xml"), "Ghost", "--png", png], output, error));
        Assert.Contains("has a component 'Ghost'", error.ToString());
    }

    [Fact]
    public void PreviewTakesTheClientsOptionNamesAndRefusesALanguageNoPackageHas()
    {
        var png = Path.Combine(folder, "login-ja.png");
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["ui", "preview", Path.Combine(SampleUi(), "Login.xml"), "LoginWindow", "--screenshot", png, "--window-size", "640x360"];
        Assert.Equal(2, ToolCommandLine.Run([.. args, "--lang", "xx"], output, error));
        Assert.Contains("--lang xx: no package of", error.ToString());
        Assert.Contains("they have ja, zh", error.ToString());
        Assert.False(File.Exists(png));

        Assert.True(ToolCommandLine.Run([.. args, "--lang", "ja"], output, error) == 0, error.ToString());
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png));
        Assert.Equal((640, 360), (image.Width, image.Height));
    }

    [Fact]
    public void PreviewWithoutADisplaySaysSoInOneLineAndStillWritesAPng()
    {
        var source = Path.Combine(SampleUi(), "Login.xml");
        var windowed = ChildRun.Tool(["ui", "preview", source, "LoginWindow", "--frames", "2"], withoutDisplay: true);
        Assert.Equal(3, windowed.Code);
        Assert.Equal(["No window can be opened: DISPLAY is not set. Give --png FILE to write the picture instead, or run inside xvfb-run."],
            windowed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var png = Path.Combine(folder, "headless.png");
        var pictured = ChildRun.Tool(["ui", "preview", source, "LoginWindow", "--png", png, "--width", "320", "--height", "240"], withoutDisplay: true);
        Assert.True(pictured.Code == 0, pictured.Output);
        Assert.Equal(320, StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(png)).Width);
    }

    [Fact]
    public void PreviewOpensTheComponentInAWindowFromABuiltBundle()
    {
        var outDir = Path.Combine(folder, "out");
        Assert.Equal(0, ToolCommandLine.Run(["ui", "build", SampleUi(), outDir], new StringWriter(), new StringWriter()));
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommandLine.Run(["ui", "preview", Path.Combine(outDir, "fui_deck.aab"), "DeckWindow", "--frames", "5", "--width", "640", "--height", "360"], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Contains("Deck/DeckWindow shown for 5 frames", output.ToString());
    }
}
