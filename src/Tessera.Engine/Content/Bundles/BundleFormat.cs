namespace Tessera.Engine.Content.Bundles;

/// <summary>Fixed numbers of the bundle file layout (docs/bundle-format.md describes it in full).</summary>
public static class BundleFormat
{
    /// <summary>Bytes at the start of every client bundle file that precede the container.</summary>
    public const int HeadLength = 217;

    /// <summary>Length of the container's fixed header.</summary>
    public const int HeaderLength = 32;

    /// <summary>The container version this reader reads and this writer writes.</summary>
    public const ushort CurrentVersion = 1;

    /// <summary>The file-name suffix of every bundle.</summary>
    public const string Suffix = ".aab";

    /// <summary>The four bytes that open every container.</summary>
    public static ReadOnlySpan<byte> Magic => "TSBN"u8;

    /// <summary>Images larger than this on a side are refused rather than decoded.</summary>
    public const int MaxTextureSide = 16384;
}
