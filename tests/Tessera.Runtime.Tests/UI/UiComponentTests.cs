using Tessera.Engine.Graphics;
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
