using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessera.Engine.Platform;

/// <summary>Opens files for reading only when they are regular files: a FIFO, a device or a socket named like a
/// bundle or a script would block the reader or feed it without end.</summary>
public static partial class RegularFile
{
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>True when <paramref name="path"/> is a regular file (after following symbolic links).</summary>
    public static bool Is(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return File.Exists(path);
        }
        // The runtime's own stat shim: a mode word at a fixed place, the same on every Unix the runtime supports.
        Span<byte> status = stackalloc byte[256];
        unsafe
        {
            fixed (byte* s = status)
            {
                if (Stat(path, s) != 0)
                {
                    return false;
                }
            }
        }
        int mode = BitConverter.ToInt32(status[4..8]);
        return (mode & TypeMask) == RegularType;
    }

    /// <summary>Opens a regular file for reading, sharing reads and deletes.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">Something other than a regular file is there.</exception>
    public static SafeFileHandle OpenRead(string path)
    {
        if (!Is(path))
        {
            if (!Exists(path))
            {
                throw new FileNotFoundException($"{path}: no such file", path);
            }
            throw new IOException($"{path}: not a regular file (a folder, a pipe or a device), so it is not read");
        }
        // Delete sharing lets the update replace a file while an older copy is still open.
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxLength"/> bytes.</summary>
    /// <exception cref="IOException">Not a regular file, or longer than the limit.</exception>
    public static byte[] ReadAllBytes(string path, long maxLength = 0x7FFFFFC7)
    {
        using var handle = OpenRead(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxLength)
        {
            throw new IOException($"{path}: {length} bytes, more than the {maxLength} this reader takes");
        }
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int read = RandomAccess.Read(handle, bytes.AsSpan(done), done);
            if (read <= 0)
            {
                throw new IOException($"{path}: the file ended at byte {done} of {length} (it changed while read?)");
            }
            done += read;
        }
        return bytes;
    }

    private static bool Exists(string path)
    {
        try
        {
            File.GetAttributes(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, byte* status);
}
