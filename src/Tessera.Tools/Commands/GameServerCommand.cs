using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Tessera.GameServer;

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
        AddRangeCheck(port, 0, 65535, "--port must be between 0 and 65535.");
        var maxConnections = new Option<int>("--max-connections")
        {
            Description = "Connections served at once; more are closed as they arrive.",
            DefaultValueFactory = _ => new GameServerOptions().MaxConnections,
        };
        AddRangeCheck(maxConnections, 1, int.MaxValue, "--max-connections must be 1 or more.");
        var host = new Option<string>("--host")
        {
            Description = "Address to listen on (default 127.0.0.1; the sample server is meant for one machine).",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        var command = new Command("game-server", "Run the sample game server: framed protocol-buffer messages over TCP.") { port, host, maxConnections };
        command.SetAction(async (parse, cancel) =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            if (!IPAddress.TryParse(parse.GetValue(host), out var address))
            {
                error.WriteLine($"--host '{parse.GetValue(host)}' is not an IP address.");
                return 2;
            }
            var server = new GameServer.GameServer(new GameServerOptions { Address = address, Port = parse.GetValue(port), MaxConnections = parse.GetValue(maxConnections) }, output);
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

    // Text that is not a number is the parser's own error; the range is checked only on a number, since asking for
    // the value of an option that did not convert throws.
    private static void AddRangeCheck(Option<int> option, int min, int max, string message)
    {
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0
                && int.TryParse(result.Tokens[^1].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)
                && (value < min || value > max))
            {
                result.AddError(message);
            }
        });
    }
}
