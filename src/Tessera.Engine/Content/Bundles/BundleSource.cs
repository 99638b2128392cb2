using Microsoft.Win32.SafeHandles;

namespace Tessera.Engine.Content.Bundles;

/// <summary>Where a bundle's container bytes are read from: a file (read in place, range by range) or memory.</summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Length of the container (what follows the skipped offset).</summary>
    public abstract long Length { get; }

    /// <summary>Reads exactly <paramref name="buffer"/>.Length bytes at <paramref name="position"/> of the container.</summary>
    public abstract void Read(long position, Span<byte> buffer);

    public abstract void Dispose();

    public static BundleSource OpenFile(string path, ulong offset)
    {
        // Delete sharing lets the update replace a bundle file while an older copy is still open.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            return new FileSource(handle, path, offset);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private sealed class FileSource : BundleSource
    {
        private readonly SafeFileHandle handle;
        private readonly string path;
        private readonly long start;
        private readonly long length;

        public FileSource(SafeFileHandle handle, string path, ulong offset)
        {
            this.handle = handle;
            this.path = path;
            long fileLength = RandomAccess.GetLength(handle);
            if (offset > (ulong)fileLength)
            {
                throw new BundleFormatException(path, $"the file has {fileLength} bytes, fewer than the {offset}-byte head before its container");
            }
            start = (long)offset;
            length = fileLength - start;
        }

        public override long Length => length;

        public override void Read(long position, Span<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            long at = start + position;
            while (buffer.Length > 0)
            {
                int read = RandomAccess.Read(handle, buffer, at);
                if (read <= 0)
                {
                    throw new BundleFormatException(path, $"the file ended at byte {at} while {buffer.Length} more bytes were expected (it changed while open?)");
                }
                buffer = buffer[read..];
                at += read;
            }
        }

        public override void Dispose() => handle.Dispose();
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
