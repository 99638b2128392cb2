using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Input;
using Tessera.UI.Events;

namespace Tessera.UI.Tests;

public sealed class EventTests
{
    [Fact]
    public void ClickTravelsRootToButtonInCaptureThenBackInBubble()
    {
        using var ui = new UiFixture();
        var window = new UiWindow(ui.Context) { Name = "win" };
        window.SetSize(400, 300);
        var button = new UiButton(ui.Context) { Name = "btn" };
        button.SetPosition(50, 50);
        button.SetSize(100, 40);
        window.AddChild(button);
        ui.Root.AddChild(window);
        var journal = new List<string>();
        foreach (var obj in new UiObject[] { ui.Root, window, button })
        {
            var name = obj.Name;
            obj.OnClick.AddCapturing(e => journal.Add($"{name}.capture"));
            obj.OnClick.Add(e => journal.Add($"{name}.bubble:{e.Target.Name}"));
        }

        ui.Tap(60, 60);

        Assert.Equal(["UiRoot.capture", "win.capture", "btn.capture", "btn.bubble:btn", "win.bubble:btn", "UiRoot.bubble:btn"], journal);
    }

    [Fact]
    public void StopPropagationInCaptureKeepsTheEventFromTheTarget()
    {
        using var ui = new UiFixture();
        var box = ui.Box("box", 0, 0, 200, 200);
        var inner = ui.Rect("inner", 10, 10, 50, 50, Color32.White);
        box.AddChild(inner);
        ui.Root.AddChild(box);
        int reached = 0;
        box.OnTouchBegin.AddCapturing(e => e.StopPropagation());
        inner.OnTouchBegin.Add(_ => reached++);
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(20, 20));
        Assert.Equal(0, reached);
    }

    [Theory]
    [InlineData(60, 60, true)]   // released on the button
    [InlineData(300, 300, false)] // released elsewhere: no click
    [InlineData(64, 60, true)]    // a small slip still clicks
    public void ClickNeedsTheEndOnTheTouchedObject(float endX, float endY, bool clicked)
    {
        using var ui = new UiFixture();
        var button = ui.Rect("b", 50, 50, 100, 40, Color32.White);
        ui.Root.AddChild(button);
        int clicks = 0, ends = 0;
        button.OnClick.Add(_ => clicks++);
        button.OnTouchEnd.Add(_ => ends++);
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(60, 60));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(endX, endY));
        ui.Stage.HandleTouch(1, TouchPhase.Ended, new Vector2(endX, endY));
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(1, ends); // the end reaches the touched object wherever the touch went
    }

    [Fact]
    public void HitTestSkipsHiddenUntouchableAndInactiveObjectsAndHonoursClipping()
    {
        using var ui = new UiFixture();
        var back = ui.Rect("back", 0, 0, 100, 100, Color32.White);
        var front = ui.Rect("front", 0, 0, 100, 100, Color32.White);
        ui.Root.AddChild(back);
        ui.Root.AddChild(front);
        var point = new Vector2(50, 50);
        Assert.Same(front, ui.Stage.HitTest(point));
        front.Visible = false;
        Assert.Same(back, ui.Stage.HitTest(point));
        front.Visible = true;
        front.Touchable = false;
        Assert.Same(back, ui.Stage.HitTest(point));
        front.Touchable = true;
        front.SetActive(false);
        Assert.Same(back, ui.Stage.HitTest(point));
        back.SetActive(false);
        Assert.Null(ui.Stage.HitTest(point));

        var clip = ui.Box("clip", 200, 200, 50, 50);
        clip.ClipChildren = true;
        clip.AddChild(ui.Rect("wide", 0, 0, 200, 50, Color32.White));
        ui.Root.AddChild(clip);
        Assert.NotNull(ui.Stage.HitTest(new Vector2(220, 220)));
        Assert.Null(ui.Stage.HitTest(new Vector2(300, 220))); // the child reaches there, but is cut off
    }

    [Fact]
    public void DraggingMovesTheDraggableAndCancelsTheClick()
    {
        using var ui = new UiFixture();
        var card = ui.Rect("card", 100, 100, 80, 80, Color32.White);
        card.Draggable = true;
        ui.Root.AddChild(card);
        var journal = new List<string>();
        card.OnDragStart.Add(_ => journal.Add("start"));
        card.OnDragEnd.Add(_ => journal.Add("end"));
        card.OnClick.Add(_ => journal.Add("click"));
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(110, 110));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(130, 140));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(150, 160));
        ui.Stage.HandleTouch(1, TouchPhase.Ended, new Vector2(150, 160));
        Assert.Equal(new Vector2(140, 150), card.Position);
        Assert.Equal(["start", "end"], journal);
    }

    [Fact]
    public void PreventedDragStartLetsAnotherObjectBeDragged()
    {
        // What a window's drag area does: cancel its own drag and drag the whole window with the same touch.
        using var ui = new UiFixture();
        var window = new UiWindow(ui.Context);
        window.SetSize(300, 200);
        var dragArea = ui.Rect("dragArea", 0, 0, 300, 30, Color32.White);
        dragArea.Draggable = true;
        window.AddChild(dragArea);
        ui.Root.AddChild(window);
        dragArea.OnDragStart.Add(e =>
        {
            e.PreventDefault();
            ui.Stage.StartDrag(window, e.TouchId);
        });
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(10, 10));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(40, 10));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(60, 20));
        ui.Stage.HandleTouch(1, TouchPhase.Ended, new Vector2(60, 20));
        Assert.Equal(Vector2.Zero, dragArea.Position);
        Assert.Equal(new Vector2(20, 10), window.Position); // moves from the moment the drag started
    }

    [Fact]
    public void CapturedTouchKeepsReportingOutsideTheObject()
    {
        using var ui = new UiFixture();
        var knob = ui.Rect("knob", 0, 0, 20, 20, Color32.White);
        var other = ui.Rect("other", 100, 0, 20, 20, Color32.White);
        ui.Root.AddChild(knob);
        ui.Root.AddChild(other);
        var moves = new List<Vector2>();
        other.OnTouchBegin.Add(e => e.KeepTouch());
        knob.OnTouchMove.Add(e => moves.Add(e.Position));
        // A touch that begins on "other" does not reach "knob" ...
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(105, 5));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(5, 5));
        Assert.Empty(moves);
        // ... but one that begins on the knob and captures does, wherever it goes.
        knob.OnTouchBegin.Add(e => e.KeepTouch());
        ui.Stage.HandleTouch(2, TouchPhase.Began, new Vector2(5, 5));
        ui.Stage.HandleTouch(2, TouchPhase.Moved, new Vector2(500, 400));
        Assert.Equal([new Vector2(500, 400)], moves);
    }

    [Theory]
    [InlineData(true, "b")]
    [InlineData(false, "a")]
    public void TouchBringsAWindowToTheFrontOnlyWithTheSwitchOn(bool bringToFront, string topName)
    {
        using var ui = new UiFixture();
        ui.Context.BringWindowToFrontOnClick = bringToFront;
        var a = new UiWindow(ui.Context) { Name = "a" };
        var b = new UiWindow(ui.Context) { Name = "b" };
        foreach (var w in new[] { a, b })
        {
            w.SetSize(100, 100);
            w.AddChild(ui.Rect("bg", 0, 0, 100, 100, Color32.White));
        }
        b.SetPosition(50, 0);
        ui.Root.AddChild(b);
        ui.Root.AddChild(a); // a on top, overlapping b at x 50..100
        ui.Tap(120, 50);     // only b is there
        Assert.Equal(topName, ((UiWindow)ui.Root.GetChildAt(ui.Root.NumChildren - 1)).Name);
        Assert.Equal(bringToFront, b.IsTop);
    }

    [Fact]
    public void SortingOrderKeepsHigherObjectsInFrontOfLaterSiblings()
    {
        using var ui = new UiFixture();
        var top = ui.Rect("top", 0, 0, 10, 10, Color32.White);
        top.SortingOrder = 5;
        ui.Root.AddChild(top);
        var later = ui.Rect("later", 0, 0, 10, 10, Color32.White);
        ui.Root.AddChild(later);
        Assert.Same(top, ui.Root.GetChildAt(1));
        ui.Root.SetChildIndex(later, 5);
        Assert.Same(top, ui.Root.GetChildAt(1));
        later.SortingOrder = 6;
        Assert.Same(later, ui.Root.GetChildAt(1));
    }

    [Fact]
    public void FocusGoesToTheTouchedInputAndLeavesOnATouchElsewhere()
    {
        using var ui = new UiFixture();
        var input = new UiInputText(ui.Context) { Name = "name" };
        input.SetSize(200, 40);
        ui.Root.AddChild(input);
        ui.Root.AddChild(ui.Rect("elsewhere", 300, 0, 50, 50, Color32.White));
        var journal = new List<string>();
        input.OnFocusIn.Add(_ => journal.Add("in"));
        input.OnFocusOut.Add(_ => journal.Add("out"));
        ui.Tap(10, 10);
        Assert.True(input.IsFocused);
        ui.Tap(310, 10);
        Assert.False(input.IsFocused);
        Assert.Equal(["in", "out"], journal);
    }

    [Fact]
    public void StageEventsFollowTheSubtreeOnAndOff()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("p", 0, 0, 10, 10);
        var child = ui.Rect("c", 0, 0, 5, 5, Color32.White);
        parent.AddChild(child);
        var journal = new List<string>();
        child.OnAddedToStage.Add(_ => journal.Add("added"));
        child.OnRemovedFromStage.Add(_ => journal.Add("removed"));
        ui.Root.AddChild(parent);
        Assert.True(child.OnStage);
        parent.RemoveFromParent();
        Assert.False(child.OnStage);
        Assert.Equal(["added", "removed"], journal);
    }

    [Fact]
    public void MouseInputFromTheBackendBecomesAClickAtTheSameWindowPoint()
    {
        using var ui = new UiFixture();
        var button = ui.Rect("b", 100, 600, 100, 50, Color32.White); // near the bottom of the 720-high window
        ui.Root.AddChild(button);
        int clicks = 0;
        button.OnClick.Add(_ => clicks++);
        long frame = ui.Host.Time.FrameCount;
        // The backend reports the pointer in window pixels from the top left, as the stage draws.
        ui.Host.HeadlessBackend.QueueInput(frame + 1, input =>
        {
            input.SetPointer(new Vector2(150, 620));
            input.PressButton(0);
        });
        ui.Host.HeadlessBackend.QueueInput(frame + 2, input => input.ReleaseButton(0));
        ui.Host.StepFrames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void OnePinchingPressIsOneUiTouchAndDeviceTouchesKeepTheirIds()
    {
        using var ui = new UiFixture();
        var begun = new List<int>();
        ui.Root.OnTouchBegin.Add(e => begun.Add(e.TouchId));
        var script = new SyntheticInput();
        ui.Host.Input.AddSource(script);
        long frame = ui.Host.Time.FrameCount;
        // The modifier makes a second, mirrored touch for the scene; the stage takes the pointer alone.
        script.At(frame + 1).KeyDown(KeyCode.LeftControl).Pointer(300, 300).Press().At(frame + 2).Pointer(340, 300).Release();
        ui.Host.StepFrames(3);
        Assert.Equal([0], begun);

        begun.Clear();
        ui.Host.Input.Settings.TouchesFromPointer = false;
        script.At(ui.Host.Time.FrameCount + 1).Press().Touch(3, TouchPhase.Began, 10, 10).Touch(5, TouchPhase.Began, 20, 20);
        ui.Host.StepFrames(1);
        Assert.Equal([3, 5], begun);
    }

    [Fact]
    public void RootFitsTheDesignResolutionIntoTheLetterboxedWindowAndTouchesFollowIt()
    {
        using var ui = new UiFixture();
        ui.Host.Screen.SetSize(1920, 1200); // 1.5 times the design, with 60-pixel bars above and below
        ui.Host.StepFrames(1);
        Assert.Equal(1.5f, ui.Root.ContentScale);
        Assert.Equal(new Vector2(1280, 720), new Vector2(ui.Root.Width, ui.Root.Height));
        Assert.Equal(new Vector2(100, 100), ui.Stage.WindowToStage(new Vector2(150, 210)));
        var button = ui.Rect("b", 90, 90, 20, 20, Color32.White);
        ui.Root.AddChild(button);
        Assert.Same(button, ui.Stage.HitTest(ui.Stage.WindowToStage(new Vector2(150, 210))));
        ui.Stage.Render();
        var first = ui.Stage.DrawList.Vertices[0];
        Assert.Equal(new Vector2(135, 195), new Vector2(first.X, first.Y)); // drawn in window pixels
    }
}
