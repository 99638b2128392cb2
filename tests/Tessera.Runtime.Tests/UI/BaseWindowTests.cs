using Tessera.Runtime.Core;
using Tessera.Runtime.UI;
using Tessera.UI;

namespace Tessera.Runtime.Tests.UI;

public sealed class BaseWindowTests
{
    [Theory]
    [InlineData("Panel/Leaf", "Leaf")]
    [InlineData("Panel//Leaf", "Leaf")]
    [InlineData("/", "")]
    [InlineData("", null)]
    [InlineData("Panel/Nothing", null)]
    public void Paths_lead_to_components_below_the_content_pane(string path, string? found)
    {
        using var f = new WindowFixture();
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        var window = f.Manager.GetWindow("A")!;
        var result = window.GetUIObjectByPath(path);
        if (found is null)
        {
            Assert.Null(result);
            return;
        }
        Assert.Same(found.Length == 0 ? window.ContentPane : (UiObject?)result, result);
        Assert.Equal(found.Length == 0 ? window.ContentPane!.Name : found, result!.Name);
    }

    [Fact]
    public void Showing_without_a_root_logs_and_does_nothing()
    {
        using var f = new WindowFixture();
        var window = new BaseWindowLuaBridge("Orphan");
        window.Show();
        Assert.Contains(f.Log.Entries, e => e.Message == "窗口root节点为空");
        Assert.Null(window.Parent);
        Assert.Empty(f.TakeTrace());
    }

    [Fact]
    public void A_close_button_in_the_frame_closes_the_window_which_then_reads_hidden()
    {
        using var f = new WindowFixture();
        f.Run("Views.A = 'WithFrame'");
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        var window = f.Manager.GetWindow("A")!;
        Assert.NotNull(window.frame);
        window.closeButton!.Dispatch(Tessera.UI.Events.UiEventType.Click);
        Assert.True(window.IsDisposed);
        Assert.True(window.IsHide);
        Assert.False(window.IsClose);
        Assert.Null(f.Manager.GetWindow("A"));
        Assert.Contains("close A", f.TakeTrace());
    }
}

public sealed class WindowScriptTests
{
    [Fact]
    public void A_window_script_reaches_its_content_and_hears_its_clicks()
    {
        using var f = new WindowFixture();
        f.Run("""
            Views.A = 'WithFrame'
            local base = NewLuaWindow
            function NewLuaWindow(name)
              local t = base(name)
              local init = t.OnInit
              function t.OnInit(win)
                init(win)
                Found = win.contentPane:GetChild("frame").Name .. " " .. tostring(win.scriptName)
                win.contentPane:GetChild("frame"):GetChild("closeButton").OnClick:Add(function(e) Clicked = e.Type end)
              end
              return t
            end
            """);
        f.Manager.RegisterLuaWindowType("A", false, false);
        f.Manager.OpenWindow("A", UILayer.MainUI, null);
        Assert.Equal("frame A", f.Eval("Found"));
        f.Manager.GetWindow("A")!.closeButton!.Dispatch(Tessera.UI.Events.UiEventType.Click);
        Assert.NotNull(f.Eval("Clicked"));
        Assert.Null(f.Manager.GetWindow("A"));
    }

    [Fact]
    public void Scripts_drive_the_manager_and_the_quality_switch()
    {
        using var f = new WindowFixture();
        var launch = f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false });
        f.Run("""
            local m = UIManager.Singleton
            m:RegisterLuaWindowType("A", true, false)
            m:OpenWindow("A", UILayer.HUD, { from = "lua" })
            Open = m:IsWindowOpen("A")
            Launch.Singleton.isHighQuality = true
            """);
        Assert.Equal(true, f.Eval("Open"));
        Assert.True(launch.isHighQuality);
        Assert.Equal("lua", ((Tessera.Runtime.UI.BaseWindowLuaBridge)f.Manager.GetWindow("A")!).argTable!["from"]);
    }
}
