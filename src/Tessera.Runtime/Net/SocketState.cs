namespace Tessera.Runtime.Net;

/// <summary>The state of a game-server connection, as the socket and its pump report it.</summary>
public enum SocketState
{
    UnConnect = 0,
    Connecting = 1,
    Sucess = 2,
    Error = 3,
    Disconnect = 4,
}
