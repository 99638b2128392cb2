using Tessera.Lua;
using Tessera.Lua.Modules;

namespace Tessera.Runtime.Tests.Script;

/// <summary>
/// The committed annotations of the native modules (docs/lua/modules.lua) against the modules a live state opens:
/// every function and field named there exists. (A function added to a module is not a failure here, so module work
/// is not held up; regenerating the file picks it up.)
/// </summary>
/// <remarks>Set TESSERA_WRITE_ANNOTATIONS=1 to write the file from the live modules after a module changes.</remarks>
public sealed class ModuleAnnotationTests
{
    private static readonly string[] Modules = ["lpeg", "re", "rapidjson", "pb", "pb.slice", "pb.buffer", "pb.conv", "pb.io", "protoc", "ffi"];

    private static string Render()
    {
        using var lua = new LuaHost();
        NativeModules.Register(lua, new NativeModuleOptions { LpegPath = Environment.GetEnvironmentVariable("TESSERA_LPEG_PATH") });
        lua.SetGlobal("MODULES", string.Join(" ", Modules));
        return (string)lua.DoString("""
            local out = { "---@meta", "-- The native modules scripts require by name, as a live state opens them (a test keeps this in step).", "" }
            for name in MODULES:gmatch("%S+") do
              local m = require(name)
              local class = name:gsub("%.", "_")
              out[#out + 1] = "---@class " .. class
              local keys = {}
              for k in pairs(m) do if type(k) == "string" then keys[#keys + 1] = k end end
              table.sort(keys)
              local functions = {}
              for _, k in ipairs(keys) do
                local kind = type(m[k])
                if kind == "function" then
                  functions[#functions + 1] = k
                elseif k:match("^[%a_][%w_]*$") then
                  out[#out + 1] = "---@field " .. k .. " " .. (kind == "number" and (math.type(m[k]) == "integer" and "integer" or "number") or kind)
                end
              end
              out[#out + 1] = "local " .. class .. " = {}"
              for _, k in ipairs(functions) do
                if k:match("^[%a_][%w_]*$") then
                  out[#out + 1] = "function " .. class .. "." .. k .. "(...) end"
                end
              end
              out[#out + 1] = "package.loaded[\"" .. name .. "\"] = " .. class
              out[#out + 1] = ""
            end
            return table.concat(out, "\n")
            """, "modules.lua")[0]!;
    }

    private static string FilePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return Path.Combine(dir.FullName, "docs", "lua", "modules.lua");
            }
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_module_annotations_name_what_the_modules_have()
    {
        var live = Render();
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_ANNOTATIONS") == "1")
        {
            File.WriteAllText(FilePath(), live);
        }

        static HashSet<string> Names(string text) => text.Split('\n')
            .Where(l => l.StartsWith("function ", StringComparison.Ordinal) || l.StartsWith("---@field ", StringComparison.Ordinal) || l.StartsWith("---@class ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1].Split('(')[0]).ToHashSet();
        var committed = File.ReadAllText(FilePath());
        var stale = Names(committed).Except(Names(live)).Order().ToList();

        Assert.True(stale.Count == 0, "docs/lua/modules.lua names what the modules no longer have (" + string.Join(", ", stale)
            + "); run this test with TESSERA_WRITE_ANNOTATIONS=1 and commit the file");
        Assert.Contains("function rapidjson.encode(...) end", committed);
    }
}
