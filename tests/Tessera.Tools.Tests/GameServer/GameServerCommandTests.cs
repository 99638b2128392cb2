using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Tessera.GameServer.Protocol;

namespace Tessera.Tools.Tests.GameServer;

public sealed class GameServerCommandTests
{
    [Fact]
    public async Task TheVerbServesUntilStopped()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "game-server", "--port", "0"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("game server listening on 127.0.0.1:", first);
            var port = int.Parse(first!.Split(':')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((short)MsgId.LoginResponse, LoginAndReadAnswerId(port));
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task UnderALowDescriptorLimitTheServerRefusesPastItsRoomAndServesAgainWithFlatMemory()
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
        // About 65 descriptors are the runtime's own; the rest is room for a few dozen clients.
        using var process = Process.Start(new ProcessStartInfo("prlimit", ["--nofile=110", "dotnet", tool, "game-server", "--port", "0"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.StartsWith("game server listening on 127.0.0.1:", first);
        var port = int.Parse(first!.Split(':')[^1], System.Globalization.CultureInfo.InvariantCulture);
        var reading = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Enqueue(line);
            }
        });
        var clients = new List<Socket>();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Well past the limit: the ones beyond the room left are refused, and the server lives on.
            for (int i = 0; i < 150; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, port);
                clients.Add(socket);
            }
            while (lines.Count(l => l.Contains(" refused: ", StringComparison.Ordinal)) < 50)
            {
                Assert.True(DateTime.UtcNow < deadline, $"only {lines.Count(l => l.Contains(" refused: ", StringComparison.Ordinal))} refusals");
                Assert.False(process.HasExited, "the server ended: " + string.Join(" | ", lines.TakeLast(3)));
                Thread.Sleep(2);
            }
            Assert.Contains(lines, l => l.Contains("the open-file limit leaves no room for 1000", StringComparison.Ordinal));
            foreach (var socket in clients)
            {
                socket.Dispose();
            }
            clients.Clear();
            // Descriptors come free as the server sees those clients go; from then on a new player is served. A
            // connection taken while the server was still at its limit may be reset, so try until one is answered.
            short answer = 0;
            deadline = DateTime.UtcNow.AddSeconds(60);
            while (answer == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "no new player was served after the clients left");
                try
                {
                    answer = LoginAndReadAnswerId(port);
                }
                catch (SocketException)
                {
                    Thread.Sleep(10);
                }
            }
            Assert.Equal((short)MsgId.LoginResponse, answer);
            long peakKb = PeakRssKb(process.Id);
            Assert.True(peakKb < 400_000, $"peak RSS {peakKb} kB");
            Assert.False(process.HasExited);
        }
        finally
        {
            foreach (var socket in clients)
            {
                socket.Dispose();
            }
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await reading;
        }
    }

    private static short LoginAndReadAnswerId(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 30_000 };
        socket.Connect(IPAddress.Loopback, port);
        var body = new LoginRequest { Name = "Tool" }.ToByteArray();
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(4), (short)MsgId.LoginRequest);
        body.CopyTo(frame, 6);
        socket.Send(frame);
        var header = new byte[6];
        for (int got = 0; got < header.Length;)
        {
            int n = socket.Receive(header, got, header.Length - got, SocketFlags.None);
            if (n == 0)
            {
                throw new SocketException((int)SocketError.ConnectionReset);
            }
            got += n;
        }
        return BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4));
    }

    /// <summary>The high-water mark of resident memory of a process (prlimit execs the server in its own place).</summary>
    private static long PeakRssKb(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("--port", "abc", "abc")]
    [InlineData("--port", "-1", "--port must be between 0 and 65535")]
    [InlineData("--port", "65536", "--port must be between 0 and 65535")]
    [InlineData("--max-connections", "0", "--max-connections must be 1 or more")]
    [InlineData("--max-connections", "many", "many")]
    [InlineData("--host", "somewhere", "--host 'somewhere' is not an IP address")]
    public void AUsageErrorExitsWithTwoAndSaysWhy(string option, string value, string said)
    {
        var error = new StringWriter();
        Assert.Equal(2, ToolCommandLine.Run(["game-server", option, value], new StringWriter(), error));
        Assert.Contains(said, error.ToString());
    }
}
