using System.Buffers.Binary;
using System.Runtime.InteropServices;
using static Tessera.Runtime.Update.LzmaNative;

namespace Tessera.Runtime.Update;

/// <summary>Compresses and decompresses in the LZMA "alone" layout: 5 coder property bytes, the uncompressed size
/// (signed 64-bit, little-endian), then the LZMA stream.</summary>
/// <remarks>
/// Our files carry their real size (and an end marker, which every decoder accepts after the size). Files that give
/// the size as -1 and end with an end marker, as <c>xz --format=lzma</c> writes them, decode too. Any other negative
/// size, a size over <see cref="MaxDecompressedBytes"/>, damaged data or an early end is an
/// <see cref="LzmaFormatException"/> naming the file. Output files are written under a temporary name and renamed
/// into place, so a failure never leaves a half-written file.
/// </remarks>
public static unsafe class ZipTool
{
    /// <summary>The largest output a decompression may produce.</summary>
    public static long MaxDecompressedBytes = 1L << 30;

    private const int HeaderBytes = 13;
    private const int ChunkBytes = 1 << 20;
    private const ulong DecoderMemoryLimit = 1UL << 30;

    public static void CompressFile(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        WriteReplacing(outFile, output => Compress(input, output, input.Length, inFile));
    }

    public static void DecompressFile(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        WriteReplacing(outFile, output => Decompress(input, output, inFile));
    }

    public static byte[] CompressData(byte[] data)
    {
        using var input = new MemoryStream(data, writable: false);
        using var output = new MemoryStream();
        Compress(input, output, data.Length, "data");
        return output.ToArray();
    }

    /// <summary>The decompressed bytes; null gives null.</summary>
    public static byte[]? DecompressData(byte[]? data)
    {
        if (data is null)
        {
            return null;
        }
        using var input = new MemoryStream(data, writable: false);
        using var output = new MemoryStream();
        Decompress(input, output, "data");
        return output.ToArray();
    }

    /// <summary>The whole stream (its length from the stream) as an array; the stream is sought back to its start.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        stream.Seek(0, SeekOrigin.Begin);
        return bytes;
    }

    private static void Compress(Stream input, Stream output, long length, string name)
    {
        var options = NativeMemory.AllocZeroed(OptionsBytes);
        try
        {
            if (lzma_lzma_preset(options, LZMA_PRESET_DEFAULT) != 0)
            {
                throw new LzmaFormatException(name, "liblzma does not know its default preset");
            }
            long read = Run(input, output, name, strm => lzma_alone_encoder((lzma_stream*)strm, options), sizeField: length, outputLimit: long.MaxValue);
            if (read != length)
            {
                throw new LzmaFormatException(name, $"the input changed while it was compressed ({read} bytes read, {length} expected)");
            }
        }
        finally
        {
            NativeMemory.Free(options);
        }
    }

    private static void Decompress(Stream input, Stream output, string name)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        int got = input.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
        if (got < HeaderBytes)
        {
            throw new LzmaFormatException(name, $"the file ends inside its {HeaderBytes}-byte header ({got} bytes)");
        }
        if (header[0] >= 9 * 5 * 5)
        {
            throw new LzmaFormatException(name, $"the properties byte {header[0]} is not a valid LZMA setting");
        }
        long size = BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
        if (size < -1)
        {
            throw new LzmaFormatException(name, $"the uncompressed size {size} is negative");
        }
        if (size > MaxDecompressedBytes)
        {
            throw new LzmaFormatException(name, $"the uncompressed size of {size} bytes is over the limit of {MaxDecompressedBytes} bytes");
        }
        var whole = new PrefixedStream(header.ToArray(), input);
        long limit = size >= 0 ? size : MaxDecompressedBytes;
        long produced = 0;
        Run(whole, output, name, strm => lzma_alone_decoder((lzma_stream*)strm, DecoderMemoryLimit), sizeField: null, outputLimit: limit, written => produced = written);
        if (size >= 0 && produced != size)
        {
            throw new LzmaFormatException(name, $"the data holds {produced} of its {size} bytes");
        }
    }

    /// <summary>Runs a coder over the whole input; returns the input bytes consumed.</summary>
    /// <param name="sizeField">When set, bytes 5 to 12 of the output are replaced by this size as they pass.</param>
    private static long Run(Stream input, Stream output, string name, Func<IntPtr, int> init, long? sizeField, long outputLimit, Action<long>? produced = null)
    {
        var strm = (lzma_stream*)NativeMemory.AllocZeroed((nuint)sizeof(lzma_stream));
        var inBuffer = (byte*)NativeMemory.Alloc(ChunkBytes);
        var outBuffer = (byte*)NativeMemory.Alloc(ChunkBytes);
        var managed = new byte[ChunkBytes];
        Span<byte> sizeBytes = stackalloc byte[8];
        if (sizeField is long field)
        {
            BinaryPrimitives.WriteInt64LittleEndian(sizeBytes, field);
        }
        long consumed = 0, written = 0;
        try
        {
            int rc = init((IntPtr)strm);
            if (rc != LZMA_OK)
            {
                throw new LzmaFormatException(name, Describe(rc));
            }
            bool ended = false;
            strm->next_out = outBuffer;
            strm->avail_out = ChunkBytes;
            while (true)
            {
                if (strm->avail_in == 0 && !ended)
                {
                    int n = input.Read(managed, 0, ChunkBytes);
                    if (n == 0)
                    {
                        ended = true;
                    }
                    else
                    {
                        managed.AsSpan(0, n).CopyTo(new Span<byte>(inBuffer, n));
                        strm->next_in = inBuffer;
                        strm->avail_in = (nuint)n;
                        consumed += n;
                    }
                }
                rc = lzma_code(strm, ended ? LZMA_FINISH : LZMA_RUN);
                int count = ChunkBytes - (int)strm->avail_out;
                if (count > 0 || rc == LZMA_STREAM_END)
                {
                    var chunk = new Span<byte>(outBuffer, count);
                    if (sizeField is not null && written < HeaderBytes)
                    {
                        for (long at = Math.Max(5, written); at < Math.Min(HeaderBytes, written + count); at++)
                        {
                            chunk[(int)(at - written)] = sizeBytes[(int)(at - 5)];
                        }
                    }
                    written += count;
                    if (written > outputLimit)
                    {
                        throw new LzmaFormatException(name, $"the data decodes to more than {outputLimit} bytes");
                    }
                    output.Write(chunk);
                    strm->next_out = outBuffer;
                    strm->avail_out = ChunkBytes;
                }
                if (rc == LZMA_STREAM_END)
                {
                    break;
                }
                if (rc != LZMA_OK)
                {
                    throw new LzmaFormatException(name, Describe(rc));
                }
            }
            produced?.Invoke(written);
            return consumed - (long)strm->avail_in;
        }
        finally
        {
            lzma_end(strm);
            NativeMemory.Free(strm);
            NativeMemory.Free(inBuffer);
            NativeMemory.Free(outBuffer);
        }
    }

    private static void WriteReplacing(string outFile, Action<Stream> write)
    {
        var full = Path.GetFullPath(outFile);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>The header already read, then the rest of the input.</summary>
    private sealed class PrefixedStream(byte[] prefix, Stream rest) : Stream
    {
        private int offset;

        public override int Read(byte[] buffer, int start, int count)
        {
            if (offset < prefix.Length)
            {
                int n = Math.Min(count, prefix.Length - offset);
                Array.Copy(prefix, offset, buffer, start, n);
                offset += n;
                return n;
            }
            return rest.Read(buffer, start, count);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long o, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int start, int count) => throw new NotSupportedException();
    }
}
