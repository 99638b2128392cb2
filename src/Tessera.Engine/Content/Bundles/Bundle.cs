using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Content.Bundles;

/// <summary>An open bundle: its table of contents, and the objects decoded from it on request.</summary>
/// <remarks>
/// Opening reads only the header and the table; each entry's bytes are read when the entry is first loaded, and the
/// decoded object is kept, so loading the same entry twice gives the same object. Loads may run on worker threads.
/// </remarks>
public sealed class Bundle
{
    private readonly BundleSource source;
    private readonly BundleTable table;
    private readonly BundleManager? manager;
    private readonly Dictionary<int, ContentObject> loaded = new();
    private volatile bool unloaded;

    internal Bundle(string name, string path, ulong offset, BundleSource source, BundleTable table, BundleManager? manager)
    {
        Name = name;
        Path = path;
        Offset = offset;
        this.source = source;
        this.table = table;
        this.manager = manager;
    }

    /// <summary>The bundle's file name, for example "m_hero.aab".</summary>
    public string Name { get; }

    /// <summary>The file it was opened from (an archive path "x.zip!/entry" for a packaged one).</summary>
    public string Path { get; }

    /// <summary>The bytes skipped before the container.</summary>
    public ulong Offset { get; }

    public int FormatVersion => table.Version;

    public IReadOnlyList<BundleEntryInfo> Entries => table.Entries;

    /// <summary>Every other bundle an entry of this one needs, in the order the table lists them.</summary>
    public IReadOnlyList<string> Dependencies => table.Dependencies;

    public bool IsUnloaded => unloaded;

    /// <summary>The names of every entry, in table order.</summary>
    public string[] GetAllAssetNames() => table.Entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => Find(name, null) is not null;

    /// <summary>The entry called <paramref name="name"/> (of <paramref name="type"/> when given), or null.</summary>
    public BundleEntryInfo? Find(string name, BundleEntryType? type)
    {
        foreach (var entry in table.Entries)
        {
            if (entry.Name == name && (type is null || entry.Type == type))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The object called <paramref name="name"/>, or null when the bundle has none; a broken entry throws <see cref="BundleFormatException"/>.</summary>
    public ContentObject? LoadAsset(string name)
    {
        var entry = Find(name, null);
        return entry is null ? null : LoadEntry(entry);
    }

    /// <summary>The object called <paramref name="name"/> that is a <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : ContentObject
    {
        foreach (var entry in table.Entries)
        {
            if (entry.Name == name && LoadEntry(entry) is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every object of the bundle, in table order.</summary>
    public ContentObject[] LoadAllAssets() => table.Entries.Select(LoadEntry).ToArray();

    public T[] LoadAllAssets<T>() where T : ContentObject => LoadAllAssets().OfType<T>().ToArray();

    /// <summary>Loads one object on a worker thread; the request completes on the main thread when there is a host.</summary>
    public BundleLoadRequest LoadAssetAsync(string name)
    {
        var request = new BundleLoadRequest(this);
        Run(request, () =>
        {
            var asset = LoadAsset(name);
            return (asset, asset is null ? [] : [asset]);
        });
        return request;
    }

    public BundleLoadRequest LoadAllAssetsAsync()
    {
        var request = new BundleLoadRequest(this);
        Run(request, () =>
        {
            var all = LoadAllAssets();
            return (all.FirstOrDefault(), all);
        });
        return request;
    }

    /// <summary>The stored bytes of an entry, undecoded.</summary>
    public byte[] ReadEntryBytes(BundleEntryInfo entry)
    {
        ThrowIfUnloaded();
        CheckOwn(entry);
        if (entry.Length > Array.MaxLength)
        {
            throw new BundleFormatException(Path, $"entry \"{entry.Name}\" of {entry.Length} bytes is too large to read");
        }
        var bytes = new byte[entry.Length];
        source.Read(table.DataStart + entry.Offset, bytes);
        return bytes;
    }

    /// <summary>Copies the stored bytes of an entry, from <paramref name="skip"/> on, to <paramref name="destination"/>
    /// in pieces, so an entry of any size costs one buffer of memory.</summary>
    public void CopyEntryTo(BundleEntryInfo entry, Stream destination, long skip = 0)
    {
        ThrowIfUnloaded();
        CheckOwn(entry);
        ArgumentOutOfRangeException.ThrowIfNegative(skip);
        var buffer = new byte[(int)Math.Clamp(entry.Length - skip, 1, 1 << 20)];
        for (long at = skip; at < entry.Length;)
        {
            int count = (int)Math.Min(buffer.Length, entry.Length - at);
            source.Read(table.DataStart + entry.Offset + at, buffer.AsSpan(0, count));
            destination.Write(buffer, 0, count);
            at += count;
        }
    }

    /// <summary>The first stored bytes of an entry (fewer when the entry is shorter).</summary>
    public byte[] ReadEntryPrefix(BundleEntryInfo entry, int count)
    {
        ThrowIfUnloaded();
        CheckOwn(entry);
        var bytes = new byte[(int)Math.Min(count, entry.Length)];
        source.Read(table.DataStart + entry.Offset, bytes);
        return bytes;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/>, every object loaded from it is marked unloaded too.</summary>
    /// <remarks>Without it, the objects already loaded stay usable, but nothing more can be loaded from the bundle.</remarks>
    public void Unload(bool unloadAllLoadedObjects)
    {
        ContentObject[] objects;
        lock (loaded)
        {
            if (unloaded)
            {
                return;
            }
            unloaded = true;
            objects = loaded.Values.ToArray();
            loaded.Clear();
        }
        source.Dispose();
        manager?.Forget(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in objects)
            {
                obj.MarkUnloaded();
            }
        }
    }

    public override string ToString() => $"{Name} ({table.Entries.Count} entries)";

    /// <summary>The object of one table entry (useful when several entries share a name).</summary>
    public ContentObject LoadEntry(BundleEntryInfo entry)
    {
        CheckOwn(entry);
        lock (loaded)
        {
            ThrowIfUnloaded();
            if (loaded.TryGetValue(entry.Index, out var existing))
            {
                return existing;
            }
        }
        var bytes = ReadEntryBytes(entry);
        ContentObject obj;
        var decoder = manager?.DecoderFor(entry.Type);
        try
        {
            obj = decoder is null ? BundlePayloads.Decode(entry.Type, bytes, manager?.ImageLimits ?? Graphics.ImageLimits.Default) : decoder(entry, bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new BundleFormatException(Path, $"entry \"{entry.Name}\" ({entry.Type}) does not decode: {ex.Message}", ex);
        }
        catch (Exception ex) when (decoder is not null && ex is not (OutOfMemoryException or BundleFormatException))
        {
            // A decoder registered by a library above may fail with its own exception types; callers see one kind of error.
            throw new BundleFormatException(Path, $"entry \"{entry.Name}\" ({entry.Type}) does not decode: {ex.Message}", ex);
        }
        obj.Name = entry.Name;
        lock (loaded)
        {
            ThrowIfUnloaded();
            // Two threads may decode the same entry at once; the first one stored wins so callers share one object.
            if (loaded.TryGetValue(entry.Index, out var raced))
            {
                return raced;
            }
            loaded[entry.Index] = obj;
            return obj;
        }
    }

    private void Run(BundleLoadRequest request, Func<(ContentObject? Asset, ContentObject[] All)> work)
    {
        Task.Run(() =>
        {
            try
            {
                var (asset, all) = work();
                Finish(() => request.Succeed(asset, all));
            }
            catch (Exception ex)
            {
                Finish(() => request.Fail(ex));
            }
        });
    }

    private void Finish(Action complete)
    {
        if (manager is not null)
        {
            manager.CompleteOnMainThread(complete);
        }
        else
        {
            complete();
        }
    }

    private void CheckOwn(BundleEntryInfo entry)
    {
        if (entry.Index >= table.Entries.Count || table.Entries[entry.Index] != entry)
        {
            throw new ArgumentException($"entry {entry.Name} is not an entry of {Path}", nameof(entry));
        }
    }

    private void ThrowIfUnloaded()
    {
        if (unloaded)
        {
            throw new InvalidOperationException($"{Path}: the bundle was unloaded");
        }
    }
}
