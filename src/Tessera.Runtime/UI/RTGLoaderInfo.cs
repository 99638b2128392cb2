using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.UI;

/// <summary>What <see cref="RTManager"/> keeps for one loader or one group of loaders: the pooled render texture, the camera
/// filming into it, and the loaders shown through it.</summary>
public sealed class RTGLoaderInfo
{
    public RenderTexture? rt;

    public Camera? camera;

    public UiLoader? loader;

    /// <summary>The toolkit texture wrapping <see cref="rt"/> (groups).</summary>
    public UiTexture? Texture;

    public readonly Dictionary<uint, UiLoader> mutiplyloader = new();

    // The models shown, by loader id, so a release can give them back to the UI layer.
    internal readonly Dictionary<uint, SceneObject> models = new();
}
