using System.Text;

namespace Tessera.Engine.Content;

/// <summary>A named block of text or bytes stored in a bundle (scripts, tables, word lists).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The stored bytes exactly as written into the bundle.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
