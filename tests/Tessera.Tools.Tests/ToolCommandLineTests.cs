using Tessera.Tools;

namespace Tessera.Tools.Tests;

public sealed class ToolCommandLineTests
{
    [Fact]
    public void UnknownVerbFailsWithHelpOnError()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommandLine.Run(["no-such-verb"], output, error);
        Assert.Equal(ToolCommandLine.UsageErrorExitCode, code);
        Assert.Contains("no-such-verb", error.ToString());
    }

    [Fact]
    public void VersionVerbIsDiscovered()
    {
        var output = new StringWriter();
        Assert.Equal(0, ToolCommandLine.Run(["version"], output));
        Assert.StartsWith("tessera ", output.ToString());
    }
}
