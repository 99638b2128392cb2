using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessera.Client.Tests;

/// <summary>The sample's scripts in the real client talking to a real game server (<c>tessera game-server</c>) through the socket pump and pb.</summary>
public sealed class ClientNetTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-net-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_client_logs_in_chats_and_fights_and_hears_the_server_go_away()
    {
        using var server = new OutputWatch("tessera.dll", "game-server", "--port", "0");
        var listening = server.WaitFor(l => l.StartsWith("game server listening on ", StringComparison.Ordinal));
        var address = listening["game server listening on ".Length..];
        // A scripted player: the login window takes the name and logs in, the lobby starts a battle.
        using var client = new OutputWatch(("TESSERA_AUTOPLAY", "Aki"), "tessera-client.dll", "--headless", "--data", data, "--game-server", address,
            "--no-update"); // the configured CDN port may be served by another run's client, with another update key

        client.WaitFor(l => l.StartsWith("[LOG  ] [net] battle 1 over after ", StringComparison.Ordinal));
        server.Stop();
        client.WaitFor(l => l == "[LOG  ] [net] lost the game server connection");

        var all = client.Text;
        Assert.Contains($"a game server already listens on {address}: using it", all); // the tool's server, not one of its own
        Assert.Contains("[LOG  ] [net] connected to the game server", all);
        Assert.Contains("[LOG  ] [net] logged in as Aki (player ", all);
        Assert.Contains("[LOG  ] [net] chat: [Aki] hello from Aki", all);
        Assert.Contains("[LOG  ] [net] turn 1: 1 strikes 2 for ", all);
        Assert.Contains("[LOG  ] 收到消息：1002", all);
        Assert.Contains("logged in as \"Aki\"", server.Text);
        int login = all.IndexOf("window opened: LoginWindow", StringComparison.Ordinal);
        Assert.True(login >= 0 && login < all.IndexOf("window opened: HomeWindow", StringComparison.Ordinal), all);
        HudBarsFollowTheBlows(all);
    }

    // Each blow is followed by the struck fighter's mesh bar, cut to the hit points left of its starting hit points.
    private static void HudBarsFollowTheBlows(string log)
    {
        var blows = Regex.Matches(log, @"\[net\] turn \d+: \d+ strikes (\d+) for \d+ \([^)]*\), (\d+) hp left");
        var bars = Regex.Matches(log, @"\] hud: (PlayerHp|EnemyHp) at ([\d.]+) \((\d+)/(\d+) hp\)");
        Assert.NotEmpty(blows);
        Assert.Equal(blows.Count, bars.Count);
        for (int i = 0; i < blows.Count; i++)
        {
            var (blow, bar) = (blows[i].Groups, bars[i].Groups);
            Assert.Equal(blow[1].Value == "1" ? "PlayerHp" : "EnemyHp", bar[1].Value);
            Assert.Equal(blow[2].Value, bar[3].Value);
            float expected = float.Parse(bar[3].Value, CultureInfo.InvariantCulture) / float.Parse(bar[4].Value, CultureInfo.InvariantCulture);
            Assert.Equal(expected, float.Parse(bar[2].Value, CultureInfo.InvariantCulture), 0.001f);
        }
        Assert.True(bars.Any(b => float.Parse(b.Groups[2].Value, CultureInfo.InvariantCulture) < 1), "a blow moved a bar");
    }

    [Theory]
    [InlineData("127.0.0.1:8471", "127.0.0.1:8471")]
    [InlineData("localhost:1", "127.0.0.1:1")]
    [InlineData(" 127.0.0.2:65535", "127.0.0.2:65535")]
    [InlineData("[::1]:8471", "[::1]:8471")]
    [InlineData("10.1.2.3:8471", null)]      // another machine: the client starts no server for it
    [InlineData("game.example:8471", null)]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("127.0.0.1:65536", null)]
    [InlineData("127.0.0.1:+80", null)]
    [InlineData(":8471", null)]
    [InlineData("", null)]
    public void Only_a_loopback_host_and_port_make_the_client_run_the_sample_server(string address, string? endPoint)
    {
        bool loopback = SampleGameServerHost.TryParseLoopback(address, out var parsed);
        Assert.Equal(endPoint, loopback ? parsed.ToString() : null);
    }

    /// <summary>A program of the test's folder run with dotnet, its output lines read by threads of their own.</summary>
    private sealed class OutputWatch : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();
        private readonly Thread[] readers;

        public OutputWatch(string program, params string[] args) : this(null, program, args)
        {
        }

        public OutputWatch((string Name, string Value)? environment, string program, params string[] args)
        {
            var start = ClientProcess.StartOf(program, args);
            if (environment is { } variable)
            {
                start.Environment[variable.Name] = variable.Value;
            }
            process = Process.Start(start)!;
            readers = [Read(process.StandardOutput), Read(process.StandardError)];
        }

        public string Text
        {
            get
            {
                lock (lines)
                {
                    return string.Join("\n", lines);
                }
            }
        }

        /// <summary>The first line that matches, waiting for it; fails when the program ends first or nothing comes.</summary>
        public string WaitFor(Func<string, bool> match)
        {
            var deadline = DateTime.UtcNow + Patience;
            lock (lines)
            {
                while (true)
                {
                    var found = lines.FirstOrDefault(match);
                    if (found is not null)
                    {
                        return found;
                    }
                    if (readers.All(r => !r.IsAlive))
                    {
                        throw new InvalidOperationException("the program ended before the line came:\n" + string.Join("\n", lines));
                    }
                    if (DateTime.UtcNow > deadline)
                    {
                        throw new TimeoutException("the line never came:\n" + string.Join("\n", lines));
                    }
                    Monitor.Wait(lines, TimeSpan.FromMilliseconds(500));
                }
            }
        }

        public void Stop()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
        }

        public void Dispose()
        {
            Stop();
            foreach (var reader in readers)
            {
                reader.Join();
            }
            process.Dispose();
        }

        private Thread Read(StreamReader stream)
        {
            var thread = new Thread(() =>
            {
                while (stream.ReadLine() is { } line)
                {
                    lock (lines)
                    {
                        lines.Add(line.Trim());
                        Monitor.PulseAll(lines);
                    }
                }
                lock (lines)
                {
                    Monitor.PulseAll(lines);
                }
            })
            { IsBackground = true };
            thread.Start();
            return thread;
        }
    }
}
