using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Packages;

namespace Tessera.Runtime.Tests.UI;

public sealed class WindowManagerTests
{
    private const string Extra = """<package name="Extra"><component name="X" width="1" height="1"/></package>""";

    [Theory]
    [InlineData("load load remove", 1, true, "")]
    [InlineData("load load remove remove", 0, false, "")]
    [InlineData("load load load force", 0, false, "")]
    [InlineData("remove", 0, false, "package:Extra have no ref info")]
    [InlineData("load empty", 1, true, "RemovePackage,packageName is null")]
    public void Packages_are_counted(string calls, int count, bool registered, string logged)
    {
        using var f = new WindowFixture(("Extra", Extra));
        foreach (var call in calls.Split(' '))
        {
            switch (call)
            {
                case "load": f.Manager.LoadPackage("Extra"); break;
                case "remove": f.Manager.RemovePackage("Extra", false); break;
                case "force": f.Manager.RemovePackage("Extra", true); break;
                case "empty": f.Manager.RemovePackage("", false); break;
            }
        }
        Assert.Equal(count, f.Manager.GetPackageRef("Extra"));
        Assert.Equal(registered, f.Ui.Packages.Find("Extra") is not null);
        if (logged.Length > 0)
        {
            Assert.Contains(f.Log.Entries, e => e.Message == logged);
        }
    }

    // The log names the file that was read: a broken copy in the update root falls back to the package's.
    [Theory]
    [InlineData("none", false)]
    [InlineData("good", true)]
    [InlineData("broken", false)]
    public void A_loaded_package_logs_the_file_it_came_from(string updateCopy, bool fromUpdateRoot)
    {
        using var f = new WindowFixture(("Extra", Extra));
        string fileName = UiPackageBundles.FileName("Extra", supportsAstc: false);
        string updatePath = IOTools.updateResBasePath + fileName;
        if (updateCopy == "good")
        {
            File.Copy(f.PackageRoot + fileName, updatePath);
        }
        else if (updateCopy == "broken")
        {
            File.WriteAllText(updatePath, "not a bundle");
        }
        f.Manager.LoadPackage("Extra");
        Assert.NotNull(f.Ui.Packages.Find("Extra"));
        string expected = fromUpdateRoot
            ? $"UI package Extra from the update root ({updatePath})"
            : $"UI package Extra from the package root ({f.PackageRoot + fileName})";
        Assert.Contains(f.Log.Entries, e => e.Message == expected);
    }

    [Fact]
    public void A_missing_package_bundle_keeps_its_count_and_makes_nothing()
    {
        using var f = new WindowFixture();
        f.Manager.LoadPackage("Nowhere");
        Assert.Equal(1, f.Manager.GetPackageRef("Nowhere"));
        Assert.Null(f.Manager.CreateUIPage("Nowhere", "X", false));
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("fui_nowhere_etc.aab"));
    }

    [Fact]
    public void Lua_calls_run_in_life_cycle_order_and_a_second_show_does_not_initialise_again()
    {
        using var f = new WindowFixture();
        var opened = new List<string>();
        EventAction onOpen = (_, name) => opened.Add((string)name!);
        EventDispatcher.Singleton.AddListener(EventID.WindowOpen, onOpen);
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        f.Manager.HideWindow("A");
        Assert.True(f.Manager.IsWindowInit("A"));
        Assert.False(f.Manager.IsWindowOpen("A"));
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        f.Manager.SendWindowMessage("A", 7, "seven");
        f.Manager.CloseWindow("A", true, true);
        Assert.Equal(["A", "A"], opened);
        Assert.Equal("new A|init A|shown A|hide A|shown A|msg A 7 seven|close A|hide A", string.Join("|", f.TakeTrace()));
    }

    [Fact]
    public void A_script_without_a_table_opens_an_empty_window_and_logs()
    {
        using var f = new WindowFixture();
        f.Run("Views.Empty = false");
        f.Manager.RegisterLuaWindowType("Empty", false, false);
        f.Manager.OpenWindow("Empty", UILayer.MainUI, null);
        Assert.True(f.Manager.IsWindowOpen("Empty"));
        Assert.Null(f.Manager.GetWindow("Empty")!.ContentPane);
        Assert.Contains(f.Log.Entries, e => e.Message == "lua ui 窗口返回错误：Empty");
    }

    [Fact]
    public void The_window_is_shown_on_its_layer_in_front_or_at_its_sorting_order()
    {
        using var f = new WindowFixture();
        foreach (var name in new[] { "A", "B" })
        {
            f.Manager.RegisterLuaWindowType(name, false, false);
            f.Manager.OpenWindow(name, UILayer.HUD, null);
        }
        var hud = f.Manager.GetLayerRoot(UILayer.HUD)!;
        Assert.Same(f.Manager.GetWindow("B"), hud.GetChildAt(hud.NumChildren - 1));
        f.Manager.OpenWindow("A", UILayer.HUD, null);
        Assert.Same(f.Manager.GetWindow("A"), hud.GetChildAt(hud.NumChildren - 1));
        Assert.Equal("A", f.Manager.GetTopWindow());
        f.Manager.OpenWindow("B", UILayer.HUD, true, 3, false, false, 0, null);
        Assert.Equal(3, f.Manager.GetOpenWindowSortingOrder("B"));
        Assert.Equal(-1, f.Manager.GetOpenWindowSortingOrder("Nobody"));
        Assert.Equal(UILayer.HUD, f.Manager.GetOpenWindowLayer("A"));
        Assert.Equal(UILayer.MainUI, f.Manager.GetOpenWindowLayer("Nobody"));
    }

    [Fact]
    public void Broadcasts_reach_only_the_hud_and_guide_layers()
    {
        using var f = new WindowFixture();
        foreach (var layer in Enum.GetValues<UILayer>())
        {
            f.Manager.RegisterLuaWindowType("W" + layer, false, false);
            f.Manager.OpenWindow("W" + layer, layer, null);
        }
        f.TakeTrace();
        f.Manager.SendBroadcastMessage(9, "x");
        Assert.Equal(["msg WHUD 9 x", "msg WHUD1 9 x", "msg WGuide 9 x"], f.TakeTrace());
    }

    [Fact]
    public void Top_window_falls_back_to_the_battle_hud_in_the_history()
    {
        using var f = new WindowFixture();
        f.Manager.RegisterLuaWindowType("BattleUIWindow", true, false);
        f.Manager.OpenWindow("BattleUIWindow", UILayer.MainUI, null);
        f.Manager.CloseWindow("BattleUIWindow", false, true);
        Assert.Null(f.Manager.GetWindow("BattleUIWindow"));
        Assert.Equal("BattleUIWindow", f.Manager.GetTopWindow());
    }

    [Fact]
    public void Shown_callbacks_run_once_each_and_the_open_callback_skips_passive_windows()
    {
        using var f = new WindowFixture();
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.RegisterLuaWindowType("MsgWaitingWindow", false, false);
        int shown = 0;
        Action once = () => shown++;
        f.Manager.SetOnShownComplete("A", once);
        f.Manager.SetOnShownComplete("A", once);
        f.Manager.SetOnShownComplete("Nobody", once);
        var opened = new List<string>();
        f.Manager.SetOpenWindowCallFunc(opened.Add);
        f.Manager.OpenWindow("MsgWaitingWindow", UILayer.Popup, null);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        Assert.Equal(1, shown);
        Assert.Equal(["A"], opened);
        int hidden = 0;
        f.Manager.SetOnHideComplete("A", () => hidden++);
        f.Manager.CloseWindow("A", true, false);
        f.Manager.CloseWindow("A", true, false);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void An_animated_close_waits_for_the_out_transition()
    {
        using var f = new WindowFixture();
        f.Run("Views.A = 'Animated'");
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        bool done = false;
        f.Manager.CloseWindow("A", () => done = true);
        Assert.True(f.Manager.IsWindowOpen("A"));
        Assert.Equal(0f, f.Manager.PlayCloseWindowAnim("A", 0, null)); // already playing: nothing new started, no wait added
        f.Host.StepFrames(10);
        Assert.True(f.Manager.IsWindowOpen("A"));
        f.Host.StepFrames(12);
        Assert.False(f.Manager.IsWindowInit("A"));
        Assert.True(done);
    }

    [Fact]
    public void Close_to_window_closes_everything_above_and_brings_it_back()
    {
        using var f = new WindowFixture();
        f.Run("Views.C = 'Animated'");
        foreach (var name in new[] { "A", "B", "C" })
        {
            f.Manager.RegisterLuaWindowType(name, name == "B", false);
            f.Manager.OpenWindow(name, UILayer.MainUI, null);
        }
        Assert.False(f.Manager.IsWindowOpen("A"));
        f.Manager.CloseToWindow("A");
        Assert.True(f.Manager.IsWindowOpen("C"));
        f.Host.StepFrames(25);
        Assert.Equal(["A"], f.Manager.windowList);
        Assert.True(f.Manager.IsWindowOpen("A"));
        Assert.False(f.Manager.IsWindowInit("B"));
        Assert.False(f.Manager.IsWindowInit("C"));
    }

    [Fact]
    public void Reopening_the_current_windows_clears_the_lua_windows_and_opens_them_bottom_first()
    {
        using var f = new WindowFixture();
        foreach (var name in new[] { "A", "B" })
        {
            f.Manager.RegisterLuaWindowType(name, false, false);
            f.Manager.OpenWindow(name, UILayer.MainUI, null);
        }
        f.TakeTrace();
        f.Manager.ReopenCurrentWindow();
        Assert.Equal("clear|close B|hide B|close A|hide A|new A|init A|shown A|new B|init B|shown B", string.Join("|", f.TakeTrace()));
        Assert.Equal(["A", "B"], f.Manager.windowList);
    }

    [Fact]
    public void Registering_a_runtime_class_over_a_live_window_is_refused()
    {
        using var f = new WindowFixture();
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        f.Manager.RegisterWindowType("A", typeof(BaseWindow));
        Assert.Contains(f.Log.Entries, e => e.Message == "注册的窗口已经被创建:A");
        Assert.True(f.Manager.winInfos["A"].isLua);
    }

    [Fact]
    public void Hiding_below_a_window_switches_off_the_earlier_ones_and_spares_their_effects()
    {
        using var f = new WindowFixture();
        foreach (var name in new[] { "A", "B", "C" })
        {
            f.Manager.RegisterLuaWindowType(name, false, false);
            f.Manager.OpenWindow(name, UILayer.MainUI, null);
        }
        f.Manager.HideBelowWindow("B");
        Assert.True(WrappedEffectTools.IgnoreDisableIsDestroy);
        Assert.Equal([false, true, true], new[] { "A", "B", "C" }.Select(n => f.Manager.GetWindow(n)!.Active));
        f.Manager.ShowBelowWindow("B");
        Assert.False(WrappedEffectTools.IgnoreDisableIsDestroy);
        Assert.True(f.Manager.GetWindow("A")!.Active);
    }
}

public sealed class WindowLanguageTests
{
    [Fact]
    public void A_language_bundle_switches_the_texts_of_windows_made_again()
    {
        using var f = new WindowFixture();
        f.Manager.RegisterLuaWindowType("A", true, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        string Hello() => ((Tessera.UI.UiTextField)f.Manager.GetWindow("A")!.ContentPane!.GetChild("Hello")!).Text;
        string before = Hello();
        Assert.NotEqual("你好", before);
        Assert.Contains("\"Test\":{\"hello\":", f.Manager.LoadLanguageText("zh"));

        Assert.True(f.Manager.UseLanguage("zh"));
        Assert.Equal(before, Hello()); // an open window keeps its texts
        f.Manager.ReopenCurrentWindow();
        Assert.Equal("你好", Hello());
        Assert.Equal("zh", f.Manager.GetLanguage());

        Assert.False(f.Manager.UseLanguage("xx"));
        Assert.Null(f.Manager.LoadLanguageText("xx"));
        Assert.Equal("zh", f.Manager.GetLanguage());
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("fui_xx.aab"));
    }

    // The texts scripts set themselves follow the switch too; a missing string or package shows its key.
    [Fact]
    public void Script_texts_come_from_the_language_in_use()
    {
        using var f = new WindowFixture();
        f.Manager.UseLanguage("ja");
        f.Manager.LoadPackage("Test");
        Assert.Equal("こんにちは", f.Eval("UIManager.Singleton:GetText('Test', 'hello')"));

        Assert.True(f.Manager.UseLanguage("zh"));

        Assert.Equal("你好", f.Eval("UIManager.Singleton:GetText('Test', 'hello')"));
        Assert.Equal("bye", f.Eval("UIManager.Singleton:GetText('Test', 'bye')"));
        Assert.Equal("hello", f.Eval("UIManager.Singleton:GetText('Nowhere', 'hello')"));
    }
}
