using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Tessera.Tools.GameServer;

namespace Tessera.Tools.Commands;

/// <summary><c>tessera game-server --port N</c>: runs the sample game's server until interrupted.</summary>
public sealed class GameServerCommand : IToolCommand
{
    public Command Build()
    {
        var port = new Option<int>("--port")
        {
            Description = $"TCP port to listen on (0 picks a free one; default {GameServerOptions.DefaultPort}, the sample configuration's AuthServerUrl).",
            DefaultValueFactory = _ => GameServerOptions.DefaultPort,
        };
        port.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 65535)
            {
                result.AddError("--port must be between 0 and 65535.");
            }
        });
        var host = new Option<string>("--host")
        {
            Description = "Address to listen on (default 127.0.0.1; the sample server is meant for one machine).",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        var command = new Command("game-server", "Run the sample game server: framed protocol-buffer messages over TCP.") { port, host };
        command.SetAction(async (parse, cancel) =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            if (!IPAddress.TryParse(parse.GetValue(host), out var address))
            {
                error.WriteLine($"--host '{parse.GetValue(host)}' is not an IP address.");
                return 2;
            }
            var server = new GameServer.GameServer(new GameServerOptions { Address = address, Port = parse.GetValue(port) }, output);
            try
            {
                server.Start();
            }
            catch (SocketException ex)
            {
                error.WriteLine($"cannot listen on {address}:{parse.GetValue(port)}: {ex.Message}");
                await server.DisposeAsync();
                return 1;
            }
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or the host asked us to stop
            }
            await server.DisposeAsync();
            return 0;
        });
        return command;
    }
}
