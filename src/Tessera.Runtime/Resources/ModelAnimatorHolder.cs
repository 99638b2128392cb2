using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Content-tool data: a model's animators and their controller bundles; the runtime only carries it.</summary>
public sealed class ModelAnimatorHolder : Component, ICopyableComponent, IRemapsReferences
{
    public List<AnimatorControllerPair> animatorCtrs = new();

    public Component CopyForInstance() => new ModelAnimatorHolder
    {
        animatorCtrs = animatorCtrs.Select(p => new AnimatorControllerPair { animator = p.animator, controllerABName = p.controllerABName }).ToList(),
    };

    public void RemapReferences(Func<Component?, Component?> counterpart)
    {
        foreach (var pair in animatorCtrs)
        {
            pair.animator = counterpart(pair.animator);
        }
    }
}
