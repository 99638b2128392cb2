using System.Text;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class LuaResLoaderTests
{
    private static string Text(byte[]? bytes) => bytes is null ? "<none>" : Encoding.UTF8.GetString(bytes);

    [Theory]
    [InlineData("ui/bag/BagWindow")]
    [InlineData("BagWindow")]
    [InlineData("BAGWINDOW")]
    [InlineData("x/BagWindow.lua")]
    public void A_name_is_found_without_folders_in_any_case(string request)
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_2", ("BagWindow.lua", "return 'bag'"));
        Assert.Equal("return 'bag'", Text(LuaResLoader.Singleton.ReadFile(request)));
        Assert.Contains("bagwindow.lua", LuaResLoader.Singleton.codeFileMap.Keys);
    }

    [Fact]
    public void Bundles_are_read_in_order_once_and_closed_keeping_their_objects()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_3", ("Shared.lua", "return 'logic 3'"));
        f.AddBundle("assets_config_1", ("Shared.lua", "return 'config 1'"), ("Table.lua", "return {}"));
        _ = LuaResLoader.Singleton;
        Assert.Equal(LuaResLoader.ScriptBundleNames.Select(n => n + ".aab"), f.Storage.BundlesOpened);
        Assert.Equal(new[] { "assets_logic_3.aab", "assets_config_1.aab" }, f.Storage.BundlesClosed);
        Assert.Equal("return 'logic 3'", Text(LuaResLoader.Singleton.ReadFile("Shared")));
        Assert.Contains(f.Runtime.Log.Entries, e => e.Message == "LuaResLoader!!!");
    }

    [Fact]
    public void An_update_root_override_replaces_a_bundle_copy_only_when_present_while_bundles_are_read()
    {
        using var f = new ScriptFixture();
        f.AddBundle("assets_logic_1", ("Fight.lua", "return 'bundle'"), ("Later.lua", "return 'bundle later'"));
        f.WriteUpdateScript("Fight.script", "return 'override'");
        var loader = LuaResLoader.Singleton;
        Assert.Equal("return 'override'", Text(loader.ReadFile("Fight")));

        f.WriteUpdateScript("Later.script", "return 'late override'");
        Assert.Equal("return 'bundle later'", Text(loader.ReadFile("Later")));
        loader.Dispose();
        loader.InitData();
        Assert.Equal("return 'late override'", Text(loader.ReadFile("Later")));
    }

    [Fact]
    public void The_update_root_keeps_the_requested_case_shadows_the_package_and_the_package_is_lower_cased()
    {
        using var f = new ScriptFixture();
        f.WriteUpdateScript("Foo.script", "return 'update Foo'");
        f.WritePackageScript("foo.script", "return 'package foo'");
        f.WritePackageScript("bar.script", "return 'package bar'");
        f.WritePackageScript("Baz.script", "return 'package Baz'");
        var loader = LuaResLoader.Singleton;
        Assert.Equal("return 'update Foo'", Text(loader.ReadFile("Foo")));
        Assert.Equal("return 'package bar'", Text(loader.ReadFile("Bar")));
        Assert.Null(loader.ReadFile("Baz")); // the package is looked up as baz.script
    }

    [Fact]
    public void Cached_names_never_reach_the_disk_again_until_the_cache_is_emptied()
    {
        using var f = new ScriptFixture();
        f.WritePackageScript("card.script", "return 1");
        var loader = LuaResLoader.Singleton;
        Assert.Equal("return 1", Text(loader.ReadFile("Card")));
        f.WriteUpdateScript("Card.script", "return 2");
        Assert.Equal("return 1", Text(loader.ReadFile("Card")));
        loader.Dispose();
        Assert.Equal("return 2", Text(loader.ReadFile("Card")));
    }

    [Fact]
    public void A_missing_script_is_logged_and_not_cached()
    {
        using var f = new ScriptFixture();
        var loader = LuaResLoader.Singleton;
        Assert.Null(loader.ReadFile("ui/Nowhere"));
        Assert.Contains(f.Runtime.Log.Entries, e => e.Message == "没有找到脚本:nowhere.lua");
        Assert.Null(loader.ReadFile(""));
        f.WritePackageScript("nowhere.script", "return 3");
        Assert.Equal("return 3", Text(loader.ReadFile("ui/Nowhere")));
    }

    [Fact]
    public void A_damaged_script_file_is_an_error_naming_the_file_and_nothing_is_cached()
    {
        using var f = new ScriptFixture();
        File.WriteAllBytes(f.UpdateRoot + "Broken.script", [1, 2, 3, 4, 5]);
        var loader = LuaResLoader.Singleton;
        var ex = Assert.Throws<InvalidDataException>(() => loader.ReadFile("Broken"));
        Assert.Contains("Broken.script", ex.Message);
        Assert.DoesNotContain("broken.lua", loader.codeFileMap.Keys);
    }

    [Fact]
    public void WriteFileBytes_enciphers_a_source_into_a_file_that_reads_back()
    {
        using var f = new ScriptFixture();
        var source = Path.Combine(f.Root, "Menu.lua");
        File.WriteAllText(source, "return 'menu'");
        var loader = LuaResLoader.Singleton;
        loader.WriteFileBytes(source, f.UpdateRoot + "Menu.script", true);
        Assert.NotEqual(File.ReadAllBytes(source), File.ReadAllBytes(f.UpdateRoot + "Menu.script"));
        Assert.Equal("return 'menu'", Text(loader.ReadFileBytes(f.UpdateRoot + "Menu.script", true)));
    }
}
