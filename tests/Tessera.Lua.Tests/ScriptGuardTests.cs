namespace Tessera.Lua.Tests;

/// <summary>What the host does to scripts that load precompiled chunks, take too much memory or never return.</summary>
public sealed class ScriptGuardTests : IDisposable
{
    private readonly LuaHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A clock that moves one second each time it is read, so a loop is past any limit after a few looks.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private long ticks = 917_000_000;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Add(ref ticks, TimeSpan.TicksPerSecond);
    }

    /// <summary>A clock that stands still unless the test moves it.</summary>
    private sealed class StillClock : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => 5_000;
    }

    public static TheoryData<string, string> Loaders => new()
    {
        { "load", "return load(dumped)" },
        { "load with mode b", "return load(dumped, 'x', 'b')" },
        { "load with an environment", "return load(dumped, 'x', 'bt', {})" },
        { "load through a reader", "local done = false return load(function() if done then return nil end done = true return dumped end)" },
        { "loadfile", "local f = io.open(path, 'wb') f:write(dumped) f:close() return loadfile(path)" },
    };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void ScriptsCannotLoadPrecompiledChunksUnlessTheHostAllowsThem(string what, string loader)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessera-dump-{Guid.NewGuid():N}.luac");
        try
        {
            host.DoString($"dumped = string.dump(function() return 7 end) path = [[{path}]]", "setup.lua");
            var refused = host.DoString($"local f, err = (function() {loader} end)() return f, err", "guard.lua");
            Assert.True(refused[0] is null, what + ": a function was made");
            Assert.Contains("attempt to load a binary chunk", (string)refused[1]!);

            host.AllowBinaryChunks = true;
            var allowed = host.DoString($"local f = (function() {loader} end)() return f()", "guard.lua");
            Assert.Equal(7L, allowed[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TextChunksStillLoadWithTheirEnvironmentAndAnExplicitNilOne()
    {
        var results = host.DoString(
            "local a = load('return 1 + 1')() " +
            "local b = load('return x', 'c', 't', { x = 5 })() " +
            "local ok = pcall(load('return x', 'c', 't', nil)) " +
            "return a, b, ok", "text.lua");
        Assert.Equal([2L, 5L, false], results);
    }

    [Fact]
    public void PastTheMemoryLimitAllocationFailsAsNotEnoughMemoryAndTheStateLivesOn()
    {
        host.MemoryLimit = 32L << 20;
        var failure = Assert.Throws<LuaException>(() =>
            host.DoString("local t = {} for i = 1, 1000 do t[i] = string.rep('x', 1 << 20) .. i end", "hog.lua"));
        Assert.Contains("not enough memory", failure.Message);
        Assert.True(host.MemoryUsed <= host.MemoryLimit, $"{host.MemoryUsed} bytes held");

        // The hog's garbage goes; the state runs code again.
        host.DoString("collectgarbage()", "gc.lua");
        Assert.True(host.MemoryUsed < 4L << 20, $"{host.MemoryUsed} bytes held after collecting");
        Assert.Equal(3L, host.DoString("return 1 + 2", "after.lua")[0]);
    }

    [Fact]
    public void OneStringLargerThanTheLimitIsRefusedAtOnce()
    {
        host.MemoryLimit = 16L << 20;
        var failure = Assert.Throws<LuaException>(() => host.DoString("return string.rep('y', 64 << 20)", "big.lua"));
        Assert.Contains("not enough memory", failure.Message);
    }

    [Fact]
    public void ARunawayCallEndsWithAnErrorNamingItAndLaterCallsRunAgain()
    {
        host.Clock = new SteppingClock();
        host.CallTimeLimit = TimeSpan.FromSeconds(10);
        host.NameNextCall("Main");
        var runaway = Assert.Throws<LuaException>(() => host.DoString("while true do end", "Main.lua"));
        Assert.Contains("Main.lua:1: script call \"Main\" ran longer than the limit of 10 s", runaway.Message);

        // A nested call from C# into Lua counts towards the outer call's time, and the name lasts for one call only.
        host.DoString("function Spin() while true do end end", "spin.lua");
        using var spin = host.GetFunction("Spin")!;
        var unnamed = Assert.Throws<LuaException>(() => spin.Invoke());
        Assert.Contains("a script call ran longer", unnamed.Message);

        Assert.Equal(4L, host.DoString("local n = 0 for i = 1, 4 do n = n + 1 end return n", "short.lua")[0]);
    }

    [Fact]
    public void ACallThatCatchesTheTimeErrorIsStoppedAgainOutsideItsCatch()
    {
        host.Clock = new SteppingClock();
        host.CallTimeLimit = TimeSpan.FromSeconds(10);
        var runaway = Assert.Throws<LuaException>(() =>
            host.DoString("while true do pcall(function() while true do end end) end", "stubborn.lua"));
        Assert.Contains("ran longer than the limit", runaway.Message);
    }

    [Fact]
    public void WithinTheLimitOrWithNoLimitLongWorkRunsToTheEnd()
    {
        host.Clock = new StillClock();
        host.CallTimeLimit = TimeSpan.FromSeconds(10);
        Assert.Equal(2_000_000L, host.DoString("local n = 0 for i = 1, 2000000 do n = n + 1 end return n", "long.lua")[0]);

        host.Clock = new SteppingClock();
        host.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(2_000_000L, host.DoString("local n = 0 for i = 1, 2000000 do n = n + 1 end return n", "long.lua")[0]);
    }
}
