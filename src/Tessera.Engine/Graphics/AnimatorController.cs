namespace Tessera.Engine.Graphics;

/// <summary>A named set of clips for an <see cref="Animator"/>, with the clip it starts with; given to an animator through
/// <see cref="Animator.Controller"/>.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IEnumerable<AnimationClip> clips, string? defaultClip = null)
    {
        ArgumentNullException.ThrowIfNull(clips);
        Name = name;
        Clips = clips.ToArray();
        if (defaultClip is not null && !Clips.Any(c => c.Name == defaultClip))
        {
            throw new ArgumentException($"Controller '{name}' has no clip '{defaultClip}' to start with.", nameof(defaultClip));
        }
        DefaultClip = defaultClip;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The clip played when the controller is given to an animator, or null.</summary>
    public string? DefaultClip { get; }

    public override string ToString() => $"{Name} ({Clips.Count} clips)";
}
