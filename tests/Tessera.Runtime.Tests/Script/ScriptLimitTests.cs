using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

/// <summary>The runtime's calls into scripts that never return or take too much memory end in errors that name them.</summary>
public sealed class ScriptLimitTests
{
    /// <summary>Moves one second each time it is read: a loop is past a 10 s limit after a few looks, whatever the machine.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private long ticks = 3_000_000_000;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Add(ref ticks, TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void ARunawayMainEndsWithAnErrorNamingMain()
    {
        using var f = new ScriptFixture();
        ScriptManager.Singleton.LuaClock = new SteppingClock();
        f.AddBundle("assets_logic_1", ("Main.lua", "local n = 0\nwhile true do n = n + 1 end"));
        var ex = Assert.Throws<LuaException>(() => ScriptManager.Singleton.Init());
        Assert.StartsWith("Main.lua:2: script call \"Main\" ran longer than the limit of 10 s", ex.Message);
    }

    public static TheoryData<string, string> RunawayCallbacks => new()
    {
        { "LuaUpdateManager.Singleton:InitLua(function() while true do end end)", "\"Update\"" },
        { "LuaUpdateManager.Singleton:InitLua(nil, nil, function() while true do end end)", "\"LateUpdate\"" },
    };

    [Theory]
    [MemberData(nameof(RunawayCallbacks))]
    public void ARunawayFrameFunctionIsLoggedWithItsNameAndTheFramesGoOn(string main, string named)
    {
        using var f = new ScriptFixture();
        ScriptManager.Singleton.LuaClock = new SteppingClock();
        f.AddBundle("assets_logic_1", ("Main.lua", main));
        f.Runtime.Host.CreateObject("Launch").AddComponent<LuaUpdateManager>();
        ScriptManager.Singleton.Init();
        // The same error again in the next frames is counted, and the count logged once a second has passed.
        f.Runtime.Host.StepFrames(5, 0.3);
        var errors = f.Runtime.Log.Entries.Where(e => e.Severity >= LogSeverity.Error && (e.Exception?.Message ?? e.Message).Contains("ran longer than the limit")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(named, e.Exception?.Message ?? e.Message));
        Assert.NotNull(errors[0].Exception);
        Assert.EndsWith("… repeated 3 times", errors[1].Message);
    }

    [Fact]
    public void TheMemoryLimitSettingReachesTheEnvironment()
    {
        using var f = new ScriptFixture();
        ScriptManager.Singleton.LuaMemoryLimit = 24L << 20;
        f.AddBundle("assets_logic_1", ("Main.lua", "Hog = {} for i = 1, 100 do Hog[i] = string.rep('z', 1 << 20) .. i end"));
        var ex = Assert.Throws<LuaException>(() => ScriptManager.Singleton.Init());
        Assert.Contains("not enough memory", ex.Message);
    }

    [Fact]
    public void AnEmptyScriptFileRunsAsAnEmptyScriptWithAWarningAndAPipeIsNeverRead()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Main.lua", "Got = require 'Blank' Piped = require 'Piped'"));
        File.WriteAllBytes(f.UpdateRoot + "Blank.script", []);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [f.UpdateRoot + "Piped.script"]))
        {
            mkfifo.WaitForExit();
        }
        var ex = Record.Exception(() => ScriptManager.Singleton.Init());
        Assert.Contains(f.Runtime.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Message.Contains($"script file {f.UpdateRoot}Blank.script is empty"));
        // The pipe is refused as a file, not waited on: require fails with the cause instead of blocking.
        Assert.NotNull(ex);
        Assert.Contains("not a regular file", ex.Message);
    }
}
