using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;

namespace Tessera.Engine.Raylib.Tests;

// The opener is the Linux desktop's; the fake opener is a shell script.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopUrlOpenerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-opener-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A stand-in for xdg-open that writes how many arguments it got and each on its own line.
    private string FakeOpener()
    {
        var script = Path.Combine(folder, "fake-open");
        File.WriteAllText(script, $"#!/bin/sh\n{{ echo \"$#\"; for a in \"$@\"; do echo \"$a\"; done; }} > '{folder}/args.part'\nmv '{folder}/args.part' '{folder}/args'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private string[] ArgumentsSeen()
    {
        var path = Path.Combine(folder, "args");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(path))
        {
            Assert.True(DateTime.UtcNow < until, "the opener never ran");
            Thread.Sleep(20);
        }
        return File.ReadAllLines(path);
    }

    [Theory]
    [InlineData("https://store.example/app?id=1&x=2")]
    [InlineData("https://store.example/a;touch PWNED;$(touch PWNED2)`touch PWNED3`|'\"")]
    [InlineData("--help")]
    public void TheAddressIsTheOnlyArgumentAndNoShellReadsIt(string address)
    {
        var log = new EngineLog();
        var url = address.Replace("PWNED", Path.Combine(folder, "pwned"));
        new DesktopUrlOpener(log, FakeOpener()).Open(url);
        Assert.Equal(["1", url], ArgumentsSeen());
        Assert.Empty(Directory.GetFiles(folder, "pwned*"));
    }

    [Fact]
    public void AMissingOpenerIsLoggedAndNothingThrows()
    {
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        new DesktopUrlOpener(log, Path.Combine(folder, "no-such-opener")).Open("https://store.example/");
        Assert.Contains(sink.Entries, e => e.Severity == LogSeverity.Error && e.Message.Contains("cannot open https://store.example/", StringComparison.Ordinal));
    }
}
