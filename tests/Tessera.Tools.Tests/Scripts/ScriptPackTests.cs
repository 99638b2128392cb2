using System.Text;
using Tessera.Runtime.Script;

namespace Tessera.Tools.Tests.Scripts;

public sealed class ScriptPackTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessera-pack-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData(false, "main.script", "bagwindow.script")]
    [InlineData(true, "Main.script", "BagWindow.script")]
    public void Pack_enciphers_every_script_flat_with_the_build_key(bool keepCase, string main, string bag)
    {
        Write("src/Main.lua", "return 'main'");
        Write("src/ui/bag/BagWindow.lua", "return 'bag'");
        Write("src/readme.txt", "not a script");
        var output = new StringWriter();
        var args = new List<string> { "script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out") };
        if (keepCase)
        {
            args.Add("--keep-case");
        }
        Assert.Equal(0, ToolCommandLine.Run([.. args], output));
        Assert.Equal(new[] { bag, main }.Order(), Directory.GetFiles(Path.Combine(root, "out")).Select(Path.GetFileName).Order());
        var key = Encoding.ASCII.GetBytes(ScriptKey.BuildDefault);
        Assert.Equal("return 'bag'", Encoding.UTF8.GetString(XXTEA.Decrypt(File.ReadAllBytes(Path.Combine(root, "out", bag)), key)));
        Assert.Contains("[2/2]", output.ToString());
    }

    [Fact]
    public void Bundle_mode_writes_one_script_bundle_of_the_sources_as_text_entries()
    {
        Write("src/Main.lua", "return 'main'");
        Write("src/ui/BagWindow.lua", "return 'bag'");
        Assert.Equal(0, ToolCommandLine.Run(["script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out"), "--bundle", "assets_logic_1"], new StringWriter()));
        var bundle = new Tessera.Engine.Content.Bundles.BundleManager().LoadFromFile(Path.Combine(root, "out", "assets_logic_1.aab"));
        var texts = bundle.LoadAllAssets<Tessera.Engine.Content.Data.TextData>().ToDictionary(t => t.Name, t => t.Text);
        Assert.Equal(new Dictionary<string, string> { ["BagWindow.lua"] = "return 'bag'", ["Main.lua"] = "return 'main'" }, texts);
        Assert.Equal(1, ToolCommandLine.Run(["script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out"), "--bundle", "../escape"], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void A_key_file_sets_the_key()
    {
        Write("src/Main.lua", "return 1");
        var keyFile = Write("key.txt", "Other.Key1\n");
        Assert.Equal(0, ToolCommandLine.Run(["script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out"), "--key-file", keyFile], new StringWriter()));
        var cipher = File.ReadAllBytes(Path.Combine(root, "out", "main.script"));
        Assert.Equal("return 1", Encoding.UTF8.GetString(XXTEA.Decrypt(cipher, "Other.Key1"u8.ToArray())));
    }

    [Theory]
    [InlineData("missing-source")]
    [InlineData("same-name")]
    [InlineData("bad-key")]
    public void Bad_input_ends_with_an_error_naming_the_cause(string fault)
    {
        var args = new List<string> { "script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out") };
        switch (fault)
        {
            case "same-name":
                Write("src/a/Card.lua", "");
                Write("src/b/card.lua", "");
                break;
            case "bad-key":
                Write("src/Main.lua", "");
                args.AddRange(["--key-file", Write("key.txt", "has spaces in it")]);
                break;
        }
        var error = new StringWriter();
        Assert.Equal(1, ToolCommandLine.Run([.. args], new StringWriter(), error));
        Assert.StartsWith("script pack: ", error.ToString());
        Assert.False(Directory.Exists(Path.Combine(root, "out")) && Directory.GetFiles(Path.Combine(root, "out")).Length > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_syntax_error_fails_the_pack_naming_file_and_line_and_writes_nothing(bool bundle)
    {
        Write("src/Main.lua", "return 1");
        Write("src/ui/Bag.lua", "local t = {\n  a = 1,\n  b = = 2\n}");
        var args = new List<string> { "script", "pack", Path.Combine(root, "src"), Path.Combine(root, "out") };
        if (bundle)
        {
            args.AddRange(["--bundle", "assets_logic_1"]);
        }
        var error = new StringWriter();
        Assert.Equal(1, ToolCommandLine.Run([.. args], new StringWriter(), error));
        Assert.Contains("ui/Bag.lua:3: unexpected symbol near '='", error.ToString());
        Assert.DoesNotContain("Main.lua", error.ToString());
        Assert.False(Directory.Exists(Path.Combine(root, "out")));
    }
}
