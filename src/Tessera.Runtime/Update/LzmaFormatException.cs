namespace Tessera.Runtime.Update;

/// <summary>An LZMA file that cannot be decoded or written; the message names the file and the cause.</summary>
public sealed class LzmaFormatException : IOException
{
    public LzmaFormatException(string file, string cause) : base($"{file}: {cause}")
    {
        File = file;
        Cause = cause;
    }

    public string File { get; }

    public string Cause { get; }
}
