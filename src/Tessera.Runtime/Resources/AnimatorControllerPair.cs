using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>An animator of a model and the bundle naming its controller.</summary>
public sealed class AnimatorControllerPair
{
    public Component? animator;
    public string controllerABName = "";
}
