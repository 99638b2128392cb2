namespace Tessera.Runtime.Resources;

/// <summary>A particle system as the effect helper sees it: it tells when it stopped, and can play again.</summary>
public interface IParticlePlayer
{
    event Action Stopped;

    void Play();
}
