namespace Tessera.Engine.Content.Bundles;

/// <summary>Where a bundle's container bytes are read from: a file (read in place, range by range) or memory.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Length of the container (what follows the skipped offset).</summary>
    public abstract long Length { get; }

    /// <summary>Reads exactly <paramref name="buffer"/>.Length bytes at <paramref name="position"/> of the container.</summary>
    public abstract void Read(long position, Span<byte> buffer);

    public abstract void Dispose();

    /// <summary>A bundle file read in place; its handle comes from <paramref name="handles"/>, which may close it
    /// between reads (it is opened again, and checked to be the same file, on the next one).</summary>
    public static BundleSource OpenFile(string path, ulong offset, FileHandleCache handles)
    {
        var slot = handles.Register(path);
        var handle = handles.Acquire(slot);
        try
        {
            long fileLength = RandomAccess.GetLength(handle);
            if (offset > (ulong)fileLength)
            {
                throw new BundleFormatException(path, $"the file has {fileLength} bytes, fewer than the {offset}-byte head before its container");
            }
            handles.Release(slot);
            return new FileSource(handles, slot, (long)offset, fileLength - (long)offset);
        }
        catch
        {
            handles.Release(slot);
            handles.Close(slot);
            throw;
        }
    }

    private sealed class FileSource(FileHandleCache handles, FileHandleCache.Slot slot, long start, long length) : BundleSource
    {
        private volatile bool disposed;

        public override long Length => length;

        public override void Read(long position, Span<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var handle = handles.Acquire(slot);
            try
            {
                long at = start + position;
                while (buffer.Length > 0)
                {
                    int read = RandomAccess.Read(handle, buffer, at);
                    if (read <= 0)
                    {
                        throw new BundleFormatException(slot.Path, $"the file ended at byte {at} while {buffer.Length} more bytes were expected (it changed while open?)");
                    }
                    buffer = buffer[read..];
                    at += read;
                }
            }
            finally
            {
                handles.Release(slot);
            }
        }

        public override void Dispose()
        {
            disposed = true;
            handles.Close(slot);
        }
    }
}

/// <summary>A container held in memory (a bundle read out of an archive, or given by a caller).</summary>
internal sealed class MemoryBundleSource : BundleSource
{
    private readonly ReadOnlyMemory<byte> data;
    private volatile bool disposed;

    public MemoryBundleSource(ReadOnlyMemory<byte> data, ulong offset, string path)
    {
        if (offset > (ulong)data.Length)
        {
            throw new BundleFormatException(path, $"the file has {data.Length} bytes, fewer than the {offset}-byte head before its container");
        }
        this.data = data[(int)offset..];
    }

    public override long Length => data.Length;

    public override void Read(long position, Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        data.Span.Slice(checked((int)position), buffer.Length).CopyTo(buffer);
    }

    public override void Dispose() => disposed = true;
}
