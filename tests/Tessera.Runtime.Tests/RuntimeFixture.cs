using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Tests;

/// <summary>A fresh headless host attached to the runtime, with singletons, ids and the log level reset.</summary>
internal sealed class RuntimeFixture : IDisposable
{
    public RuntimeFixture(Tessera.Engine.Hosting.HostSettings? settings = null, HeadlessBackend? backend = null)
    {
        SingletonResets.ResetAllForTests();
        IdAssginer.ResetForTests();
        Host = backend is null ? new HeadlessHost(settings) : new HeadlessHost(backend, settings);
        Host.Log.AddSink(Log);
        RuntimeHost.Attach(Host);
        Debugger.SetDebugLevel(DebugLevel.All, null);
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Debugger.SetDebugLevel(DebugLevel.NoOutput, null);
        Host.Dispose();
        RuntimeHost.DetachForTests();
        SingletonResets.ResetAllForTests();
    }
}
