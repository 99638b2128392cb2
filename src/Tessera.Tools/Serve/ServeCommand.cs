using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using Tessera.Cdn;

namespace Tessera.Tools.Serve;

/// <summary><c>tessera serve CDN [--port N] [--host A]</c>: serves a release tree over HTTP until stopped.</summary>
public sealed class ServeCommand : IToolCommand
{
    public Command Build()
    {
        var cdn = new Argument<DirectoryInfo>("CDN") { Description = "The folder to serve (a release tree)." };
        var port = new Option<int>("--port") { Description = "The port (0 picks a free one).", DefaultValueFactory = _ => 8470 };
        var host = new Option<string>("--host") { Description = "The address to listen on; loopback unless told otherwise.", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve", "Serve a release tree over HTTP (GET, HEAD, ranges) with an access log.") { cdn, port, host };
        command.SetAction(async (parse, cancel) =>
        {
            var console = parse.InvocationConfiguration;
            if (!IPAddress.TryParse(parse.GetValue(host), out var address))
            {
                console.Error.WriteLine($"serve: \"{parse.GetValue(host)}\" is not an IP address");
                return 1;
            }
            CdnServer server;
            try
            {
                server = await CdnServer.StartAsync(parse.GetValue(cdn)!.FullName, address, parse.GetValue(port), line => console.Output.WriteLine(line));
            }
            catch (IOException ex)
            {
                console.Error.WriteLine($"serve: {ex.Message}");
                return 1;
            }
            await using (server)
            {
                console.Output.WriteLine($"serving {server.Root} at {server.BaseUrl}");
                var stopped = new TaskCompletionSource();
                using var registration = cancel.Register(() => stopped.TrySetResult());
                using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
                {
                    context.Cancel = true;
                    stopped.TrySetResult();
                });
                await stopped.Task;
                console.Output.WriteLine("serve: stopped");
            }
            return 0;
        });
        return command;
    }
}
