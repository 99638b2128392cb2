using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tessera.Runtime.Net;

namespace Tessera.Bench;

/// <summary>8 MiB of frames of mixed sizes over loopback: cut into messages by the socket client (ring buffer, reading
/// thread with its pause taken out, queue), against a raw loop reading the same bytes into a buffer in the same 1 KiB receives.</summary>
/// <remarks>MB/s = 8 MiB / mean time.</remarks>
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

    [GlobalSetup]
    public void Setup()
    {
        var frames = new List<byte>();
        var random = new Random(5);
        while (frames.Count < StreamBytesTarget)
        {
            int size = BodySizes[messages % BodySizes.Length];
            var body = new byte[size];
            random.NextBytes(body);
            frames.AddRange(new ClientSocket.PackageHead { size = size, id = (short)(1 + messages % 1000) }.toBytes());
            frames.AddRange(body);
            messages++;
        }
        stream = frames.ToArray();

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;

        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawClient.Connect(IPAddress.Loopback, port);
        rawServerSide = listener.Accept();

        framed = new ClientSocket(1, queue) { ReadPause = TimeSpan.Zero };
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
    public int RawReceiveLoop()
    {
        var send = Task.Run(() => rawServerSide.Send(stream));
        int got = 0;
        while (got < stream.Length)
        {
            got += rawClient.Receive(chunk, 0, Math.Min(chunk.Length, stream.Length - got), SocketFlags.None);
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
