namespace Tessera.Tools.Tests.Scripts;

/// <summary><c>tessera lua</c> as a child process: its exit status, arg, modules and stepped frame functions.</summary>
public sealed class LuaCommandTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-lua-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    public static TheoryData<string, int, string> Endings => new()
    {
        { "print('done')", 0, "done" },
        { "os.exit(7)", 7, "" },
        { "os.exit(true)", 0, "" },
        { "os.exit(false)", 1, "" },
        // os.exit inside pcall still ends the run with its status once the state is closed.
        { "pcall(os.exit, 5)", 5, "" },
        { "local function f() error('boom') end\nf()", 1, "boom.lua:1: boom" },
        { "local x = = 1", 1, "boom.lua:1: unexpected symbol" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Exit_status_follows_how_the_file_ends(string source, int code, string output)
    {
        var file = Write("boom.lua", source);
        var run = ChildRun.Tool("lua", file);
        Assert.True(code == run.Code, run.Output);
        Assert.Contains(output, run.Output);
        if (code == 1 && source.Contains("error", StringComparison.Ordinal))
        {
            Assert.Contains("stack traceback:", run.Output);
            Assert.Contains("in local 'f'", run.Output);
        }
    }

    [Fact]
    public void Missing_file_exits_2_naming_it()
    {
        var run = ChildRun.Tool("lua", Path.Combine(dir, "absent.lua"));
        Assert.Equal(2, run.Code);
        Assert.Contains("absent.lua", run.Output);
    }

    [Fact]
    public void Arg_modules_and_exported_types_are_those_of_the_client()
    {
        Write("helper.lua", "return { twice = function(x) return x * 2 end }");
        var file = Write("main.lua", """
            print("arg", arg[-4], arg[-3], arg[-2], arg[-1], arg[1], arg[2], arg[3], arg.n, select('#', ...), ...)
            print("arg0", arg[0])
            print("sibling", require("helper").twice(21))
            print("json", require("rapidjson").encode({ 1, 2 }))
            print("types", type(LuaUpdateManager), type(Debugger))
            """);
        // Words after the file are the script's, also those that look like options of the tool.
        var run = ChildRun.Tool("lua", "--frames", "1", file, "one", "--frames", "x");
        Assert.True(run.Code == 0, run.Output);
        Assert.Contains("arg\ttessera\tlua\t--frames\t1\tone\t--frames\tx\t3\t3\tone\t--frames\tx", run.Output);
        Assert.Contains("arg0\t" + file, run.Output);
        Assert.Contains("sibling\t42", run.Output);
        Assert.Contains("json\t[1,2]", run.Output);
        Assert.Contains("types\ttable\ttable", run.Output);
    }

    [Fact]
    public void Frame_functions_run_while_set_up_to_the_cap()
    {
        var file = Write("frames.lua", """
            local n, late = 0, 0
            LuaUpdateManager.Singleton:InitLua(function()
              n = n + 1
              if n == 4 then
                print("cleared after", n, late)
                LuaUpdateManager.Singleton:InitLua(nil, nil, nil)
              end
            end, nil, function() late = late + 1 end)
            """);
        var cleared = ChildRun.Tool("lua", file);
        Assert.True(cleared.Code == 0, cleared.Output);
        Assert.Contains("cleared after\t4\t3", cleared.Output);

        var capped = ChildRun.Tool("lua", "--frames", "2", file);
        Assert.True(capped.Code == 0, capped.Output);
        Assert.DoesNotContain("cleared after", capped.Output);
    }

    [Fact]
    public void An_error_in_a_frame_function_ends_the_run_with_1_and_its_traceback()
    {
        var file = Write("frame-error.lua", """
            local n = 0
            LuaUpdateManager.Singleton:InitLua(function()
              n = n + 1
              if n == 3 then error("third frame") end
            end)
            """);
        var run = ChildRun.Tool("lua", file);
        Assert.True(run.Code == 1, run.Output);
        Assert.Contains("frame-error.lua:4: third frame", run.Output);
        Assert.Contains("stack traceback:", run.Output);
    }
}
