namespace Tessera.Engine.Content.Bundles;

/// <summary>What a bundle entry holds; the numbers are stored in bundle files and never change meaning.</summary>
public enum BundleEntryType : byte
{
    /// <summary>A scene-object tree (<see cref="Data.SceneObjectTemplate"/>), stored as JSON.</summary>
    Template = 1,

    /// <summary>An image (<see cref="Data.ImageData"/>), stored as PNG or as raw RGBA.</summary>
    Texture = 2,

    /// <summary>A triangle mesh (<see cref="Data.MeshData"/>), stored as binary streams.</summary>
    Mesh = 3,

    /// <summary>A material (<see cref="Data.MaterialData"/>), stored as JSON.</summary>
    Material = 4,

    /// <summary>An audio clip (<see cref="Data.AudioClipData"/>), stored as its WAV or Ogg file.</summary>
    AudioClip = 5,

    /// <summary>An animation clip (<see cref="Data.AnimationClipData"/>), stored as JSON.</summary>
    AnimationClip = 6,

    /// <summary>Text (<see cref="Data.TextData"/>), stored as its bytes.</summary>
    Text = 7,

    /// <summary>Opaque bytes (<see cref="Data.TextData"/>).</summary>
    Binary = 8,

    /// <summary>A UI package; bytes until a decoder for it is registered.</summary>
    UiPackage = 9,

    /// <summary>Skeleton data; bytes until a decoder for it is registered.</summary>
    SkeletonData = 10,

    /// <summary>A video (<see cref="Video.VideoClip"/>): its stream header, then the container file as it is.</summary>
    VideoClip = 11,
}
