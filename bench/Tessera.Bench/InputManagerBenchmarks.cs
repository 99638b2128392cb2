using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Gestures;
using Tessera.Engine.Headless;
using Tessera.Engine.Input;
using Tessera.Runtime.Core;
using Tessera.Runtime.Input;

namespace Tessera.Bench;

/// <summary>One frame of the input manager with a handler of every kind, against polling the same input state and
/// calling the same delegates by hand; and the key scan with one key held.</summary>
[MemoryDiagnoser]
public class InputManagerBenchmarks
{
    private HeadlessHost host = null!;
    private InputManager manager = null!;
    private InputManager.MouseCallback onMouse = null!;
    private InputManager.MouseDownCallback onDown = null!;
    private InputManager.MouseUpCallback onUp = null!;
    private InputManager.ZoomCallback onZoom = null!;
    private InputManager.KeyDownCallback onKeyDown = null!;
    private InputManager.KeyCallback onKey = null!;
    private int calls;

    [Params(false, true)]
    public bool OneKeyHeld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        manager = new InputManager();
        onMouse = (_, _, _, _, _) => calls++;
        onDown = (_, _) => calls++;
        onUp = (_, _) => calls++;
        onZoom = (_, _) => calls++;
        onKeyDown = _ => calls++;
        onKey = _ => calls++;
        manager.RegisterMouseHandle(onMouse);
        manager.RegisterMouseDownHandle(onDown);
        manager.RegisterMouseUpHandle(onUp);
        manager.RegisterZoomHandle(onZoom);
        manager.RegisterKeyDownHandle(onKeyDown);
        manager.RegisterKeyHandle(onKey);
        manager.RegisterSceneDragHandle(_ => calls++);
        manager.RegisterScenePinchHandle(_ => calls++);
        manager.RegisterUITouchMoveHandle("Card", _ => calls++);
        if (OneKeyHeld)
        {
            host.Input.PressKey(KeyCode.W);
        }
        manager.handleInput(0.025f); // builds the key list
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PollByHand()
    {
        var input = host.Input;
        var position = input.PointerPosition;
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButton(b))
            {
                onMouse(b, position, input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), 0.025f);
            }
        }
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b))
            {
                onDown(b, position);
            }
        }
        for (int b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonUp(b))
            {
                onUp(b, position);
            }
        }
        int down = 0;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                down++;
            }
        }
        onZoom(down == 2 ? 0.1f : 0f, 0.025f);
        if (input.AnyKeyDown)
        {
            foreach (var key in manager.keyList!)
            {
                if (input.GetKeyDown(key))
                {
                    onKeyDown(key);
                }
            }
        }
        if (input.AnyKey)
        {
            foreach (var key in manager.keyList!)
            {
                if (input.GetKey(key))
                {
                    onKey(key);
                }
            }
        }
        return calls;
    }

    [Benchmark]
    public int HandleInput()
    {
        manager.handleInput(0.025f);
        return calls;
    }
}

/// <summary>One press against 1,000 polygons of 16 points: the collider query (bounds first) against testing every polygon.</summary>
[MemoryDiagnoser]
public class PolygonQueryBenchmarks
{
    private HeadlessHost host = null!;
    private Vector2[][] polygons = null!;
    private readonly Vector2 press = new(1234.5f, 876.5f);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var random = new Random(19);
        polygons = new Vector2[1000][];
        for (int n = 0; n < polygons.Length; n++)
        {
            // A star of 16 points, radius 15 to 30, somewhere in a 2000 by 2000 map.
            var centre = new Vector2(random.NextSingle() * 2000, random.NextSingle() * 2000);
            var points = new Vector2[16];
            for (int k = 0; k < 16; k++)
            {
                float angle = k * MathF.Tau / 16, radius = k % 2 == 0 ? 30 : 15;
                points[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
            var obj = host.CreateObject("region " + n);
            obj.Transform.LocalPosition = new Vector3(centre, 0);
            obj.AddComponent(new Tessera.Engine.Physics.PolygonCollider2D { Points = points });
            polygons[n] = points.Select(p => p + centre).ToArray();
        }
        host.StepFrames(1);
        host.Colliders.OverlapPoint(press); // world points cached
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int TestEveryPolygon()
    {
        int front = -1;
        for (int i = 0; i < polygons.Length; i++)
        {
            if (Tessera.Engine.Physics.PolygonMath.Contains(polygons[i], press))
            {
                front = i;
            }
        }
        return front;
    }

    [Benchmark]
    public int ColliderQuery() => host.Colliders.OverlapPoint(press) is null ? -1 : 1;
}

/// <summary>10,000 pointer moves through the drag recognizer against handing each move to a bare delegate.</summary>
[MemoryDiagnoser]
public class DragRecognizerBenchmarks
{
    private const int Moves = 10_000;
    private InputState input = null!;
    private DragRecognizer recognizer = null!;
    private Action<Vector2> bare = null!;
    private float sum;

    [GlobalSetup]
    public void Setup()
    {
        input = new InputState(new InputSettings { TouchesFromPointer = false });
        recognizer = new DragRecognizer();
        recognizer.Gesture += g => sum += g.Delta.X;
        bare = delta => sum += delta.X;
        input.SetTouch(new Touch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Began));
        recognizer.Recognize(input);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Moves)]
    public float BareDelegate()
    {
        for (int i = 1; i <= Moves; i++)
        {
            var at = new Vector2(i, 0);
            input.SetTouch(new Touch(0, at, Vector2.UnitX, TouchPhase.Moved));
            input.TryGetTouch(0, out var touch);
            bare(touch.DeltaPosition);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public float Recognizer()
    {
        for (int i = 1; i <= Moves; i++)
        {
            input.SetTouch(new Touch(0, new Vector2(i, 0), Vector2.UnitX, TouchPhase.Moved));
            recognizer.Recognize(input);
        }
        return sum;
    }
}
