using System.Runtime.InteropServices;

namespace Tessera.Runtime.Update;

/// <summary>The few entry points of the system's liblzma that the LZMA "alone" format needs; C names kept.</summary>
/// <remarks>
/// The stream structure is allocated in native memory by the caller, so its address stays put between calls. The
/// structure below is the library's public layout (version 5 ABI); the options block is larger than any release's
/// structure and only ever filled by <c>lzma_lzma_preset</c>.
/// </remarks>
internal static unsafe partial class LzmaNative
{
    private const string Library = "liblzma.so.5";

    public const int LZMA_OK = 0;
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_MEM_ERROR = 5;
    public const int LZMA_MEMLIMIT_ERROR = 6;
    public const int LZMA_FORMAT_ERROR = 7;
    public const int LZMA_OPTIONS_ERROR = 8;
    public const int LZMA_DATA_ERROR = 9;
    public const int LZMA_BUF_ERROR = 10;

    public const int LZMA_RUN = 0;
    public const int LZMA_FINISH = 3;

    /// <summary>The default preset of the library's command-line tool.</summary>
    public const uint LZMA_PRESET_DEFAULT = 6;

    public const int OptionsBytes = 512;

    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_stream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public nint allocator;
        public nint @internal;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
        public nint reserved_ptr3;
        public nint reserved_ptr4;
        public ulong reserved_int1;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    /// <summary>Returns non-zero when the preset is not supported.</summary>
    [LibraryImport(Library)]
    public static partial byte lzma_lzma_preset(void* options, uint preset);

    [LibraryImport(Library)]
    public static partial int lzma_alone_encoder(lzma_stream* strm, void* options);

    [LibraryImport(Library)]
    public static partial int lzma_alone_decoder(lzma_stream* strm, ulong memlimit);

    [LibraryImport(Library)]
    public static partial int lzma_code(lzma_stream* strm, int action);

    [LibraryImport(Library)]
    public static partial void lzma_end(lzma_stream* strm);

    public static string Describe(int code) => code switch
    {
        LZMA_MEM_ERROR => "out of memory",
        LZMA_MEMLIMIT_ERROR => "the dictionary is larger than the memory limit",
        LZMA_FORMAT_ERROR => "not an LZMA file",
        LZMA_OPTIONS_ERROR => "unsupported coder properties",
        LZMA_DATA_ERROR => "the compressed data is damaged",
        LZMA_BUF_ERROR => "the compressed data ends early",
        _ => "liblzma error " + code,
    };
}
