
namespace Tessera.Runtime.Update;

/// <summary>One file of the difference list still to fetch.</summary>
public sealed class DownLoadZipResFileInfo
{
    public bool needDownlaod = true;

    /// <summary>The plain file name in the update root.</summary>
    public string name = "";

    /// <summary>The path below the platform's resource folder on the CDN.</summary>
    public string path = "";

    public ulong size;

    /// <summary>The expected MD5, lower-case hexadecimal.</summary>
    public string md5 = "";

    /// <summary>Whether the file is a combined file whose records are written in its place.</summary>
    public bool IsCombined => name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".rar", StringComparison.OrdinalIgnoreCase);
}
