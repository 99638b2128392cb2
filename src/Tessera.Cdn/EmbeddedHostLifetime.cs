using Microsoft.Extensions.Hosting;

namespace Tessera.Cdn;

/// <summary>The server's lifetime when it runs inside another program: it starts and stops when that program says so,
/// and leaves the process's signals alone.</summary>
/// <remarks>The web host's default lifetime takes Ctrl+C and SIGTERM for itself and only stops the server, so a client
/// serving its own CDN went on running after being asked to end.</remarks>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
