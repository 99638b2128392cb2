namespace Tessera.Engine.Content.Data;

/// <summary>A named call made when an animation passes a time.</summary>
public sealed class AnimationEventData
{
    public float Time { get; set; }

    public string Function { get; set; } = "";

    public string Parameter { get; set; } = "";
}
