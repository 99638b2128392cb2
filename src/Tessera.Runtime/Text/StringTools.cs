using System.Text;

namespace Tessera.Runtime.Text;

/// <summary>Decoding of downloaded text.</summary>
public static class StringTools
{
    private static readonly Encoding Ascii = Encoding.GetEncoding("us-ascii", new EncoderReplacementFallback("?"), new DecoderReplacementFallback("?"));

    /// <summary>The encoding named by a leading byte-order mark; ASCII when there is none.</summary>
    public static Encoding CheckStrFormat(byte[]? bytes)
    {
        if (bytes is null || bytes.Length < 2)
        {
            return Ascii;
        }
        if (bytes.Length >= 4 && bytes[0] == 0x00 && bytes[1] == 0x00 && bytes[2] == 0xFE && bytes[3] == 0xFF)
        {
            return new UTF32Encoding(bigEndian: true, byteOrderMark: true);
        }
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            return new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        }
        if (bytes[0] == 0xFF && bytes[1] == 0xFE)
        {
            return Encoding.Unicode;
        }
        if (bytes[0] == 0xFE && bytes[1] == 0xFF)
        {
            return Encoding.BigEndianUnicode;
        }
        return Ascii;
    }

    /// <summary>Text without a byte-order mark is read as ASCII (bytes above 127 become "?"); a marked text is read in its own encoding, mark removed.</summary>
    public static string BytesToString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return "";
        }
        var encoding = CheckStrFormat(bytes);
        if (ReferenceEquals(encoding, Ascii))
        {
            return Ascii.GetString(bytes);
        }
        int markLength = encoding.Preamble.Length;
        return encoding.GetString(bytes, markLength, bytes.Length - markLength);
    }
}
