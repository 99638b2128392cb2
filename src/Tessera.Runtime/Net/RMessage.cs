namespace Tessera.Runtime.Net;

/// <summary>One received message: its id and its body, opaque to the runtime.</summary>
/// <remarks>Made by a socket's reading thread; the queue owns it until the pump takes it, then the taker does.</remarks>
public sealed class RMessage
{
    public RMessage(int msgId, byte[] content)
    {
        MsgId = msgId;
        Content = content;
    }

    public int MsgId { get; }

    /// <summary>The body; zero-length (and shared) for an empty body.</summary>
    public byte[] Content { get; }
}
