using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Timing;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Net;

namespace Tessera.Bench;

/// <summary>One message from its send on the server side to its arrival, measured 1,000 times each: through the socket
/// client (3 ms reading pause) and the pump of a real-time 40 frames-per-second loop into a Lua dispatcher, against a raw
/// socket read by a blocking thread.</summary>
/// <remarks>Each iteration is one message (so Mean, Median, P95 and Max are per message); the untimed iteration setup
/// waits a random part of a frame, so messages arrive at every phase of the frame loop.</remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 1000, invocationCount: 1)]
[MinColumn, MaxColumn, MedianColumn, AllStatisticsColumn]
[MemoryDiagnoser]
public class NetLatencyBenchmarks
{
    private readonly ManualResetEventSlim arrived = new();
    private readonly Random phase = new(3);
    private readonly byte[] frame = new ClientSocket.PackageHead { size = 4, id = 7 }.toBytes().Concat(new byte[] { 1, 2, 3, 4 }).ToArray();
    private Socket listener = null!;
    private Socket rawClient = null!;
    private Socket rawServerSide = null!;
    private Socket pumpServerSide = null!;
    private Thread rawReader = null!;
    private Thread loop = null!;
    private GameHost host = null!;
    private LuaHost lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;

        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        rawClient.Connect(IPAddress.Loopback, port);
        rawServerSide = listener.Accept();
        rawServerSide.NoDelay = true;
        rawReader = new Thread(ReadRaw) { IsBackground = true };
        rawReader.Start();

        host = new GameHost(new HeadlessBackend(), new RealClock(), new HostSettings { TargetFrameRate = 40 });
        RuntimeHost.Attach(host);
        var launch = host.CreateObject("Launch");
        launch.AddComponent<CoroutineManager>();
        var pump = launch.AddComponent<LuaSocketManager>();
        lua = new LuaHost();
        lua.PushFunction(_ =>
        {
            arrived.Set();
            return 0;
        });
        lua.State.SetGlobal("Arrived");
        lua.DoString("function Dispatch(id, body) Arrived() end", "latency.lua");
        pump.InitLua(lua.GetFunction("Dispatch"), null, null, null);
        pump.Connect("127.0.0.1", port, 30f);
        pumpServerSide = listener.Accept();
        pumpServerSide.NoDelay = true;
        loop = new Thread(() => host.Run()) { IsBackground = true, Name = "frame loop" };
        loop.Start();
        SpinWait.SpinUntil(() => pump.IsConnected(), TimeSpan.FromSeconds(30));
        if (!pump.IsConnected())
        {
            throw new InvalidOperationException("the pump did not connect");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Application.Quit();
        loop.Join();
        rawClient.Dispose();
        rawServerSide.Dispose();
        pumpServerSide.Dispose();
        listener.Dispose();
        rawReader.Join();
    }

    [IterationSetup]
    public void AtARandomPhaseOfTheFrame()
    {
        arrived.Reset();
        Thread.Sleep(phase.Next(0, 26));
    }

    [Benchmark(Baseline = true)]
    public void RawSocket()
    {
        rawServerSide.Send(frame);
        arrived.Wait();
    }

    [Benchmark]
    public void PumpToLua()
    {
        pumpServerSide.Send(frame);
        arrived.Wait();
    }

    private void ReadRaw()
    {
        var buffer = new byte[1024];
        int pending = 0;
        try
        {
            while (true)
            {
                int n = rawClient.Receive(buffer);
                if (n <= 0)
                {
                    return;
                }
                pending += n;
                while (pending >= frame.Length)
                {
                    pending -= frame.Length;
                    arrived.Set();
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // closed by the cleanup
        }
    }
}
