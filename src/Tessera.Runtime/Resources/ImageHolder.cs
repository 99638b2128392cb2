using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Content-tool data: a UI image and its atlas name; the runtime only carries it.</summary>
public sealed class ImageHolder : Component
{
    public object? image;
    public string atlasName = "";
}
