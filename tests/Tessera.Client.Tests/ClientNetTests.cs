using System.Diagnostics;
using Tessera.Tools.GameServer;

namespace Tessera.Client.Tests;

/// <summary>The sample's scripts in the real client talking to a real game server through the socket pump and pb.</summary>
public sealed class ClientNetTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-net-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public async Task The_client_logs_in_chats_and_fights_and_hears_the_server_go_away()
    {
        var serverLog = new StringWriter();
        var server = new GameServer(new GameServerOptions { Port = 0 }, serverLog);
        var endPoint = server.Start();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tessera-client.dll"), "--headless", "--data", data, "--game-server", endPoint.ToString() })
        {
            start.ArgumentList.Add(arg);
        }
        start.WorkingDirectory = AppContext.BaseDirectory;
        using var client = Process.Start(start)!;
        var lines = new List<string>();
        var seen = new SemaphoreSlim(0);
        void Collect(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(e.Data.Trim());
            }
            seen.Release();
        }
        client.OutputDataReceived += Collect;
        client.ErrorDataReceived += Collect;
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        try
        {
            await WaitForLine(l => l.StartsWith("[LOG  ] [net] battle 1 over after ", StringComparison.Ordinal));
            await server.DisposeAsync();
            await WaitForLine(l => l == "[LOG  ] [net] lost the game server connection");
        }
        finally
        {
            client.Kill(entireProcessTree: true);
            await client.WaitForExitAsync();
            await server.DisposeAsync();
        }

        string all;
        lock (lines)
        {
            all = string.Join("\n", lines);
        }
        Assert.Contains($"a game server already listens on {endPoint}: using it", all); // the test's server, not one of its own
        Assert.Contains("[LOG  ] [net] connected to the game server", all);
        Assert.Contains("[LOG  ] [net] logged in as Aki (player ", all);
        Assert.Contains("[LOG  ] [net] chat: [Aki] hello from Aki", all);
        Assert.Contains("[LOG  ] [net] turn 1: 1 strikes 2 for ", all);
        Assert.Contains("[LOG  ] 收到消息：1002", all);
        Assert.Contains("client 1 logged in as \"Aki\"", serverLog.ToString());

        async Task WaitForLine(Func<string, bool> match)
        {
            var deadline = DateTime.UtcNow + Patience;
            while (true)
            {
                lock (lines)
                {
                    if (lines.Any(match))
                    {
                        return;
                    }
                    if (client.HasExited)
                    {
                        throw new InvalidOperationException("the client ended early:\n" + string.Join("\n", lines));
                    }
                }
                if (DateTime.UtcNow > deadline)
                {
                    lock (lines)
                    {
                        throw new TimeoutException("the line never came:\n" + string.Join("\n", lines));
                    }
                }
                await seen.WaitAsync(TimeSpan.FromMilliseconds(200));
            }
        }
    }
}
