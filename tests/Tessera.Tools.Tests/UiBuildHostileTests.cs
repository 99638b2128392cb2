using System.Text;

namespace Tessera.Tools.Tests;

/// <summary><c>tessera ui build</c> over sources a careless or hostile author could write: it ends in an error naming the
/// file and cause, or a build, with nothing written unless everything is valid.</summary>
public sealed class UiBuildHostileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-ui-hostile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Source => Path.Combine(dir, "src");

    private string Output => Path.Combine(dir, "out");

    private void Write(string file, string text)
    {
        Directory.CreateDirectory(Source);
        File.WriteAllText(Path.Combine(Source, file), text);
    }

    private (int Code, string Error) Build()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(["ui", "build", Source, Output], output, error);
        return (code, error.ToString());
    }

    private const string Fine = """<package name="Fine"><component name="Box" width="10" height="10"/></package>""";

    [Fact]
    public void ALongChainOfComponentsBuildsWithoutDeepRecursion()
    {
        var text = new StringBuilder("<package name=\"Chain\">");
        const int length = 20_000;
        for (int i = 0; i < length; i++)
        {
            text.Append($"<component name=\"C{i}\" width=\"10\" height=\"10\">");
            if (i + 1 < length)
            {
                text.Append($"<object name=\"o\" src=\"C{i + 1}\"/>");
            }
            text.Append("</component>");
        }
        Write("Chain.xml", text.Append("</package>").ToString());
        var (code, error) = Build();
        Assert.True(code == 0, error);
        Assert.True(File.Exists(Path.Combine(Output, "fui_chain.aab")));
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "a 300-character package name", $"<package name=\"{new string('p', 300)}\"><component name=\"A\" width=\"1\" height=\"1\"/></package>", "shorten the package name" },
        { "nesting 100,000 deep", "<package name=\"Deep\"><component name=\"C\" width=\"1\" height=\"1\">" + string.Concat(Enumerable.Repeat("<group name=\"g\">", 100_000)) + string.Concat(Enumerable.Repeat("</group>", 100_000)) + "</component></package>", "elements nest more than 64 deep" },
        { "a loop inside one package", "<package name=\"Loop\"><component name=\"A\" width=\"1\" height=\"1\"><object name=\"b\" src=\"B\"/></component><component name=\"B\" width=\"1\" height=\"1\"><object name=\"a\" src=\"A\"/></component></package>", "components contain each other: A -> B -> A" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AnInvalidSourceBesideAValidOneWritesNothing(string what, string source, string said)
    {
        Write("Fine.xml", Fine);
        Write("Bad.xml", source);
        var (code, error) = Build();
        Assert.True(code == 1, what + ": " + error);
        Assert.Contains(said, error);
        Assert.Contains("no package written", error);
        Assert.True(!Directory.Exists(Output) || Directory.GetFileSystemEntries(Output).Length == 0, what + ": something was written");
    }

    [Fact]
    public void ALoopThroughTwoPackagesIsCaughtAtBuild()
    {
        Write("Left.xml", """<package name="Left"><component name="L" width="1" height="1"><object name="r" src="pkg://Right/R"/></component></package>""");
        Write("Right.xml", """<package name="Right"><component name="R" width="1" height="1"><object name="l" src="pkg://Left/L"/></component></package>""");
        var (code, error) = Build();
        Assert.Equal(1, code);
        Assert.Contains("components of several packages contain each other: Left/L -> Right/R -> Left/L", error);
        Assert.Contains("Left.xml", error);
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void AnImageThatIsALinkToAnEndlessDeviceIsRefusedUnread()
    {
        Directory.CreateDirectory(Source);
        File.CreateSymbolicLink(Path.Combine(Source, "zero.png"), "/dev/zero");
        Write("Pics.xml", """<package name="Pics"><image name="z" file="zero.png"/><component name="A" width="1" height="1"/></package>""");
        var (code, error) = Build();
        Assert.Equal(1, code);
        Assert.Contains("zero.png", error);
        Assert.Contains("not a regular file", error);
    }
}
