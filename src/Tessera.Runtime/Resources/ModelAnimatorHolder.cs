using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Content-tool data: a model's animators and their controller bundles; the runtime only carries it.</summary>
public sealed class ModelAnimatorHolder : Component
{
    public List<AnimatorControllerPair> animatorCtrs = new();
}
