using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Content-tool data: a UI image and its atlas name; the runtime only carries it.</summary>
public sealed class ImageHolder : Component, ICopyableComponent
{
    public object? image;
    public string atlasName = "";

    public Component CopyForInstance() => new ImageHolder { image = image, atlasName = atlasName };
}
