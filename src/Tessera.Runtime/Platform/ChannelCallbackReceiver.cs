namespace Tessera.Runtime.Platform;

/// <summary>The channel SDK's callback dispatcher: hands each message, unchanged, to whoever listens.</summary>
public sealed class ChannelCallbackReceiver
{
    /// <summary>Raised with each message on the main thread.</summary>
    public event Action<string>? Message;

    public void Dispatch(string message) => Message?.Invoke(message);
}
