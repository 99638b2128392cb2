using StbImageSharp;

namespace Tessera.Engine.Graphics;

/// <summary>How large an image may be before it is decoded: a few bytes of header can announce a picture of gigabytes.</summary>
/// <remarks>Every decoder checks the header's size against these before it asks for the pixels' memory.</remarks>
public sealed record ImageLimits
{
    /// <summary>8192 × 8192 and 256 MiB of decoded pixels.</summary>
    public static ImageLimits Default { get; } = new();

    public int MaxWidth { get; init; } = 8192;

    public int MaxHeight { get; init; } = 8192;

    /// <summary>Bytes of decoded pixels (four per pixel).</summary>
    public long MaxDecodedBytes { get; init; } = 256L << 20;

    /// <summary>Why an image of this size is refused, or null when it is within the limits.</summary>
    public string? Refusal(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return $"the image claims {width}x{height} pixels";
        }
        if (width > MaxWidth || height > MaxHeight)
        {
            return $"the image claims {width}x{height} pixels, more than the limit of {MaxWidth}x{MaxHeight}";
        }
        long decoded = 4L * width * height;
        return decoded > MaxDecodedBytes
            ? $"the image claims {width}x{height} pixels ({decoded} bytes decoded), more than the limit of {MaxDecodedBytes} bytes"
            : null;
    }

    /// <summary>The size an encoded image's header announces; null when the header is not one the decoder knows.</summary>
    public static (int Width, int Height)? ReadSize(byte[] encoded, int offset = 0)
    {
        // PNG, the format of nearly every picture here, is read directly: its header chunk is always first.
        var png = encoded.AsSpan(offset);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length >= 24 && png[..8].SequenceEqual(signature) && png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[16..]), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png[20..]));
        }
        try
        {
            using var header = new MemoryStream(encoded, offset, encoded.Length - offset, writable: false);
            var info = ImageInfo.FromStream(header);
            return info is { } found ? (found.Width, found.Height) : null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Throws <see cref="InvalidDataException"/> with the cause when the encoded image's header announces a
    /// picture beyond the limits. A header the reader does not know is left to the decoder, which refuses what it cannot read.</summary>
    public void CheckEncoded(byte[] encoded, int offset = 0)
    {
        // A header without a size of its own (zero or negative) is left to the decoder as well.
        if (ReadSize(encoded, offset) is { Width: > 0, Height: > 0 } size && Refusal(size.Width, size.Height) is { } why)
        {
            throw new InvalidDataException(why);
        }
    }
}
