namespace Tessera.Tools.Tests;

public sealed class UiExportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-ui-export-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private const string Source = """
        <package name="Shop">
          <component name="BuyBtn" extends="button" title-field="NameTxt" width="100" height="40">
            <controller name="button" pages="normal,pressed"/>
            <text name="NameTxt" width="100" height="40" text="Buy"/>
          </component>
          <component name="Bar" extends="progressbar" width="100" height="10">
            <graph name="bar" width="100" height="10"/>
          </component>
          <component name="Item" width="100" height="100">
            <text name="PriceTxt" text="1"/>
          </component>
          <component name="Frame" width="10" height="10"/>
          <component name="Shop" width="400" height="300">
            <loader name="PicLoader" width="100" height="100"/>
            <richtext name="WordTxt" text="a"/>
            <input name="NameInput" width="100" height="30"/>
            <object name="BuyBtn" src="BuyBtn"/>
            <object name="Progress" src="Bar"/>
            <object name="Item" src="Item"/>
            <object name="Plain" src="Frame"/>
            <graph name="two words"/>
          </component>
        </package>
        """;

    private string Package(string xml)
    {
        var path = Path.Combine(folder, "Shop.xml");
        File.WriteAllText(path, xml);
        return path;
    }

    private (int Code, string Output, string Error) Export(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(["ui", "export", .. args, "--out", Path.Combine(folder, "gen"), "--namespace", "Game.Ui"], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void EachNamedChildBecomesAPropertyTypedByItsKind()
    {
        var source = Package(Source);
        Assert.Equal(0, Export(source, "Shop", "Item").Code);
        var text = File.ReadAllText(Path.Combine(folder, "gen", "UIExport_ShopByName.gen.cs"));
        Assert.Contains("namespace Game.Ui;", text);
        foreach (var property in new[]
        {
            "public UiLoader? PicLoader", "public UiRichTextField? WordTxt", "public UiInputText? NameInput",
            "public UiButton? BuyBtn", "public UiProgressBar? Progress", "public UIExport_ItemByName? Item", "public UiComponent? Plain",
        })
        {
            Assert.Contains(property + " { get; private set; }", text);
        }
        Assert.Contains("Item = root.GetChild(\"Item\") is UiComponent _item ? new UIExport_ItemByName(_item) : null;", text);
        Assert.DoesNotContain("two words", text);
        Assert.Contains("public UiTextField? PriceTxt", File.ReadAllText(Path.Combine(folder, "gen", "UIExport_ItemByName.gen.cs")));

        // Controllers are bound too.
        Assert.Equal(0, Export(source, "BuyBtn").Code);
        Assert.Contains("button = root.GetController(\"button\") as UiController;", File.ReadAllText(Path.Combine(folder, "gen", "UIExport_BuyBtnByName.gen.cs")));
    }

    [Fact]
    public void TheCheckNamesABoundChildThePackageLostAndAsksForAFreshExportOtherwise()
    {
        var source = Package(Source);
        Assert.Equal(0, Export(source, "Shop").Code);
        Assert.Equal(0, Export(source, "Shop", "--check").Code);

        Package(Source.Replace("""<richtext name="WordTxt" text="a"/>""", ""));
        var (code, _, error) = Export(source, "Shop", "--check");
        Assert.Equal(1, code);
        Assert.Contains("package \"Shop\", component \"Shop\" has no child \"WordTxt\", which UIExport_ShopByName binds", error);

        Package(Source.Replace("""<graph name="two words"/>""", """<graph name="Extra"/>"""));
        (code, _, error) = Export(source, "Shop", "--check");
        Assert.Equal(1, code);
        Assert.Contains("out of date", error);
        Assert.Contains("UIExport_ShopByName.gen.cs", error);
    }

    [Fact]
    public void AComponentThePackageLacksIsRefused()
    {
        var (code, _, error) = Export(Package(Source), "Shop", "Nope");
        Assert.Equal(1, code);
        Assert.Contains("package \"Shop\" has no component \"Nope\"", error);
        Assert.False(Directory.Exists(Path.Combine(folder, "gen")));
    }

    [Fact]
    public void TheRuntimesUpdateWindowBindingsMatchTheSamplePackage()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(root.FullName, "content", "sample")))
        {
            root = root.Parent!;
        }
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(["ui", "export", Path.Combine(root.FullName, "content/sample/ui/ResDownload.xml"), "ResDownload", "UpdateWindow", "Update",
            "--out", Path.Combine(root.FullName, "src/Tessera.Runtime/Update/Windows"), "--namespace", "Tessera.Runtime.Update.Windows", "--check"], output, error);
        Assert.True(code == 0, error.ToString());
    }
}
