namespace Tessera.Skeleton;

/// <summary>What a bone timeline keys: an angle added to the setup rotation, an offset added to the setup position, or
/// factors multiplying the setup scale.</summary>
public enum BoneTimelineKind
{
    Rotate,
    Translate,
    Scale,
}
