using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>A component beside a camera that changes the camera's finished picture before it reaches its viewport.</summary>
/// <remarks>While one is enabled and active the camera draws into an offscreen picture (in half floats when it allows
/// HDR). When the frame is built, each effect of the object, in the order they were enabled, adds its blits to the
/// pass's chain on pooled textures; the backend carries them out after the camera's items and shows the chain's last
/// picture. Effects run on the main thread, once a frame for each camera.</remarks>
public abstract class PostEffect : Behaviour
{
    /// <summary>Whether the effect changes the picture now; an inactive effect costs the camera nothing.</summary>
    public virtual bool IsActive => true;

    /// <summary>Adds this effect's blits: read <see cref="PostEffectChain.Picture"/>, leave the result there.</summary>
    protected abstract void Render(PostEffectChain chain);

    /// <summary>For the frame builder: adds the effect's blits to a camera's chain.</summary>
    internal void Apply(PostEffectChain chain) => Render(chain);

    protected internal override void OnEnable() => Host.Graphics.Register(this);

    protected internal override void OnDisable() => Host.Graphics.Unregister(this);
}
