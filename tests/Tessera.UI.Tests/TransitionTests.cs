using Tessera.UI.Transitions;

namespace Tessera.UI.Tests;

public sealed class TransitionTests
{
    private static (UiFixture Ui, UiComponent Panel, UiTransition In) Setup(params UiTransitionItem[] items)
    {
        var ui = new UiFixture();
        var panel = ui.Box("panel", 0, 0, 200, 100);
        panel.AddChild(ui.Rect("bg", 0, 0, 200, 100, Tessera.Engine.Content.Data.Color32.White));
        var transition = new UiTransition("in", items);
        panel.AddTransition(transition);
        ui.Root.AddChild(panel);
        return (ui, panel, transition);
    }

    [Fact]
    public void InReachesItsEndStateOnTheFrameClockAndCompletesOnce()
    {
        var (ui, panel, transition) = Setup(
            new UiTransitionItem("", UiTransitionProperty.Alpha, 0, 0.2f, 0, 1),
            new UiTransitionItem("bg", UiTransitionProperty.Y, 0.1f, 0.2f, -50, 0, UiEase.QuadOut));
        using var _ = ui;
        int completed = 0;
        transition.Play(() => completed++);
        Assert.Equal(0, panel.Alpha);
        Assert.Equal(0.3f, transition.TotalDuration, 4);

        ui.Host.StepFrames(3); // 0.075 s
        Assert.InRange(panel.Alpha, 0.35f, 0.40f);
        Assert.Equal(0, panel.GetChild("bg")!.Y); // its item has not started
        Assert.True(transition.IsPlaying);

        ui.Host.StepFrames(2); // 0.125 s: the second item has begun from its start value
        Assert.True(panel.GetChild("bg")!.Y < -30);
        ui.Host.StepFrames(7); // 0.3 s
        Assert.False(transition.IsPlaying);
        Assert.Equal(1, panel.Alpha);
        Assert.Equal(0, panel.GetChild("bg")!.Y);
        Assert.Equal(1, completed);
        ui.Host.StepFrames(4);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(true, false, 1f, 0)]
    [InlineData(true, true, 1f, 1)]
    [InlineData(false, false, 0.25f, 0)]
    public void StopEitherJumpsToTheEndOrStaysAndRunsTheCallbackOnlyWhenAsked(bool jumpToEnd, bool runCompleted, float alpha, int callbacks)
    {
        var (ui, panel, transition) = Setup(new UiTransitionItem("", UiTransitionProperty.Alpha, 0, 0.4f, 0, 1));
        using var _ = ui;
        int completed = 0;
        transition.Play(() => completed++);
        ui.Host.StepFrames(4); // 0.1 of 0.4 s
        transition.Stop(jumpToEnd, runCompleted);
        Assert.False(transition.IsPlaying);
        Assert.Equal(alpha, panel.Alpha, 3);
        Assert.Equal(callbacks, completed);
        ui.Host.StepFrames(20);
        Assert.Equal(callbacks, completed);
    }

    [Fact]
    public void DelayAndRepeatsLengthenThePlay()
    {
        var (ui, panel, transition) = Setup(new UiTransitionItem("", UiTransitionProperty.X, 0, 0.1f, 0, 100));
        using var _ = ui;
        int completed = 0;
        transition.Play(() => completed++, passes: 3, startAfter: 0.1f);
        ui.Host.StepFrames(4); // 0.1 s of delay
        Assert.Equal(0, panel.X);
        ui.Host.StepFrames(8); // two of three passes
        Assert.True(transition.IsPlaying);
        ui.Host.StepFrames(5);
        Assert.False(transition.IsPlaying);
        Assert.Equal(100, panel.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CompletionMayStartAnotherTransitionAndDisposingStopsWithoutCallback()
    {
        var (ui, panel, transition) = Setup(new UiTransitionItem("", UiTransitionProperty.Alpha, 0, 0.05f, 0, 1));
        using var _ = ui;
        var outTransition = new UiTransition("out", [new UiTransitionItem("", UiTransitionProperty.Alpha, 0, 0.05f, 1, 0)]);
        panel.AddTransition(outTransition);
        bool outDone = false;
        transition.Play(() => outTransition.Play(() => outDone = true));
        ui.Host.StepFrames(6);
        Assert.True(outDone);
        Assert.Equal(0, panel.Alpha);

        bool called = false;
        transition.Play(() => called = true);
        panel.Dispose();
        ui.Host.StepFrames(4);
        Assert.False(transition.IsPlaying);
        Assert.False(called);
        Assert.Equal(0, ui.Context.Transitions.Count);
    }

    [Fact]
    public void TimersCallLaterOnceAndRepeatUntilRemoved()
    {
        using var ui = new UiFixture();
        int once = 0, repeated = 0;
        Action tick = () => repeated++;
        ui.Context.Timers.After(0.1f, () => once++);
        ui.Context.Timers.Every(0.05f, 0, tick);
        ui.Host.StepFrames(3);
        Assert.Equal(0, once);
        ui.Host.StepFrames(1);
        Assert.Equal(1, once);
        Assert.Equal(2, repeated);
        ui.Context.Timers.Cancel(tick);
        ui.Host.StepFrames(8);
        Assert.Equal(1, once);
        Assert.Equal(2, repeated);
    }

    [Fact]
    public void ControllerPagesShowTheirObjectsAndButtonStatesFollowTheTouch()
    {
        using var ui = new UiFixture();
        var button = new UiButton(ui.Context);
        button.SetSize(100, 40);
        var controller = new UiController("button", ["normal", "pressed"]);
        button.AddController(controller);
        var up = ui.Rect("up", 0, 0, 100, 40, Tessera.Engine.Content.Data.Color32.White);
        var down = ui.Rect("down", 0, 0, 100, 40, Tessera.Engine.Content.Data.Color32.Black);
        up.SetVisibleOn(controller, "normal");
        down.SetVisibleOn(controller, "pressed");
        button.AddChild(up);
        button.AddChild(down);
        ui.Root.AddChild(button);
        Assert.True(up.IsShown);
        Assert.False(down.IsShown);
        ui.Stage.HandleTouch(1, Tessera.Engine.Input.TouchPhase.Began, new(10, 10));
        Assert.Equal("pressed", controller.CurrentPage);
        Assert.True(down.IsShown);
        ui.Stage.HandleTouch(1, Tessera.Engine.Input.TouchPhase.Ended, new(10, 10));
        Assert.Equal("normal", controller.CurrentPage);

        button.Mode = UiButtonMode.Toggle;
        ui.Tap(10, 10);
        Assert.True(button.Selected);
        Assert.Equal("pressed", controller.CurrentPage);
        ui.Tap(10, 10);
        Assert.False(button.Selected);
    }
}
