using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>A renderer of a template and the shared textures its materials need.</summary>
public sealed class RenderMatTexPair
{
    /// <summary>The renderer component; it takes part when it implements <see cref="IMaterialRenderer"/>.</summary>
    public Component? renderObj;
    public MaterialAllTextureInfo[]? matAllInfos;
}
