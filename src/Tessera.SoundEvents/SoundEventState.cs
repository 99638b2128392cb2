namespace Tessera.SoundEvents;

/// <summary>Where an event instance is in its life.</summary>
public enum SoundEventState
{
    /// <summary>Started this frame; it reads Playing from the next frame.</summary>
    Starting,

    Playing,

    /// <summary>Fading out after a stop; Stopped when the fade ends.</summary>
    Stopping,

    /// <summary>Not started yet, ended, stopped, or released and freed (an unknown handle also reads Stopped).</summary>
    Stopped,
}
