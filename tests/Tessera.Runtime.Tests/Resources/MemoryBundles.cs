using Tessera.Engine.Hosting;
using Tessera.Engine.Routines;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>Bundles held in memory: each file name maps to the objects an open makes; asynchronous opens finish on a worker and hand over through the host.</summary>
internal sealed class MemoryBundles : IBundleLoader
{
    private readonly GameHost host;
    private readonly Dictionary<string, Func<Dictionary<string, object>>> files = new(StringComparer.Ordinal);
    private readonly List<Bundle> open = new();
    private readonly List<Task> workers = new();

    public MemoryBundles(GameHost host)
    {
        this.host = host;
        ResourceServices.Bundles = this;
    }

    public List<string> Opened { get; } = new();

    /// <summary>Files opened at once on the main thread (the rest were opened on a worker).</summary>
    public List<string> OpenedAtOnce { get; } = new();

    public bool PackageNeedsNoExistenceTest { get; set; }

    /// <summary>Adds a file whose objects <paramref name="make"/> creates anew at each open.</summary>
    public void Add(string fileName, Func<Dictionary<string, object>> make) => files[fileName] = make;

    public (string Path, bool InUpdateRoot) ResolvePath(string bundleFileName) => ("pkg/" + bundleFileName, false);

    public bool FileExists(string path) => files.ContainsKey(Path.GetFileName(path));

    public IResourceBundle? Open(string path, ulong offset)
    {
        Assert.Equal(217UL, offset);
        var name = Path.GetFileName(path);
        if (!files.TryGetValue(name, out var make))
        {
            return null;
        }
        Opened.Add(name);
        OpenedAtOnce.Add(name);
        var bundle = new Bundle(this, name, make());
        open.Add(bundle);
        return bundle;
    }

    public IBundleOpenRequest OpenAsync(string path, ulong offset)
    {
        var request = new OpenRequest();
        var name = Path.GetFileName(path);
        files.TryGetValue(name, out var make);
        workers.Add(Task.Run(() =>
        {
            // The open runs on a worker; only the hand-over runs on the main thread.
            host.Post(() =>
            {
                if (make is not null)
                {
                    Opened.Add(name);
                    var bundle = new Bundle(this, name, make());
                    open.Add(bundle);
                    request.Bundle = bundle;
                }
                request.Complete();
            });
        }));
        return request;
    }

    public IReadOnlyList<IResourceBundle> OpenBundles() => open.ToArray();

    /// <summary>Steps frames, letting every worker hand over first, until <paramref name="done"/> holds (at most <paramref name="maxFrames"/>).</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 60)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Task.WaitAll(workers.ToArray());
            host.StepFrames(1);
        }
    }

    private sealed class OpenRequest : AsyncOperation, IBundleOpenRequest
    {
        public IResourceBundle? Bundle { get; set; }
    }

    internal sealed class Bundle(MemoryBundles owner, string name, Dictionary<string, object> objects) : IResourceBundle
    {
        public string Name => name;

        public bool Closed { get; private set; }

        public object? ReadObject(string objectName)
        {
            var found = objects.GetValueOrDefault(objectName);
            return found is Exception broken ? throw new InvalidDataException(name + ": " + broken.Message) : found;
        }

        public IReadOnlyList<object> ReadAllObjects() => objects.Values.ToArray();

        public IObjectReadRequest ReadObjectAsync(string objectName)
        {
            var request = new LoadRequest();
            object? found = null;
            try
            {
                found = ReadObject(objectName);
            }
            catch (InvalidDataException)
            {
            }
            owner.host.Post(() =>
            {
                request.Result = found;
                request.Complete();
            });
            return request;
        }

        public void Close(bool withObjects)
        {
            Closed = true;
            owner.open.Remove(this);
            if (withObjects)
            {
                foreach (var obj in objects.Values)
                {
                    ResourceServices.ReleaseNow(obj);
                }
            }
        }
    }

    private sealed class LoadRequest : AsyncOperation, IObjectReadRequest
    {
        public object? Result { get; set; }
    }
}
