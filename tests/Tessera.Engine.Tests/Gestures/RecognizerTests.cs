using Tessera.Engine.Gestures;
using Tessera.Engine.Headless;
using Tessera.Engine.Input;

namespace Tessera.Engine.Tests.Gestures;

public sealed class RecognizerTests
{
    private static (HeadlessHost Host, SyntheticInput Script, List<string> Journal) Start()
    {
        var host = new HeadlessHost();
        var script = new SyntheticInput();
        host.Input.AddSource(script);
        var journal = new List<string>();
        var obj = host.CreateObject("gestures");
        obj.AddComponent<DragRecognizer>().Gesture += g =>
            journal.Add($"drag {g.Phase} #{g.FingerId} {g.Position.X:0},{g.Position.Y:0} d{g.Delta.X:0},{g.Delta.Y:0}");
        obj.AddComponent<PinchRecognizer>().Gesture += g =>
            journal.Add($"pinch {g.Phase} #{g.FingerId0}+{g.FingerId1} dist {g.Distance:0} d{g.DistanceDelta:0} scale {g.Scale:0.00}");
        return (host, script, journal);
    }

    public static TheoryData<string, Action<SyntheticInput>, int, string[]> Cases => new()
    {
        {
            "a drag starts past its threshold and changes with each move",
            s => s.At(1).Pointer(100, 100).Press().At(2).Pointer(104, 100).At(3).Pointer(120, 100).At(4).Pointer(130, 90).At(5).Release(),
            6,
            ["drag Started #0 120,100 d20,0", "drag Changed #0 130,90 d10,-10", "drag Ended #0 130,90 d0,0"]
        },
        {
            "a press that never moves far is no drag",
            s => s.At(1).Pointer(100, 100).Press().At(2).Pointer(105, 100).At(3).Release(),
            4,
            []
        },
        {
            "the modifier at the press pinches with the mirrored touch",
            s => s.At(1).KeyDown(KeyCode.LeftControl).Pointer(200, 200).Press().At(2).Pointer(210, 200).At(3).Pointer(220, 200).At(4).Release(),
            5,
            ["pinch Started #0+1 dist 20 d20 scale 1.00", "pinch Changed #0+1 dist 40 d20 scale 2.00", "pinch Ended #0+1 dist 40 d0 scale 2.00"]
        },
        {
            "wheel notches pinch about the pointer",
            s => s.At(1).Pointer(640, 360).Wheel(1).At(3).Wheel(-2),
            14,
            ["pinch Started #0+1 dist 210 d10 scale 1.05", "pinch Changed #0+1 dist 190 d-20 scale 0.95", "pinch Ended #0+1 dist 190 d0 scale 0.95"]
        },
        {
            "two device fingers pinch, and a third is ignored",
            s => s.At(1).Touch(3, TouchPhase.Began, 100, 100).At(2).Touch(4, TouchPhase.Began, 200, 100)
                .At(3).Touch(4, TouchPhase.Moved, 300, 100).Touch(5, TouchPhase.Began, 0, 0)
                .At(4).Touch(3, TouchPhase.Ended, 100, 100),
            5,
            ["pinch Started #3+4 dist 200 d100 scale 2.00", "pinch Ended #3+4 dist 200 d0 scale 2.00"]
        },
        {
            "lost focus cancels a drag",
            s => s.At(1).Pointer(0, 0).Press().At(2).Pointer(50, 0).At(3).Focus(false),
            4,
            ["drag Started #0 50,0 d50,0", "drag Cancelled #0 50,0 d0,0"]
        },
        {
            "a lost touch cancels a pinch",
            s => s.At(1).Touch(1, TouchPhase.Began, 0, 0).Touch(2, TouchPhase.Began, 100, 0).At(2).Touch(2, TouchPhase.Moved, 150, 0)
                .At(3).Touch(2, TouchPhase.Canceled, 150, 0),
            4,
            ["pinch Started #1+2 dist 150 d50 scale 1.50", "pinch Cancelled #1+2 dist 150 d0 scale 1.50"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recognizers_report_the_phases_of_a_script_of_frames(string because, Action<SyntheticInput> write, int frames, string[] expected)
    {
        var (host, script, journal) = Start();
        using var _ = host;
        if (because.Contains("device"))
        {
            host.Input.Settings.TouchesFromPointer = false;
        }
        write(script);
        host.StepFrames(frames);
        Assert.True(expected.SequenceEqual(journal), because + ":\n" + string.Join("\n", journal));
    }
}
