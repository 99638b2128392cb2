using System.Numerics;

namespace Tessera.Engine.Input;

/// <summary>A script of input by frame: pointer, buttons, keys, wheel, touches, focus and tilt, applied to the same
/// <see cref="InputState"/> a backend fills (tests and headless runs).</summary>
/// <example><code>
/// var script = new SyntheticInput();
/// script.At(3).Pointer(100, 200).Press(0);
/// script.At(4).Pointer(140, 200).Release(0);
/// host.Input.AddSource(script);
/// </code></example>
public sealed class SyntheticInput : IInputSource
{
    private readonly SortedDictionary<long, Frame> frames = new();
    private Vector2? pointer;

    /// <summary>The steps of frame <paramref name="frame"/> (the host's frame count, 1 being the first frame).</summary>
    public Frame At(long frame)
    {
        if (!frames.TryGetValue(frame, out var steps))
        {
            steps = new Frame(this);
            frames[frame] = steps;
        }
        return steps;
    }

    /// <summary>The last frame that has steps, or 0.</summary>
    public long LastFrame => frames.Count == 0 ? 0 : frames.Keys.Max();

    /// <summary>Applies the steps due by <paramref name="frame"/>. Once the script has placed the pointer it keeps it
    /// there, so a window's own pointer does not move it between the script's steps.</summary>
    public void Apply(InputState input, long frame)
    {
        if (pointer is { } held)
        {
            input.SetPointer(held);
        }
        while (frames.Count > 0)
        {
            var (first, steps) = frames.First();
            if (first > frame)
            {
                return;
            }
            frames.Remove(first);
            foreach (var step in steps.Steps)
            {
                step(input);
            }
        }
    }

    /// <summary>What happens in one frame, in the order written.</summary>
    public sealed class Frame
    {
        private readonly SyntheticInput owner;

        internal Frame(SyntheticInput owner) => this.owner = owner;

        internal List<Action<InputState>> Steps { get; } = new();

        /// <summary>Another frame of the same script.</summary>
        public Frame At(long frame) => owner.At(frame);

        public Frame Pointer(float x, float y) => Add(i =>
        {
            owner.pointer = new Vector2(x, y);
            i.SetPointer(new Vector2(x, y));
        });

        public Frame Press(int button = 0) => Add(i => i.PressButton(button));

        public Frame Release(int button = 0) => Add(i => i.ReleaseButton(button));

        public Frame KeyDown(KeyCode key) => Add(i => i.PressKey(key));

        public Frame KeyUp(KeyCode key) => Add(i => i.ReleaseKey(key));

        public Frame Wheel(float notches) => Add(i => i.AddScroll(notches));

        public Frame Text(string text) => Add(i => i.AddTypedText(text));

        /// <summary>A finger: the delta is worked out from its last position.</summary>
        public Frame Touch(int fingerId, TouchPhase phase, float x, float y) => Add(i =>
        {
            var at = new Vector2(x, y);
            var delta = phase != TouchPhase.Began && i.TryGetTouch(fingerId, out var before) ? at - before.Position : Vector2.Zero;
            i.SetTouch(new Touch(fingerId, at, delta, phase));
        });

        public Frame Focus(bool focused) => Add(i => i.SetFocus(focused));

        /// <summary>Tilts the device: degrees about its x axis (top edge up) and its y axis (right edge down).</summary>
        public Frame Tilt(float pitch, float roll) => Add(i => i.Gyroscope.SetTilt(pitch, roll, i.FrameDeltaTime));

        private Frame Add(Action<InputState> step)
        {
            Steps.Add(step);
            return this;
        }
    }
}
