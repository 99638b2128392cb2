using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Tests.Storage;

/// <summary>A headless host whose install and data folders are fresh temporary folders, with the roots set by <see cref="IOTools.Init"/>.</summary>
internal sealed class StorageFixture : IDisposable
{
    public StorageFixture(Action<string>? prepareInstall = null)
    {
        Root = Directory.CreateTempSubdirectory("tessera-storage-").FullName;
        Install = Path.Combine(Root, "install");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Install);
        prepareInstall?.Invoke(Install);
        SingletonResets.ResetAllForTests();
        Host = new HeadlessHost(new HostSettings { InstallDirectory = Install, DataDirectory = Data });
        Host.Log.AddSink(Log);
        RuntimeHost.Attach(Host);
        Debugger.SetDebugLevel(DebugLevel.All, null);
        IOTools.Init();
    }

    public string Root { get; }

    public string Install { get; }

    public string Data { get; }

    public string UpdateRoot => Path.Combine(Data, "Config", "res");

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Starts the client again on the same folders: fresh singletons and roots, the files stay.</summary>
    public void Restart()
    {
        SingletonResets.ResetAllForTests();
        IOTools.Init();
    }

    public void Dispose()
    {
        Debugger.SetDebugLevel(DebugLevel.NoOutput, null);
        IOTools.deleteFile = File.Delete;
        Host.Dispose();
        RuntimeHost.DetachForTests();
        SingletonResets.ResetAllForTests();
        Directory.Delete(Root, recursive: true);
    }
}
