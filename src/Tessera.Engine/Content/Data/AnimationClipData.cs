namespace Tessera.Engine.Content.Data;

/// <summary>An animation clip as data: curves over the properties of an object tree, and events.</summary>
public sealed class AnimationClipData : ContentObject
{
    /// <summary>Length in seconds.</summary>
    public float Length { get; set; }

    public float FrameRate { get; set; } = 30f;

    public bool Loop { get; set; }

    public List<AnimationCurveData> Curves { get; set; } = new();

    public List<AnimationEventData> Events { get; set; } = new();
}
