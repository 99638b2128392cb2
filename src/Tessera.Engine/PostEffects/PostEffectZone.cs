using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.PostEffects;

/// <summary>A place where a <see cref="PostEffectProfile"/> applies: everywhere when global, else within
/// <see cref="Radius"/> of its object. Stacks whose trigger it reaches use the profile of the highest priority.</summary>
public sealed class PostEffectZone : Behaviour
{
    public bool IsGlobal { get; set; } = true;

    /// <summary>For a zone that is not global: how far from its object a trigger is still inside.</summary>
    public float Radius { get; set; }

    /// <summary>Among zones that reach a trigger, the highest wins (the one enabled first among equals).</summary>
    public float Priority { get; set; }

    public PostEffectProfile? Profile { get; set; }

    public bool Reaches(Vector3 point) => IsGlobal || Vector3.Distance(point, Transform.Position) <= Radius;

    protected internal override void OnEnable() => Host.Graphics.Register(this);

    protected internal override void OnDisable() => Host.Graphics.Unregister(this);
}
