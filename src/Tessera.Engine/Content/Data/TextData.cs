using System.Text;

namespace Tessera.Engine.Content.Data;

/// <summary>A text or binary asset: its bytes as stored, and the bytes read as text on demand.</summary>
public sealed class TextData : ContentObject
{
    private string? text;

    public TextData(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark names another encoding; the mark is dropped.</summary>
    public string Text => text ??= Decode(Bytes);

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            return Encoding.UTF8.GetString(bytes[3..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            return Encoding.Unicode.GetString(bytes[2..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
