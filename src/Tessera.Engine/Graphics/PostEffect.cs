using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>A component beside a camera that changes the camera's finished picture before it reaches its viewport.</summary>
/// <remarks>While one is enabled the camera draws offscreen (in half floats when it allows HDR); the backend reads the
/// picture back, runs the effects of the object in the order they were enabled, and shows the result. Effects run on the
/// main thread during the draw, once a frame for each camera.</remarks>
public abstract class PostEffect : Behaviour
{
    /// <summary>Changes <paramref name="image"/> in place.</summary>
    protected abstract void Process(PostEffectImage image);

    /// <summary>For backends: runs the effect on a camera's picture.</summary>
    internal void Apply(PostEffectImage image) => Process(image);

    protected internal override void OnEnable() => Host.Graphics.Register(this);

    protected internal override void OnDisable() => Host.Graphics.Unregister(this);
}
