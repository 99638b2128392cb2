using System.Reflection;
using Tessera.Lua;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

/// <summary>The export list against what the build bound and what the runtime marks as exported.</summary>
public sealed class ScriptExportListTests
{
    private static bool Marked(Type type) =>
        type.GetCustomAttribute<LuaExportAttribute>() is not null
        || type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly).Any(m => m.GetCustomAttribute<LuaExportAttribute>() is not null);

    [Fact]
    public void EveryExportedRuntimeTypeIsListed()
    {
        var missing = typeof(ScriptExportList).Assembly.GetTypes().Where(Marked).Except(ScriptExportList.ScriptCallableTypes).Select(t => t.FullName).ToList();

        Assert.True(missing.Count == 0, "exported but not in ScriptExportList.ScriptCallableTypes: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryListedTypeHasABindingAndIsBoundOnce()
    {
        var unbound = ScriptExportList.ScriptCallableTypes.Except(LuaExports.BoundTypes).Select(t => t.FullName).ToList();

        Assert.True(unbound.Count == 0, "listed without a binding: " + string.Join(", ", unbound));
        Assert.Equal(LuaExports.BoundTypes.Distinct().Count(), LuaExports.BoundTypes.Length);
    }

    [Fact]
    public void ListedEngineTypesAreReachableFromLuaAndBlackListedMembersAreNot()
    {
        using var fixture = new RuntimeFixture();
        using var lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        lua.SetGlobal("app", fixture.Host.Application);
        lua.SetGlobal("root", fixture.Host.Scenes.Active.CreateObject("hero"));

        var results = lua.DoString("""
            local t = root.Transform
            t.LocalPosition = Vector3.New(1, 2, 3) + Vector3.One * 2
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0)
            local p = t.Position
            local camera = root:AddComponent(Camera)
            return root.Name, p.X + p.Y + p.Z, root:GetComponent(Camera) == camera, app.Version == nil,
              pcall(function() return app.UrlOpener end)
            """, "export_list_test.lua");

        Assert.Equal("hero", results[0]);
        Assert.Equal(12.0, results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(false, results[3]);
        Assert.Equal(false, results[4]);
        Assert.Contains("ApplicationInfo has no member 'UrlOpener'", (string)results[5]!);
    }

    [Theory]
    [InlineData("app:OpenUrl('file:///etc/passwd')", "Only http and https addresses can be opened")]
    [InlineData("app:OpenUrl('javascript:alert(1)')", "Only http and https addresses can be opened")]
    [InlineData("app:OpenUrl('xdg-open; rm -rf ~')", "Only http and https addresses can be opened")]
    [InlineData("app:OpenUrl('https://example.com/', '--new-window')", "ApplicationInfo.OpenUrl: no overload takes (string, string); expected (string)")]
    public void OpenUrlFromLuaTakesOneHttpAddressAndNothingElse(string call, string error)
    {
        using var fixture = new RuntimeFixture();
        using var lua = new LuaHost();
        LuaExports.RegisterAll(lua);
        lua.SetGlobal("app", fixture.Host.Application);

        lua.DoString("app:OpenUrl('https://example.com/shop?item=1')", "open.lua");
        var ex = Assert.Throws<LuaException>(() => lua.DoString(call, "open.lua"));

        Assert.Contains(error, ex.Message);
        Assert.Equal(["https://example.com/shop?item=1"], fixture.Host.Application.OpenedUrls);
    }
}
