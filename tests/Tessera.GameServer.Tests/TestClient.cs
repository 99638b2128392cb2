using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Tessera.GameServer.Protocol;

namespace Tessera.GameServer.Tests;

/// <summary>A plain blocking client of the game server for the tests: whole frames out, whole frames in.</summary>
internal sealed class TestClient : IDisposable
{
    private readonly Socket socket;

    /// <param name="receiveBuffer">A small receive buffer makes a client that does not read fill up quickly.</param>
    public TestClient(IPEndPoint server, int? receiveBuffer = null)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 30_000 };
        if (receiveBuffer is { } size)
        {
            socket.ReceiveBufferSize = size;
        }
        socket.Connect(server);
    }

    public static byte[] Frame(MsgId id, IMessage message) => Frame((short)id, message.ToByteArray());

    public static byte[] Frame(short id, byte[] body, int? size = null)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, size ?? body.Length);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    public void SendRaw(ReadOnlySpan<byte> bytes) => socket.Send(bytes);

    public void Send(MsgId id, IMessage message) => SendRaw(Frame(id, message));

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public (MsgId Id, byte[] Body)? Receive()
    {
        var header = new byte[6];
        if (!ReadExactly(header))
        {
            return null;
        }
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        if (!ReadExactly(body))
        {
            throw new InvalidDataException("the server closed in the middle of a frame");
        }
        return ((MsgId)BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4)), body);
    }

    public T Receive<T>(MsgId expected, MessageParser<T> parser) where T : IMessage<T>
    {
        var frame = Receive() ?? throw new InvalidDataException($"the server closed instead of sending {expected}");
        Assert.Equal(expected, frame.Id);
        return parser.ParseFrom(frame.Body);
    }

    public LoginResponse Login(string name)
    {
        Send(MsgId.LoginRequest, new LoginRequest { Name = name });
        return Receive(MsgId.LoginResponse, LoginResponse.Parser);
    }

    public void Dispose() => socket.Dispose();

    private bool ReadExactly(byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n;
            try
            {
                n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
            {
                n = 0;
            }
            if (n == 0)
            {
                if (read == 0)
                {
                    return false;
                }
                throw new InvalidDataException("the server closed in the middle of a frame");
            }
            read += n;
        }
        return true;
    }
}
