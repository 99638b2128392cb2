using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>Plays animation clips on its object and the objects below it, on the frame clock.</summary>
/// <remarks>
/// Events fire in time order once each time playback passes them, also across a loop's wrap, during the animator's update.
/// A binding whose path finds no object is skipped (logged once per clip played).
/// </remarks>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, Material> ownMaterials = new(ReferenceEqualityComparer.Instance);
    private SceneObject?[] targets = [];

    /// <summary>Playback rate: 1 normal, 2 twice as fast, 0 frozen.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip { get; private set; }

    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The clip played when the object first becomes active, if any.</summary>
    public string? DefaultClip { get; set; }

    public IReadOnlyDictionary<string, AnimationClip> Clips => clips;

    /// <summary>Raised for each clip event passed, with the event's name.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<Animator, AnimationClip>? Finished;

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;

    /// <summary>The controller last given, or null. Giving one replaces the clips by its clips and plays its default clip
    /// (or stops when it has none).</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            clips.Clear();
            CurrentClip = null;
            IsPlaying = false;
            if (value is null)
            {
                return;
            }
            foreach (var clip in value.Clips)
            {
                AddClip(clip);
            }
            DefaultClip = value.DefaultClip;
            if (value.DefaultClip is { } first)
            {
                Play(first);
            }
        }
    }

    private AnimatorController? controller;

    /// <summary>Plays a clip from its start.</summary>
    /// <exception cref="KeyNotFoundException">No clip of that name was added.</exception>
    public void Play(string clipName)
    {
        if (!clips.TryGetValue(clipName, out var clip))
        {
            throw new KeyNotFoundException($"{SceneObject.Path} has no animation clip '{clipName}' (it has: {string.Join(", ", clips.Keys)}).");
        }
        CurrentClip = clip;
        Time = 0;
        IsPlaying = true;
        targets = clip.Bindings.Select(b => Find(b.Path)).ToArray();
        foreach (var missing in clip.Bindings.Where((b, i) => targets[i] is null).Select(b => b.Path).Distinct())
        {
            Host.Log.Warning($"{SceneObject.Path}: clip '{clip.Name}' animates '{missing}', which is not below this object.", this);
        }
        Apply();
        RaiseEvents(-1, 0, inclusiveEnd: true);
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Moves to a time in the current clip and applies the pose there, without raising events.</summary>
    public void Sample(float time)
    {
        Time = time;
        Apply();
    }

    protected internal override void Start()
    {
        if (DefaultClip is not null && CurrentClip is null)
        {
            Play(DefaultClip);
        }
    }

    protected internal override void Update()
    {
        var clip = CurrentClip;
        if (!IsPlaying || clip is null || Speed == 0)
        {
            return;
        }
        float length = clip.Length;
        float from = Time;
        float to = Time + Host.Time.DeltaTime * Speed;
        if (length <= 0)
        {
            Finish(clip, 0);
            return;
        }
        if (to < length)
        {
            Time = to;
            Apply();
            RaiseEvents(from, to, inclusiveEnd: false);
            return;
        }
        if (!clip.Loop)
        {
            Time = length;
            Apply();
            RaiseEvents(from, length, inclusiveEnd: true);
            Finish(clip, length);
            return;
        }
        // Looping: events to the end (one at the very end included), then from the start of each pass the step covered.
        RaiseEvents(from, length, inclusiveEnd: true);
        to -= length;
        while (to >= length)
        {
            RaiseEvents(-1, length, inclusiveEnd: true);
            to -= length;
        }
        RaiseEvents(-1, to, inclusiveEnd: false);
        Time = to;
        Apply();
    }

    private void Finish(AnimationClip clip, float time)
    {
        Time = time;
        IsPlaying = false;
        Finished?.Invoke(this, clip);
    }

    private void RaiseEvents(float from, float to, bool inclusiveEnd)
    {
        var clip = CurrentClip;
        if (clip is null || EventRaised is null)
        {
            return;
        }
        foreach (var e in clip.Events.OrderBy(e => e.Time))
        {
            if (e.Time > from && (e.Time < to || (inclusiveEnd && e.Time == to)))
            {
                EventRaised(this, e);
            }
        }
    }

    private SceneObject? Find(string path) => path.Length == 0 ? SceneObject : SceneObject.Find(path);

    private void Apply()
    {
        var clip = CurrentClip;
        if (clip is null)
        {
            return;
        }
        for (int i = 0; i < clip.Bindings.Count; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed)
            {
                continue;
            }
            var binding = clip.Bindings[i];
            float value = binding.Curve.Evaluate(Time);
            var t = target.Transform;
            switch (binding.Property)
            {
                case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = value }; break;
                case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = value }; break;
                case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = value }; break;
                case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = value }; break;
                case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = value }; break;
                case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = value }; break;
                case AnimatedProperty.RotationX or AnimatedProperty.RotationY or AnimatedProperty.RotationZ:
                    SetRotation(t, binding.Property, value);
                    break;
                default:
                    SetColor(target, binding.Property, value);
                    break;
            }
        }
    }

    // Euler angles read back from a quaternion can jump (e.g. 180 becomes -180 with other axes flipped), so all three come from the curves when present.
    private void SetRotation(Transform t, AnimatedProperty property, float value)
    {
        var e = t.LocalEulerAngles;
        e = property switch
        {
            AnimatedProperty.RotationX => e with { X = value },
            AnimatedProperty.RotationY => e with { Y = value },
            _ => e with { Z = value },
        };
        t.LocalEulerAngles = e;
    }

    private void SetColor(SceneObject target, AnimatedProperty property, float value)
    {
        byte channel = (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
        static Color32 With(Color32 c, AnimatedProperty p, byte v) => p switch
        {
            AnimatedProperty.ColorR => c with { R = v },
            AnimatedProperty.ColorG => c with { G = v },
            AnimatedProperty.ColorB => c with { B = v },
            _ => c with { A = v },
        };
        if (target.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = With(sprite.Color, property, channel);
        }
        else if (target.GetComponent<TextRenderer>() is { } text)
        {
            text.Color = With(text.Color, property, channel);
        }
        else if (target.GetComponent<Renderer>() is { } renderer)
        {
            // Materials are shared; the animator tints its own copy so other objects keep their look.
            if (!ownMaterials.TryGetValue(target, out var material))
            {
                material = (renderer.Material ?? Host.Graphics.DefaultLitMaterial).Clone();
                renderer.Material = material;
                ownMaterials[target] = material;
            }
            material.Color = With(material.Color, property, channel);
        }
    }
}
