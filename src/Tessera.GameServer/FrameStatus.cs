namespace Tessera.GameServer;

/// <summary>What <see cref="FrameReader.TryRead"/> found at the front of the buffer.</summary>
public enum FrameStatus
{
    Incomplete,
    Frame,
    Malformed,
}
