using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Gestures;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Input;
using Tessera.UI;

namespace Tessera.Runtime.Tests.Input;

public sealed class InputManagerTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly SyntheticInput script = new();
    private readonly List<string> journal = new();

    public InputManagerTests()
    {
        fixture.Host.Input.AddSource(script);
        fixture.Host.CreateObject("Launch").AddComponent<InputManagerDriver>();
    }

    public void Dispose() => fixture.Dispose();

    private static InputManager Manager => InputManager.Singleton;

    private long Frame => fixture.Host.Time.FrameCount;

    public static TheoryData<string, Action<SyntheticInput>, int, string[]> Cases => new()
    {
        {
            "a press and a release in one frame call down, then up, in that frame",
            s => s.At(2).Pointer(10, 20).Press().Release(),
            2,
            ["2 down 0 10,20", "2 up 0 10,20"]
        },
        {
            "held buttons call the mouse handler every frame, before the presses, with the axes",
            s => s.At(2).Pointer(100, 100).Press(1).At(3).Pointer(110, 90).At(4).Release(1),
            4,
            ["2 held 1 100,100 10,-10", "2 down 1 100,100", "3 held 1 110,90 1,1", "4 up 1 110,90"]
        },
        {
            "two held keys call the key handler twice a frame in key-code order",
            s => s.At(2).KeyDown(KeyCode.Z).KeyDown(KeyCode.A).At(3).KeyUp(KeyCode.Z).KeyUp(KeyCode.A),
            3,
            ["2 keydown A", "2 keydown Z", "2 key A", "2 key Z"]
        },
        {
            "fingers moving apart by 50 pixels after the first move zoom 0.3 (0.5 clamped), by 20 0.2, together by 20 -0.2",
            s => s.At(2).Touch(0, TouchPhase.Began, 100, 0).Touch(1, TouchPhase.Began, 200, 0)
                .At(3).Touch(1, TouchPhase.Moved, 210, 0)
                .At(4).Touch(1, TouchPhase.Moved, 260, 0)
                .At(5).Touch(1, TouchPhase.Moved, 280, 0)
                .At(6).Touch(1, TouchPhase.Moved, 260, 0),
            6,
            ["2 zoom 0", "3 zoom 0.1", "4 zoom 0.3", "5 zoom 0.2", "6 zoom -0.2"]
        },
        {
            "a resting pinch does not keep zooming, and one finger or three reset it",
            s => s.At(2).Touch(0, TouchPhase.Began, 0, 0).Touch(1, TouchPhase.Began, 100, 0)
                .At(3).Touch(1, TouchPhase.Moved, 120, 0)
                .At(5).Touch(2, TouchPhase.Began, 50, 50)
                .At(6).Touch(1, TouchPhase.Moved, 150, 0),
            6,
            ["2 zoom 0", "3 zoom 0.2", "4 zoom 0", "5 zoom 0", "6 zoom 0"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Handlers_see_each_frame_of_a_script(string because, Action<SyntheticInput> write, int frames, string[] expected)
    {
        bool zoom = because.Contains("zoom");
        fixture.Host.Input.Settings.TouchesFromPointer = !zoom;
        RecordEverything(zoom);
        write(script);
        fixture.Host.StepFrames(frames);
        Assert.True(expected.SequenceEqual(journal), because + ":\n" + string.Join("\n", journal));
    }

    private void RecordEverything(bool zoom)
    {
        Manager.RegisterMouseDownHandle((b, p) => journal.Add($"{Frame} down {b} {p.X:0},{p.Y:0}"));
        Manager.RegisterMouseUpHandle((b, p) => journal.Add($"{Frame} up {b} {p.X:0},{p.Y:0}"));
        Manager.RegisterMouseHandle((b, p, x, y, dt) => journal.Add($"{Frame} held {b} {p.X:0},{p.Y:0} {x:0},{y:0}"));
        Manager.RegisterKeyDownHandle(k => journal.Add($"{Frame} keydown {k}"));
        Manager.RegisterKeyHandle(k => journal.Add($"{Frame} key {k}"));
        if (zoom)
        {
            Manager.RegisterZoomHandle((z, dt) =>
            {
                if (Frame > 1)
                {
                    journal.Add($"{Frame} zoom {z:0.##}");
                }
            });
        }
    }

    [Fact]
    public void A_handler_that_unregisters_itself_stops_further_calls_and_unknown_removals_do_nothing()
    {
        var calls = new List<int>();
        InputManager.MouseCallback? once = null;
        once = (b, _, _, _, _) =>
        {
            calls.Add(b);
            Manager.UnRegisterMouseHandle(once!);
        };
        Manager.RegisterMouseHandle(once);
        Manager.UnRegisterKeyHandle(_ => { });           // from an empty kind
        Manager.UnRegisterSceneDragHandle(_ => { });     // never registered
        Manager.UnRegisterSceneSwipeHandle(_ => { });
        script.At(2).Press(0).Press(2);
        fixture.Host.StepFrames(3);
        Assert.Equal([0], calls);
        Assert.NotNull(Manager.drapEvt);
        Assert.NotNull(Manager.pinchEvt);
        Assert.False(Manager.IsInputMove || Manager.IsKeyMove || Manager.IsJoystickMove);
    }

    [Fact]
    public void Sending_a_mouse_down_without_handlers_writes_an_error_and_with_one_calls_it_as_button_0()
    {
        Manager.SendMouseDown(new Vector2(3, 4));
        Assert.Contains(fixture.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message == "onMouseDown is null");
        var seen = new List<(int, Vector2)>();
        Manager.RegisterMouseDownHandle((b, p) => seen.Add((b, p)));
        Manager.SendMouseDown(new Vector2(3, 4));
        Assert.Equal([(0, new Vector2(3, 4))], seen);
    }

    private UiGraph Panel(string name, float x, float y)
    {
        var panel = new UiGraph(RuntimeHost.Ui) { Name = name };
        panel.DrawRect(100, 100, 0, Color32.White, Color32.White);
        panel.SetPosition(x, y);
        RuntimeHost.Ui.Stage.Root.AddChild(panel);
        return panel;
    }

    [Fact]
    public void A_drag_begun_on_a_ui_panel_reaches_the_scene_only_with_its_end_and_one_begun_on_the_scene_in_full()
    {
        Panel("panel", 0, 0);
        fixture.Host.StepFrames(1); // the driver brings the recognizers and subscribes
        Manager.Init();              // again: still one subscription each
        Manager.RegisterSceneDragHandle(g => journal.Add($"{g.Phase}"));
        script.At(Frame + 1).Pointer(50, 50).Press().At(Frame + 2).Pointer(300, 300).At(Frame + 3).Pointer(400, 300).At(Frame + 4).Release()
            .At(Frame + 6).Pointer(500, 500).Press().At(Frame + 7).Pointer(600, 500).At(Frame + 8).Release();
        fixture.Host.StepFrames(9);
        Assert.Equal(["Ended", "Started", "Ended"], journal);
        Assert.Single(fixture.Host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<DragRecognizer>()));
    }

    [Fact]
    public void Touch_moves_report_each_ui_object_once_per_keyword_and_the_listeners_go_with_the_last_keyword()
    {
        Panel("btnA", 0, 0);
        Panel("btnB", 200, 0);
        Panel("other", 400, 0);
        InputManager.OnUITouchCallBack btn = o => journal.Add("btn " + o.Name);
        InputManager.OnUITouchCallBack b = o => journal.Add("B " + o.Name);
        Manager.RegisterUITouchMoveHandle("btn", btn);
        Manager.RegisterUITouchMoveHandle("B", b);
        fixture.Host.StepFrames(1);
        // Several moves over btnA, then over btnB and a plain object; a second touch begin re-adds the move listener.
        script.At(Frame + 1).Pointer(10, 10).Press().At(Frame + 2).Pointer(20, 10).At(Frame + 3).Pointer(30, 20)
            .At(Frame + 4).Pointer(250, 10).At(Frame + 5).Pointer(450, 10).At(Frame + 6).Release()
            .At(Frame + 7).Press().At(Frame + 8).Pointer(460, 20).At(Frame + 9).Pointer(20, 20).At(Frame + 10).Release();
        fixture.Host.StepFrames(11);
        Assert.Equal(["btn btnA", "btn btnB", "B btnB", "btn btnA"], journal);
        Assert.True(Manager.RegisterUITouch);

        Manager.UnRegisterUITouchMoveHandle("btn", btn);
        Manager.UnRegisterUITouchMoveHandle("B", b);
        Assert.False(Manager.RegisterUITouch);
        Assert.Null(Manager.OldTouchObj);
        Assert.True(RuntimeHost.Ui.Stage.Root.OnTouchMove.IsEmpty && RuntimeHost.Ui.Stage.Root.OnTouchBegin.IsEmpty);
    }

    [Fact]
    public void A_following_object_is_added_to_the_root_once_and_tracks_the_touch()
    {
        var first = new UiGraph(RuntimeHost.Ui) { Name = "first" };
        var second = new UiGraph(RuntimeHost.Ui) { Name = "second" };
        Manager.RegisterUITouchMoveHandle("none", _ => { });
        Manager.RegisterTouchFollow(first);
        Manager.RegisterTouchFollow(second);
        Assert.Same(RuntimeHost.Ui.Stage.Root, first.Parent);
        Assert.Null(second.Parent);
        Manager.RegisterTouchFollow(first);
        script.At(Frame + 1).Pointer(10, 10).Press().At(Frame + 2).Pointer(70, 40);
        fixture.Host.StepFrames(2);
        Assert.Equal((70f, 40f), (first.X, first.Y));
        Manager.UnRegisterTouchFollow();
        script.At(Frame + 1).Pointer(90, 90);
        fixture.Host.StepFrames(1);
        Assert.Equal((70f, 40f), (first.X, first.Y));
    }
}
