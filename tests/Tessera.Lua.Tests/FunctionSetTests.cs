namespace Tessera.Lua.Tests;

/// <summary>The one-reference ways of holding and calling functions against the per-function ones they stand for: the
/// same calls reach Lua, the same errors come back, the same fields count as absent.</summary>
public sealed class FunctionSetTests : IDisposable
{
    private const string Script = """
        Trace = {}
        T = {
          plain = function(...) Trace[#Trace + 1] = table.concat({ 'plain', ... }, ' ') end,
          boom = function() error('boom in a step') end,
          number = 5,
          callable = setmetatable({}, { __call = function() Trace[#Trace + 1] = 'called' end }),
        }
        setmetatable(T, { __index = function(_, k) return function() Trace[#Trace + 1] = 'inherited ' .. k end end })
        function MakeTable(name) return { name = name } end
        function MakeNumber() return 7 end
        function MakeNothing() end
        function Fail(name) error('no window ' .. name) end
        NotAFunction = { }
        """;

    private readonly LuaHost host = new();

    public FunctionSetTests() => host.DoString(Script, "sets.lua");

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Fields => new() { "plain", "boom", "number", "callable", "inherited", "missing" };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_field_called_through_a_set_does_what_the_field_called_alone_does(string field)
    {
        using var table = host.GetTable("T")!;
        var alone = Outcome(() =>
        {
            using var f = table.GetFunction(field);
            if (f is null)
            {
                return false;
            }
            f.Invoke("a", 1);
            return true;
        });
        using var set = table.GetFunctions("other", field);
        using (var f = table.GetFunction(field))
        {
            Assert.Equal(f is not null, set.Has(1));
        }
        var together = Outcome(() => set.TryInvoke(1, "a", 1));
        Assert.Equal(alone, together);
        Assert.False(set.Has(2));
        Assert.False(set.TryInvoke(-1));
    }

    [Fact]
    public void A_set_keeps_the_functions_it_read_and_goes_with_one_reference()
    {
        int before = host.LiveReferenceCount;
        using var table = host.GetTable("T")!;
        var set = table.GetFunctions("plain", "boom", "number");
        Assert.Equal(before + 2, host.LiveReferenceCount);
        host.DoString("T.plain = function() Trace[#Trace + 1] = 'replaced' end", "replace.lua");
        Assert.True(set.TryInvoke(0));
        Assert.Equal("plain", host.DoString("return Trace[#Trace]", "last.lua")[0]);
        set.Dispose();
        Assert.Equal(before + 1, host.LiveReferenceCount);
        Assert.False(set.TryInvoke(0));
        Assert.False(set.Has(0));
    }

    public static TheoryData<string> Globals => new() { "MakeTable", "MakeNumber", "MakeNothing", "Fail", "NotAFunction", "Missing" };

    [Theory]
    [MemberData(nameof(Globals))]
    public void A_global_called_by_name_does_what_a_held_function_does(string name)
    {
        int before = host.LiveReferenceCount;
        var held = Outcome(() =>
        {
            using var f = host.GetFunction(name);
            using var table = f?.Evaluate<string, LuaTable>("w");
            return (f is not null, table?["name"]);
        });
        var byName = Outcome(() =>
        {
            bool found = host.TryEvaluateGlobal<string, LuaTable>(name, "w", out var table);
            using (table)
            {
                return (found, table?["name"]);
            }
        });
        Assert.Equal(held, byName);
        Assert.Equal(before, host.LiveReferenceCount);
        Assert.Equal(0, host.State.GetTop());
    }

    private (T? Result, string? Error) Outcome<T>(Func<T> run)
    {
        host.DoString("Trace = {}", "reset.lua");
        try
        {
            var result = run();
            Assert.Equal(0, host.State.GetTop());
            using var trace = host.GetTable("Trace")!;
            return (result, string.Join("|", trace.Values()));
        }
        catch (LuaException ex)
        {
            Assert.Equal(0, host.State.GetTop());
            return (default, ex.Message);
        }
    }
}

internal static class TraceValues
{
    public static IEnumerable<object?> Values(this LuaTable table)
    {
        for (long i = 1; i <= table.Length; i++)
        {
            yield return table[i];
        }
    }
}
