using Tessera.Engine.Scene;

namespace Tessera.Engine.Audio;

/// <summary>The ears of spatial sounds: the first enabled listener's position and right-hand side decide their volume and pan.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Host.Audio.AddListener(this);

    protected internal override void OnDisable() => Host.Audio.RemoveListener(this);
}
