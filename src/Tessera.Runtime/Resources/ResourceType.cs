namespace Tessera.Runtime.Resources;

/// <summary>The kind of a resource; keys the registries and is stamped on loaded templates so instances find theirs.</summary>
public enum ResourceType
{
    None = 0,
    Model = 1,
    Audio = 2,
    Effect = 3,
    Video = 4,
    Texture = 5,
    SceneObject = 6,
    AnimationClip = 7,
    StandMaterial = 8,
    Mesh = 9,
}
