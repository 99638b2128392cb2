namespace Tessera.Engine.Graphics;

/// <summary>Curves over transform and colour properties, with events, played by an <see cref="Animator"/>.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimationBinding> Bindings { get; } = new();

    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Start again at the end instead of holding the last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Length in seconds: the latest key or event unless set.</summary>
    public float Length
    {
        get => length ?? Math.Max(Bindings.Count == 0 ? 0 : Bindings.Max(b => b.Curve.Length), Events.Count == 0 ? 0 : Events.Max(e => e.Time));
        set => length = value;
    }

    private float? length;

    /// <summary>Adds a curve; returns the clip so clips can be written in one expression.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string name)
    {
        Events.Add(new AnimationEvent(time, name));
        return this;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
