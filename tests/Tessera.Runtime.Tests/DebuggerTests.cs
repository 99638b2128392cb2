using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Tests;

public sealed class DebuggerTests
{
    [Theory]
    [InlineData(DebugLevel.NoOutput, new DebugMethod[0], 0)]
    [InlineData(DebugLevel.OnlyError, new DebugMethod[0], 8)]
    [InlineData(DebugLevel.AboveLog, new DebugMethod[0], 56)]
    [InlineData(DebugLevel.All, new DebugMethod[0], 63)]
    [InlineData(DebugLevel.Customize, new[] { DebugMethod.Log, DebugMethod.LogWarning }, 36)]
    [InlineData(DebugLevel.Customize, new DebugMethod[0], 0)]
    [InlineData(DebugLevel.OnlyError, new[] { DebugMethod.Log }, 8)] // the list counts only for Customize
    [InlineData((DebugLevel)0, new DebugMethod[0], 0)]
    [InlineData((DebugLevel)9, new DebugMethod[0], 0)]
    public void LevelsGiveTheirMasks(DebugLevel level, DebugMethod[] methods, int mask)
    {
        using var fixture = new RuntimeFixture();
        Debugger.SetDebugLevel(level, methods);
        Assert.Equal(mask, Debugger.Mask);
        Debugger.SetDebugLevel((int)level, methods.Select(m => (int)m).ToList());
        Assert.Equal(mask, Debugger.Mask);
    }

    [Fact]
    public void OnlyEnabledKindsReachTheEngineLog()
    {
        using var fixture = new RuntimeFixture();
        Debugger.SetDebugLevel(DebugLevel.OnlyError, null);
        Debugger.Log("plain");
        Debugger.LogWarning("warned");
        Debugger.LogError("failed");
        Debugger.LogErrorFormat("code {0}", 42);
        Debugger.LogException(new InvalidOperationException("thrown"));
        Assert.Equal(["failed", "code 42"], fixture.Log.Entries.Select(e => e.Message));
        Assert.All(fixture.Log.Entries, e => Assert.Equal(LogSeverity.Error, e.Severity));
    }

    [Fact]
    public void AssertionsTestTheirBitButWriteNothing()
    {
        using var fixture = new RuntimeFixture();
        Debugger.SetDebugLevel(DebugLevel.All, null);
        Assert.True(Debugger.CheckNeedDebug(DebugMethod.Assert));
        Debugger.Assert(false, "never shown");
        Debugger.AssertFormat(false, "{0}", 1);
        Debugger.LogAssertion("never shown");
        Assert.Empty(fixture.Log.Entries);
    }

    [Fact]
    public void TheEngineSwitchSilencesEvenEnabledKinds()
    {
        using var fixture = new RuntimeFixture();
        fixture.Host.Log.Enabled = false;
        Debugger.LogError("hidden");
        Assert.Empty(fixture.Log.Entries);
    }

    [Fact]
    public void ABadFormatStillLogsALine()
    {
        using var fixture = new RuntimeFixture();
        var context = new object();
        Debugger.LogFormat(context, "broken {1}", "only one");
        var entry = Assert.Single(fixture.Log.Entries);
        Assert.Contains("broken", entry.Message);
        Assert.Same(context, entry.Context);
    }

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(16 << 20, 65536, true)]
    public void AVeryLongMessageIsCutWithTheLengthLeftOut(int length, int kept, bool cut)
    {
        using var fixture = new RuntimeFixture();
        Debugger.SetDebugLevel(DebugLevel.All, []);
        Debugger.Log(new string('x', length));
        var message = fixture.Log.Entries.Last().Message;
        Assert.StartsWith(new string('x', kept), message);
        Assert.Equal(cut, message.EndsWith($"... ({length - kept} more characters left out)", StringComparison.Ordinal));
        Assert.True(message.Length < kept + 64);
    }
}
