using Tessera.Engine.Content.Data;
using Tessera.Engine.Content.Package;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Content.Bundles;

/// <summary>Opens bundle files and keeps the list of open bundles; one bundle name is open at most once.</summary>
/// <remarks>
/// A failed open leaves nothing registered. Asynchronous opens and loads read and decode on a worker thread and
/// complete on the main thread (through <see cref="GameHost.Post"/>) when the manager belongs to a host.
/// </remarks>
public sealed class BundleManager
{
    private readonly GameHost? host;
    private readonly object gate = new();
    private readonly Dictionary<string, Bundle> open = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> opening = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleEntryType, Func<BundleEntryInfo, byte[], ContentObject>> decoders = new();

    /// <summary>The default of the open-file cap: far below the usual descriptor limit of 1,024.</summary>
    public const int DefaultMaxOpenFiles = 256;

    private readonly FileHandleCache handles;

    /// <param name="host">Completes asynchronous work on its main thread; none: at once on the worker.</param>
    /// <param name="maxOpenFiles">Bundle files kept open at once; others are opened again when read.</param>
    public BundleManager(GameHost? host = null, int maxOpenFiles = DefaultMaxOpenFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxOpenFiles, 1);
        this.host = host;
        handles = new FileHandleCache(maxOpenFiles);
    }

    /// <summary>The largest textures decoded from bundles; a larger one is refused from its header.</summary>
    public Graphics.ImageLimits ImageLimits { get; set; } = Graphics.ImageLimits.Default;

    /// <summary>Bundle files open now (at most the cap, unless every one is in the middle of a read).</summary>
    public int OpenFileCount => handles.OpenCount;

    /// <summary>The open bundles, in no particular order.</summary>
    public IReadOnlyList<Bundle> Loaded
    {
        get
        {
            lock (gate)
            {
                return open.Values.ToArray();
            }
        }
    }

    /// <summary>The open bundle of this file name, or null.</summary>
    public Bundle? Find(string name)
    {
        lock (gate)
        {
            return open.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes entries of <paramref name="type"/> decode through <paramref name="decoder"/> (for types a library above adds, such as UI packages).</summary>
    /// <remarks>The decoder throws <see cref="InvalidDataException"/> for bytes it cannot read.</remarks>
    public void RegisterDecoder(BundleEntryType type, Func<BundleEntryInfo, byte[], ContentObject> decoder)
    {
        lock (gate)
        {
            decoders[type] = decoder;
        }
    }

    /// <summary>Opens a bundle file, skipping <paramref name="offset"/> bytes of head; reads only its header and table.</summary>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    /// <exception cref="BundleFormatException">The file is not a readable bundle.</exception>
    /// <exception cref="BundleAlreadyLoadedException">A bundle of the same name is open.</exception>
    public Bundle LoadFromFile(string path, ulong offset = BundleFormat.HeadLength)
    {
        var name = NameOf(path);
        Reserve(name, path);
        return OpenReserved(name, path, offset);
    }

    /// <summary>Opens a bundle held in memory under <paramref name="name"/>.</summary>
    public Bundle LoadFromMemory(byte[] data, string name, ulong offset = BundleFormat.HeadLength)
    {
        Reserve(name, name);
        BundleSource? source = null;
        try
        {
            source = new MemoryBundleSource(data, offset, name);
            return Register(name, name, offset, source);
        }
        catch
        {
            source?.Dispose();
            Release(name);
            throw;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; the request tells when it is done and what went wrong.</summary>
    public BundleOpenRequest LoadFromFileAsync(string path, ulong offset = BundleFormat.HeadLength)
    {
        var request = new BundleOpenRequest(path);
        string name;
        try
        {
            name = NameOf(path);
            Reserve(name, path);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            CompleteOnMainThread(() => request.Fail(ex));
            return request;
        }
        Task.Run(() =>
        {
            try
            {
                var bundle = OpenReserved(name, path, offset);
                CompleteOnMainThread(() => request.Succeed(bundle));
            }
            catch (Exception ex)
            {
                // Whatever went wrong on the worker is the request's answer; nothing else would ever see it.
                CompleteOnMainThread(() => request.Fail(ex));
            }
        });
        return request;
    }

    /// <summary>Opens the bundle <paramref name="name"/> and, before returning it, every bundle it depends on (already open ones are reused).</summary>
    /// <remarks><paramref name="resolvePath"/> finds the file of a bundle name, or gives null when there is none.</remarks>
    /// <exception cref="BundleDependencyException">A dependency is missing or broken, or the dependencies form a loop; every bundle this call opened is closed again.</exception>
    public Bundle LoadWithDependencies(string name, Func<string, string?> resolvePath, ulong offset = BundleFormat.HeadLength)
    {
        var opened = new List<Bundle>();
        var chain = new List<string>();
        try
        {
            return Visit(name, resolvePath, offset, chain, opened);
        }
        catch
        {
            for (int i = opened.Count - 1; i >= 0; i--)
            {
                opened[i].Unload(true);
            }
            throw;
        }
    }

    /// <summary>Closes every open bundle.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in Loaded)
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    internal void Forget(Bundle bundle)
    {
        lock (gate)
        {
            if (open.TryGetValue(bundle.Name, out var current) && current == bundle)
            {
                open.Remove(bundle.Name);
            }
        }
    }

    internal Func<BundleEntryInfo, byte[], ContentObject>? DecoderFor(BundleEntryType type)
    {
        lock (gate)
        {
            return decoders.GetValueOrDefault(type);
        }
    }

    internal void CompleteOnMainThread(Action complete)
    {
        if (host is null)
        {
            complete();
        }
        else
        {
            host.Post(complete);
        }
    }

    // Depth first with an explicit stack, so a chain of thousands of bundles each needing the next costs memory in
    // proportion, not call-stack depth. The open chain (a set beside the list) finds loops in constant time.
    private Bundle Visit(string name, Func<string, string?> resolvePath, ulong offset, List<string> chain, List<Bundle> opened)
    {
        var onChain = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var root = Open(name, resolvePath, offset, chain, opened) ?? throw new InvalidOperationException("the root bundle is never reused");
        chain.Add(name);
        onChain.Add(name);
        var pending = new Stack<(Bundle Bundle, int Next)>();
        pending.Push((root, 0));
        while (pending.Count > 0)
        {
            var (bundle, next) = pending.Pop();
            if (next >= bundle.Dependencies.Count)
            {
                onChain.Remove(chain[^1]);
                chain.RemoveAt(chain.Count - 1);
                continue;
            }
            pending.Push((bundle, next + 1));
            var dependency = bundle.Dependencies[next];
            if (onChain.Contains(dependency))
            {
                throw new BundleDependencyException(chain[0], [.. chain, dependency], $"the dependencies form a loop back to {dependency}");
            }
            if (Open(dependency, resolvePath, offset, chain, opened) is { } child)
            {
                chain.Add(dependency);
                onChain.Add(dependency);
                pending.Push((child, 0));
            }
        }
        return root;
    }

    // Opens one bundle of the walk; null when a dependency is already open (it and what it needs are then in place).
    private Bundle? Open(string name, Func<string, string?> resolvePath, ulong offset, List<string> chain, List<Bundle> opened)
    {
        if (chain.Count > 0 && Find(name) is not null)
        {
            return null;
        }
        var path = resolvePath(name);
        if (path is null)
        {
            if (chain.Count == 0)
            {
                throw new FileNotFoundException($"{name}: no such bundle", name);
            }
            throw new BundleDependencyException(chain[0], [.. chain, name], $"the dependency {name} was not found");
        }
        Bundle bundle;
        try
        {
            bundle = LoadFromFile(path, offset);
        }
        catch (Exception ex) when (chain.Count > 0 && ex is IOException or InvalidOperationException)
        {
            throw new BundleDependencyException(chain[0], [.. chain, name], $"the dependency {path} cannot be opened: {ex.Message}", ex);
        }
        opened.Add(bundle);
        return bundle;
    }

    private Bundle OpenReserved(string name, string path, ulong offset)
    {
        BundleSource? source = null;
        try
        {
            source = OpenSource(path, offset);
            return Register(name, path, offset, source);
        }
        catch
        {
            source?.Dispose();
            Release(name);
            throw;
        }
    }

    private BundleSource OpenSource(string path, ulong offset)
    {
        if (PackagePath.TrySplit(path, out var archive, out var entry))
        {
            byte[]? bytes;
            try
            {
                bytes = ZipPackageRoot.ReadEntry(archive, entry);
            }
            catch (InvalidDataException ex)
            {
                throw new BundleFormatException(path, ex.Message, ex);
            }
            return bytes is null
                ? throw new FileNotFoundException($"{path}: the archive has no entry \"{entry}\"", path)
                : new MemoryBundleSource(bytes, offset, path);
        }
        return BundleSource.OpenFile(path, offset, handles);
    }

    private Bundle Register(string name, string path, ulong offset, BundleSource source)
    {
        var table = BundleTable.Read(source, path);
        var bundle = new Bundle(name, path, offset, source, table, this);
        lock (gate)
        {
            opening.Remove(name);
            open[name] = bundle;
        }
        return bundle;
    }

    private void Reserve(string name, string path)
    {
        lock (gate)
        {
            if (open.ContainsKey(name) || !opening.Add(name))
            {
                throw new BundleAlreadyLoadedException(name, path);
            }
        }
    }

    private void Release(string name)
    {
        lock (gate)
        {
            opening.Remove(name);
        }
    }

    private static string NameOf(string path)
    {
        var name = path.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        name = slash >= 0 ? name[(slash + 1)..] : name;
        if (name.Length == 0)
        {
            throw new ArgumentException($"\"{path}\" does not name a file", nameof(path));
        }
        return name;
    }
}
