using Tessera.Engine.Graphics;
using Tessera.Runtime.Core;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Tests.UI;

public sealed class UiComponentTests
{
    [Fact]
    public void A_renderer_is_kept_one_step_below_the_one_it_follows_until_cleared()
    {
        using var f = new RuntimeFixture();
        var util = f.Host.CreateObject("util").AddComponent<UIUtil>();
        UIUtil.Singleton = null;
        Assert.Same(util, UIUtil.Singleton);
        var t1 = f.Host.CreateObject("t1").AddComponent<MeshRenderer>();
        var t2 = f.Host.CreateObject("t2").AddComponent<MeshRenderer>();
        t2.SortingOrder = 10;
        util.SetSynchroOrder(t1, t2);
        f.Host.StepFrames(1);
        Assert.Equal(9, t1.SortingOrder);
        f.Host.StepFrames(3);
        Assert.Single(f.Log.Entries, e => e.Message == "order_m_1.sortingOrder = 9");
        util.ClearSynchroOrder();
        t2.SortingOrder = 20;
        f.Host.StepFrames(1);
        Assert.Equal(9, t1.SortingOrder);
    }

    [Fact]
    public void Wrapped_effects_die_when_played_out_or_switched_off_unless_the_windows_below_are_being_hidden()
    {
        using var f = new RuntimeFixture();
        var quiet = f.Host.CreateObject("quiet");
        quiet.AddComponent<WrappedEffectTools>().PlayOverIsDestroy = true;
        f.Host.StepFrames(2);
        Assert.True(quiet.IsDestroyed); // no particle systems: played out at once

        var spared = f.Host.CreateObject("spared");
        var tools = spared.AddComponent<WrappedEffectTools>();
        tools.DisableIsDestroy = true;
        tools.effectWrapper = new Tessera.UI.UiGraph(Core.RuntimeHost.Ui);
        WrappedEffectTools.IgnoreDisableIsDestroy = true;
        try
        {
            spared.SetActive(false);
            f.Host.StepFrames(1);
            Assert.False(spared.IsDestroyed);
        }
        finally
        {
            WrappedEffectTools.IgnoreDisableIsDestroy = false;
        }
        spared.SetActive(true);
        spared.SetActive(false);
        f.Host.StepFrames(1);
        Assert.True(spared.IsDestroyed);
        Assert.True(tools.effectWrapper.IsDisposed);
    }
}

public sealed class BackdropTests
{
    private static int BlurBatches(WindowFixture f)
    {
        f.Ui.Stage.Render();
        int count = 0;
        foreach (var batch in f.Ui.Stage.DrawList.Batches)
        {
            count += batch.Blur > 0 ? 1 : 0;
        }
        return count;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_pop_up_with_a_backdrop_blurs_what_is_under_it_only_in_high_quality(bool high, int blurs)
    {
        using var f = new WindowFixture();
        f.Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false }).isHighQuality = high;
        var bloom = GrabBloomBackdrop.Create(f.Ui.Stage.Camera!);
        f.Run("Views.Pop = 'WithPopBg'");
        f.Manager.RegisterLuaWindowType("Below", false, false);
        f.Manager.RegisterLuaWindowType("Pop", false, false);
        f.Manager.OpenWindow("Below", UILayer.MainUI, null);
        f.Manager.OpenWindow("Pop", UILayer.Popup, null);
        f.Host.StepFrames(1);
        Assert.Equal(high, bloom.SceneObject.ActiveSelf);
        Assert.Equal(blurs, BlurBatches(f));
        if (high)
        {
            // The blur comes just before the pop-up's backdrop graph.
            var popBg = f.Manager.GetWindow("Pop")!.ContentPane!.GetChild("PopBg")!;
            Assert.Same(popBg, bloom.Paired);
            Assert.Equal(12, popBg.BackdropBlur);
        }
        f.Manager.CloseWindow("Pop");
        f.Host.StepFrames(1);
        Assert.False(bloom.SceneObject.ActiveSelf);
        Assert.Equal(0, BlurBatches(f));
    }

    [Fact]
    public void The_software_picture_of_a_backdrop_is_blurred()
    {
        using var f = new WindowFixture();
        var ui = f.Ui;
        var root = ui.Stage.Root;
        var left = new Tessera.UI.UiGraph(ui);
        left.DrawRect(640, 720, 0, default, new Tessera.Engine.Content.Data.Color32(255, 255, 255, 255));
        root.AddChild(left);
        var cover = new Tessera.UI.UiGraph(ui) { BackdropBlur = 12 };
        cover.DrawRect(1280, 720, 0, default, new Tessera.Engine.Content.Data.Color32(0, 0, 0, 0));
        root.AddChild(cover);
        ui.Stage.Render();
        var image = Tessera.UI.Rendering.UiSoftwareRasterizer.Render(ui.Stage.DrawList, 1280, 720, new Tessera.Engine.Content.Data.Color32(0, 0, 0, 255));
        byte At(int x) => image.Rgba[(360 * 1280 + x) * 4];
        Assert.Equal(255, At(600));
        Assert.InRange(At(640), 60, 200); // the sharp edge at 640 is spread over the blur
        Assert.Equal(0, At(700));
    }
}
