namespace Tessera.Runtime.Resources;

/// <summary>A model's clip player as the clip pass sees it: clips added by name and a default clip.</summary>
public interface IClipPlayer
{
    void AddClip(object clip, string clipName);

    object? DefaultClip { get; set; }
}
