using Microsoft.Win32.SafeHandles;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Content.Bundles;

/// <summary>Keeps at most a set number of bundle files open; a bundle whose file was closed opens it again on its next read.</summary>
/// <remarks>Thread-safe: reads run on worker threads as well as the main thread. A handle in use by a read is never
/// closed under it; when every handle is in use, one more is opened past the cap rather than waiting.</remarks>
internal sealed class FileHandleCache(int capacity)
{
    private readonly object gate = new();
    private readonly LinkedList<Slot> recent = new(); // open slots, most recently used first

    /// <summary>Files open now.</summary>
    public int OpenCount
    {
        get
        {
            lock (gate)
            {
                return recent.Count;
            }
        }
    }

    public int Capacity => capacity;

    /// <summary>A file's place in the cache; it holds the handle while open.</summary>
    internal sealed class Slot(string path)
    {
        public string Path { get; } = path;

        public SafeFileHandle? Handle;
        public LinkedListNode<Slot>? Node;
        public int Users;
        public long Length = -1;
        public DateTime WrittenUtc;
    }

    public Slot Register(string path) => new(path);

    /// <summary>The slot's handle, opened (and checked to be the same file as before) when it was closed; pair with <see cref="Release"/>.</summary>
    public SafeFileHandle Acquire(Slot slot)
    {
        lock (gate)
        {
            if (slot.Handle is null)
            {
                EvictFor(1);
                var handle = RegularFile.OpenRead(slot.Path);
                long length = RandomAccess.GetLength(handle);
                var written = File.GetLastWriteTimeUtc(slot.Path);
                if (slot.Length >= 0 && (length != slot.Length || written != slot.WrittenUtc))
                {
                    handle.Dispose();
                    throw new BundleFormatException(slot.Path, "the file changed since the bundle was opened");
                }
                slot.Handle = handle;
                slot.Length = length;
                slot.WrittenUtc = written;
                slot.Node = recent.AddFirst(slot);
            }
            else if (slot.Node is { } node && node != recent.First)
            {
                recent.Remove(node);
                recent.AddFirst(node);
            }
            slot.Users++;
            return slot.Handle;
        }
    }

    public void Release(Slot slot)
    {
        lock (gate)
        {
            slot.Users--;
        }
    }

    /// <summary>Closes the slot's file for good.</summary>
    public void Close(Slot slot)
    {
        lock (gate)
        {
            if (slot.Node is { } node)
            {
                recent.Remove(node);
                slot.Node = null;
            }
            slot.Handle?.Dispose();
            slot.Handle = null;
        }
    }

    private void EvictFor(int room)
    {
        var candidate = recent.Last;
        while (recent.Count + room > capacity && candidate is not null)
        {
            var previous = candidate.Previous;
            var slot = candidate.Value;
            if (slot.Users == 0)
            {
                recent.Remove(candidate);
                slot.Node = null;
                slot.Handle!.Dispose();
                slot.Handle = null;
            }
            candidate = previous;
        }
    }
}
