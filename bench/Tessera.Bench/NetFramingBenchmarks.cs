using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tessera.Runtime.Net;

namespace Tessera.Bench;

/// <summary>8 MiB of frames of mixed sizes over loopback: cut into messages by the socket client (ring buffer, reading
/// thread with its pause taken out, queue), against a <see cref="PipeReader"/> loop cutting the same frames into
/// <c>byte[]</c>s from reads of the same 1 KiB (the baseline), and raw loops only receiving the bytes in 1 KiB and 64 KiB
/// receives (what the wire gives at all).</summary>
/// <remarks>MB/s = 8 MiB / mean time. The client's receive size stays 1 KiB; only its pause is taken out here.</remarks>
[MemoryDiagnoser]
public class NetFramingBenchmarks
{
    public const int StreamBytesTarget = 8 * 1024 * 1024;
    private static readonly int[] BodySizes = [16, 64, 256, 1024, 4096, 100, 700];

    private byte[] stream = null!;
    private int messages;
    private Socket listener = null!;
    private Socket rawClient = null!;
    private Socket rawServerSide = null!;
    private Socket framedServerSide = null!;
    private ClientSocket framed = null!;
    private readonly BlockingQueue<RMessage> queue = new();
    private readonly byte[] chunk = new byte[ClientSocket.RecvChunkSize];
    private readonly byte[] bigChunk = new byte[64 * 1024];
    private Socket pipeClient = null!;
    private Socket pipeServerSide = null!;
    private PipeReader pipe = null!;

    [GlobalSetup]
    public void Setup()
    {
        stream = Frames(StreamBytesTarget, out messages);

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;

        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawClient.Connect(IPAddress.Loopback, port);
        rawServerSide = listener.Accept();

        pipeClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        pipeClient.Connect(IPAddress.Loopback, port);
        pipeServerSide = listener.Accept();
        pipe = PipeReader.Create(new NetworkStream(pipeClient, ownsSocket: false),
            new StreamPipeReaderOptions(bufferSize: ClientSocket.RecvChunkSize, minimumReadSize: ClientSocket.RecvChunkSize));

        framed = new ClientSocket(1, queue) { ReadPause = TimeSpan.Zero };
        framed.Connect("127.0.0.1", port, 30f);
        framedServerSide = listener.Accept();
        SpinWait.SpinUntil(() => framed.state == SocketState.Sucess, TimeSpan.FromSeconds(30));
        if (framed.state != SocketState.Sucess)
        {
            throw new InvalidOperationException("the framed socket did not connect");
        }
    }

    /// <summary>Frames of the mixed body sizes, at least <paramref name="targetBytes"/> long in all.</summary>
    internal static byte[] Frames(int targetBytes, out int count)
    {
        var frames = new List<byte>();
        var random = new Random(5);
        count = 0;
        while (frames.Count < targetBytes)
        {
            int size = BodySizes[count % BodySizes.Length];
            var body = new byte[size];
            random.NextBytes(body);
            frames.AddRange(new ClientSocket.PackageHead { size = size, id = (short)(1 + count % 1000) }.toBytes());
            frames.AddRange(body);
            count++;
        }
        return frames.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        framed.Close();
        framedServerSide.Dispose();
        pipe.Complete();
        pipeClient.Dispose();
        pipeServerSide.Dispose();
        rawClient.Dispose();
        rawServerSide.Dispose();
        listener.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PipeReaderFrames()
    {
        var send = Task.Run(() => pipeServerSide.Send(stream));
        int taken = 0;
        long bodyBytes = 0;
        while (taken < messages)
        {
            var result = pipe.ReadAsync().AsTask().GetAwaiter().GetResult();
            var buffer = result.Buffer;
            while (TryCut(ref buffer, out var body))
            {
                bodyBytes += body.Length;
                taken++;
            }
            pipe.AdvanceTo(buffer.Start, buffer.End);
        }
        send.Wait();
        return taken + (int)(bodyBytes & 1);
    }

    private static bool TryCut(ref ReadOnlySequence<byte> buffer, out byte[] body)
    {
        body = [];
        if (buffer.Length < 6)
        {
            return false;
        }
        Span<byte> head = stackalloc byte[6];
        buffer.Slice(0, 6).CopyTo(head);
        int size = BinaryPrimitives.ReadInt32BigEndian(head);
        _ = BinaryPrimitives.ReadInt16BigEndian(head[4..]);
        if (buffer.Length < 6 + size)
        {
            return false;
        }
        body = buffer.Slice(6, size).ToArray();
        buffer = buffer.Slice(6 + size);
        return true;
    }

    [Benchmark]
    public int RawReceiveLoop() => Receive(chunk);

    [Benchmark]
    public int RawReceiveLoop64K() => Receive(bigChunk);

    private int Receive(byte[] into)
    {
        var send = Task.Run(() => rawServerSide.Send(stream));
        int got = 0;
        while (got < stream.Length)
        {
            got += rawClient.Receive(into, 0, Math.Min(into.Length, stream.Length - got), SocketFlags.None);
        }
        send.Wait();
        return got;
    }

    [Benchmark]
    public int FramedMessages()
    {
        var send = Task.Run(() => framedServerSide.Send(stream));
        int taken = 0;
        var spin = new SpinWait();
        while (taken < messages)
        {
            if (queue.get() is not null)
            {
                taken++;
            }
            else
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        send.Wait();
        return taken;
    }
}

/// <summary>The shipped configuration: the socket client with its reading thread's real pause after each 1 KiB receive,
/// taking 256 KiB of the same frames, against a raw loop making the same 1 KiB receives with the same pause.</summary>
/// <remarks>Messages per second = messages / mean time; the pause, not the cutting, sets the rate on both sides.</remarks>
[MemoryDiagnoser]
public class NetFramingShippedBenchmarks
{
    private byte[] stream = null!;
    private int messages;
    private Socket listener = null!;
    private Socket rawClient = null!;
    private Socket rawServerSide = null!;
    private Socket framedServerSide = null!;
    private ClientSocket framed = null!;
    private readonly BlockingQueue<RMessage> queue = new();
    private readonly byte[] chunk = new byte[ClientSocket.RecvChunkSize];

    [GlobalSetup]
    public void Setup()
    {
        stream = NetFramingBenchmarks.Frames(256 * 1024, out messages);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawClient.Connect(IPAddress.Loopback, port);
        rawServerSide = listener.Accept();
        framed = new ClientSocket(1, queue);
        framed.Connect("127.0.0.1", port, 30f);
        framedServerSide = listener.Accept();
        SpinWait.SpinUntil(() => framed.state == SocketState.Sucess, TimeSpan.FromSeconds(30));
        if (framed.state != SocketState.Sucess)
        {
            throw new InvalidOperationException("the framed socket did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        framed.Close();
        framedServerSide.Dispose();
        rawClient.Dispose();
        rawServerSide.Dispose();
        listener.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawReceiveWithPause()
    {
        var pause = framed.ReadPause;
        var send = Task.Run(() => rawServerSide.Send(stream));
        int got = 0;
        while (got < stream.Length)
        {
            got += rawClient.Receive(chunk, 0, Math.Min(chunk.Length, stream.Length - got), SocketFlags.None);
            Thread.Sleep(pause);
        }
        send.Wait();
        return got;
    }

    [Benchmark]
    public int FramedMessagesWithPause()
    {
        var send = Task.Run(() => framedServerSide.Send(stream));
        int taken = 0;
        while (taken < messages)
        {
            if (queue.get() is not null)
            {
                taken++;
            }
            else
            {
                Thread.Sleep(1);
            }
        }
        send.Wait();
        return taken;
    }
}
