namespace Tessera.Runtime.Update;

/// <summary>One record of a combined resource file: a plain file name and its bytes.</summary>
public sealed class ResFileData
{
    public string name = "";
    public byte[] data = [];
}
