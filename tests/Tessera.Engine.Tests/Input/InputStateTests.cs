using System.Numerics;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Input;

namespace Tessera.Engine.Tests.Input;

public sealed class InputStateTests
{
    private static (HeadlessHost Host, SyntheticInput Script) Start(InputSettings? settings = null)
    {
        var host = new HeadlessHost(new HostSettings { Input = settings ?? new InputSettings() });
        var script = new SyntheticInput();
        host.Input.AddSource(script);
        return (host, script);
    }

    private static string Describe(InputState input) =>
        string.Join(" ", input.Touches.OrderBy(t => t.FingerId).Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}"));

    // Runs frames 1..n and writes down the touches each frame shows.
    private static List<string> TouchesByFrame(HeadlessHost host, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.StepFrames(1);
            seen.Add(Describe(host.Input));
        }
        return seen;
    }

    public static TheoryData<string, Action<SyntheticInput>, string[]> PointerTouchCases => new()
    {
        {
            "the primary button is touch 0",
            s => s.At(1).Pointer(100, 100).Press().At(2).Pointer(130, 100).At(4).Release(),
            ["0:Began@100,100", "0:Moved@130,100", "0:Stationary@130,100", "0:Ended@130,100", ""]
        },
        {
            "the modifier held at the press adds touch 1 mirrored about the press point",
            s => s.At(1).KeyDown(KeyCode.LeftControl).Pointer(200, 200).Press().At(2).KeyUp(KeyCode.LeftControl).Pointer(230, 190).At(3).Release(),
            ["0:Began@200,200 1:Began@200,200", "0:Moved@230,190 1:Moved@170,210", "0:Ended@230,190 1:Ended@170,210", ""]
        },
        {
            "a press and a release in one frame still begin and end the touch",
            s => s.At(1).Pointer(50, 60).Press().Release(),
            ["0:Began@50,60", "0:Ended@50,60", ""]
        },
        {
            "a wheel notch lands two touches, then spreads them by 10 pixels a notch, and they lift once the wheel rests",
            s => s.At(1).Pointer(640, 360).Wheel(1).At(2).Wheel(2),
            ["0:Began@540,360 1:Began@740,360", "0:Moved@525,360 1:Moved@755,360", .. Enumerable.Repeat("0:Stationary@525,360 1:Stationary@755,360", 7), "0:Ended@525,360 1:Ended@755,360", ""]
        },
        {
            "a press during a wheel pinch cancels the wheel's touches first",
            s => s.At(1).Pointer(640, 360).Wheel(-1).At(2).Press(),
            ["0:Began@540,360 1:Began@740,360", "0:Began@640,360 1:Canceled@740,360", "0:Stationary@640,360"]
        },
        {
            "losing the focus cancels a held touch and releases the button",
            s => s.At(1).Pointer(10, 10).Press().At(2).Focus(false),
            ["0:Began@10,10", "0:Canceled@10,10", ""]
        },
    };

    [Theory]
    [MemberData(nameof(PointerTouchCases))]
    public void Desktop_pointer_makes_touches(string because, Action<SyntheticInput> write, string[] expected)
    {
        var (host, script) = Start();
        using var _ = host;
        write(script);
        Assert.True(expected.SequenceEqual(TouchesByFrame(host, expected.Length)), because + ": " + string.Join(" | ", TouchesByFrame(host, 0)));
    }

    [Fact]
    public void Pointer_axes_are_the_frame_movement_scaled_with_y_up_and_an_unknown_axis_is_named()
    {
        var (host, script) = Start(new InputSettings { MouseAxisScale = 0.5f });
        using var _ = host;
        script.At(1).Pointer(100, 100).At(2).Pointer(130, 80);
        host.StepFrames(2);
        Assert.Equal((15f, 10f), (host.Input.GetAxis("Mouse X"), host.Input.GetAxis("Mouse Y")));
        host.StepFrames(1);
        Assert.Equal((0f, 0f), (host.Input.GetAxis("Mouse X"), host.Input.GetAxis("Mouse Y")));
        var error = Assert.Throws<ArgumentException>(() => host.Input.GetAxis("Mouse Z"));
        Assert.Contains("Mouse Z", error.Message);
    }

    [Fact]
    public void Keys_are_distinct_and_any_key_follows_presses_and_releases()
    {
        var values = Enum.GetValues<KeyCode>();
        Assert.Equal(values.Length, values.Distinct().Count());
        Assert.Equal(Enum.GetNames<KeyCode>().Length, values.Length);

        var (host, script) = Start();
        using var _ = host;
        script.At(1).KeyDown(KeyCode.A).KeyDown(KeyCode.F12).At(2).KeyUp(KeyCode.A).At(3).KeyUp(KeyCode.F12);
        host.StepFrames(1);
        Assert.True(host.Input.AnyKeyDown && host.Input.GetKeyDown(KeyCode.F12) && host.Input.GetKey(KeyCode.A));
        host.StepFrames(1);
        Assert.True(!host.Input.AnyKeyDown && host.Input.AnyKey && host.Input.GetKeyUp(KeyCode.A) && !host.Input.GetKey(KeyCode.A));
        host.StepFrames(1);
        Assert.False(host.Input.AnyKey);
        Assert.False(host.Input.GetKey((KeyCode)9999)); // out of range reads as not held
    }

    [Fact]
    public void Tilt_follows_the_modifier_and_arrows_and_the_acceleration_follows_the_tilt()
    {
        var (host, script) = Start();
        using var _ = host;
        var flat = host.Input.Acceleration;
        script.At(1).KeyDown(KeyCode.LeftAlt).KeyDown(KeyCode.Up).At(5).KeyUp(KeyCode.Up);
        host.StepFrames(4);
        var gyro = host.Input.Gyroscope;
        Assert.Equal(4 * 45f * 0.025f, gyro.Pitch, 3);
        Assert.True(gyro.RotationRate.X > 0);
        Assert.Equal(gyro.Gravity, host.Input.Acceleration);
        Assert.NotEqual(flat, host.Input.Acceleration);
        Assert.True(host.Input.Acceleration.Y < 0, "top edge up: gravity pulls down the screen, towards -y");
        host.StepFrames(2);
        Assert.Equal(Vector3.Zero, gyro.RotationRate); // at rest
        Assert.Equal(4.5f, gyro.Pitch, 3);

        // Arrows alone do not tilt.
        script.At(host.Time.FrameCount + 1).KeyUp(KeyCode.LeftAlt).KeyDown(KeyCode.Down);
        host.StepFrames(3);
        Assert.Equal(4.5f, gyro.Pitch, 3);
    }

    [Fact]
    public void Pointer_tilt_leans_towards_the_pointer_up_to_the_limit()
    {
        var (host, script) = Start(new InputSettings { TiltSimulation = TiltSimulation.Pointer, MaxTilt = 20 });
        using var _ = host;
        script.At(1).Pointer(1280, 0).At(2).Pointer(640, 360);
        host.StepFrames(1);
        Assert.Equal((20f, 20f), (host.Input.Gyroscope.Pitch, host.Input.Gyroscope.Roll));
        host.StepFrames(1);
        Assert.Equal((0f, 0f), (host.Input.Gyroscope.Pitch, host.Input.Gyroscope.Roll));
        Assert.Equal(new Vector3(0, 0, -1), host.Input.Acceleration);
    }

    [Fact]
    public void Device_touches_pass_through_with_their_ids_when_the_pointer_makes_none()
    {
        var (host, script) = Start(new InputSettings { TouchesFromPointer = false });
        using var _ = host;
        script.At(1).Pointer(5, 5).Press().Touch(7, TouchPhase.Began, 100, 100).At(2).Touch(7, TouchPhase.Moved, 110, 90);
        host.StepFrames(1);
        Assert.Equal("7:Began@100,100", Describe(host.Input));
        host.StepFrames(1);
        var touch = Assert.Single(host.Input.Touches);
        Assert.Equal(new Vector2(10, -10), touch.DeltaPosition);
    }
}
