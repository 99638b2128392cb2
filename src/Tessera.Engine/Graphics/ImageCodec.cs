using StbImageSharp;
using StbImageWriteSharp;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Graphics;

/// <summary>Decodes image files (PNG, JPEG, BMP, TGA) to <see cref="ImageData"/> and writes PNG.</summary>
public static class ImageCodec
{
    /// <summary>Decodes encoded image bytes; <paramref name="name"/> names the source in errors.</summary>
    /// <exception cref="TextureLoadException">The bytes are not an image this decoder knows, are damaged, or announce
    /// a picture larger than <paramref name="limits"/> (default <see cref="ImageLimits.Default"/>).</exception>
    public static ImageData Decode(string name, byte[] bytes, ImageLimits? limits = null)
    {
        if (bytes.Length == 0)
        {
            throw new TextureLoadException(name, "the file is empty");
        }
        try
        {
            (limits ?? ImageLimits.Default).CheckEncoded(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new TextureLoadException(name, ex.Message, ex);
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new TextureLoadException(name, ex.Message, ex);
        }
        if (result is null || result.Width <= 0 || result.Height <= 0 || result.Data is null)
        {
            throw new TextureLoadException(name, "the image decoder returned no picture");
        }
        return new ImageData(result.Width, result.Height, result.Data);
    }

    /// <summary>Reads and decodes an image file.</summary>
    /// <exception cref="TextureLoadException">The file cannot be read or decoded.</exception>
    public static ImageData Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TextureLoadException(path, ex.Message, ex);
        }
        return Decode(path, bytes);
    }

    /// <summary>Encodes an image as PNG bytes.</summary>
    public static byte[] EncodePng(ImageData image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Writes an image as a PNG file, whole or not at all.</summary>
    public static void SavePng(ImageData image, string path) => AtomicFile.WriteAllBytes(path, EncodePng(image));
}
