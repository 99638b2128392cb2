using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Tessera.Engine.Hosting;
using Tessera.Runtime.Core;
using Tessera.Tests.Shared;

namespace Tessera.Runtime.Tests.Update;

/// <summary>A runtime with its scheduler, a fake wall clock for time-outs, and a loopback server the test answers for.</summary>
internal sealed class WebFixture : IAsyncDisposable
{
    public WebFixture(Func<HttpContext, Task> handler)
    {
        Runtime = new RuntimeFixture(new HostSettings { TimeProvider = Time });
        Runtime.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        Server = LoopbackWebServer.Start(handler);
    }

    public FakeTimeProvider Time { get; } = new();

    public RuntimeFixture Runtime { get; }

    public LoopbackWebServer Server { get; }

    /// <summary>Steps frames until <paramref name="condition"/> holds; waits for real loopback I/O only, never decides by time.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "the requests did not end");
            Runtime.Host.StepFrames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames, for checking that nothing more happens.</summary>
    public void StepFrames(int frames) => Runtime.Host.StepFrames(frames);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Runtime.Dispose();
    }
}
