using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using StbImageSharp;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Content.Bundles;

/// <summary>The byte layout of each entry type: what writers store and what the reader decodes.</summary>
/// <remarks>Encoders are deterministic: the same object gives the same bytes, which keeps bundle digests stable.</remarks>
public static class BundlePayloads
{
    private const byte TexturePng = 0;
    private const byte TextureRaw = 1;
    private const byte MeshHasNormals = 1;
    private const byte MeshHasUvs = 2;
    private const byte MeshHasColors = 4;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The JSON settings of templates, materials and animation clips, for tools that read their sources.</summary>
    public static JsonSerializerOptions JsonOptions => Json;

    /// <summary>A PNG file stored as it is; its header is checked here so a broken image fails at build time.</summary>
    public static byte[] EncodeTexturePng(ReadOnlySpan<byte> png)
    {
        var (width, height) = PngSize(png) ?? throw new InvalidDataException("not a PNG file (bad signature or header)");
        CheckSide(width, height);
        var payload = new byte[4 + png.Length];
        payload[0] = TexturePng;
        png.CopyTo(payload.AsSpan(4));
        return payload;
    }

    public static byte[] EncodeTextureRaw(ImageData image)
    {
        var payload = new byte[12 + image.Rgba.Length];
        payload[0] = TextureRaw;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(8), image.Height);
        image.Rgba.CopyTo(payload.AsSpan(12));
        return payload;
    }

    public static byte[] EncodeMesh(MeshData mesh)
    {
        int n = mesh.Positions.Length;
        byte flags = (byte)((mesh.Normals.Length > 0 ? MeshHasNormals : 0) | (mesh.Uvs.Length > 0 ? MeshHasUvs : 0) | (mesh.Colors.Length > 0 ? MeshHasColors : 0));
        long size = MeshPayloadLength(n, mesh.Indices.Length, flags);
        var payload = new byte[size];
        var span = payload.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, n);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], mesh.Indices.Length);
        span[8] = flags;
        int at = 12;
        at = Put(span, at, MemoryMarshal.AsBytes(mesh.Positions.AsSpan()));
        at = Put(span, at, MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        at = Put(span, at, MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()));
        at = Put(span, at, MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        Put(span, at, MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
        return payload;
    }

    /// <summary>A WAV or Ogg Vorbis file stored as it is, after its header was checked.</summary>
    public static byte[] EncodeAudio(ReadOnlySpan<byte> file)
    {
        var header = AudioHeader.Read(file);
        var payload = new byte[4 + file.Length];
        payload[0] = (byte)header.Format;
        file.CopyTo(payload.AsSpan(4));
        return payload;
    }

    public static byte[] EncodeMaterial(MaterialData material) => JsonSerializer.SerializeToUtf8Bytes(material, Json);

    public static byte[] EncodeAnimationClip(AnimationClipData clip) => JsonSerializer.SerializeToUtf8Bytes(clip, Json);

    public static byte[] EncodeTemplate(SceneObjectTemplate template) => JsonSerializer.SerializeToUtf8Bytes(template, Json);

    /// <summary>Decodes an entry's bytes into its object; throws <see cref="InvalidDataException"/> with the cause.</summary>
    public static ContentObject Decode(BundleEntryType type, byte[] payload) => Decode(type, payload, Graphics.ImageLimits.Default);

    /// <summary>As <see cref="Decode(BundleEntryType, byte[])"/>, refusing textures larger than <paramref name="limits"/> before decoding them.</summary>
    public static ContentObject Decode(BundleEntryType type, byte[] payload, Graphics.ImageLimits limits) => type switch
    {
        BundleEntryType.Texture => DecodeTexture(payload, limits),
        BundleEntryType.Mesh => DecodeMesh(payload),
        BundleEntryType.AudioClip => DecodeAudio(payload),
        BundleEntryType.Material => Complete(FromJson<MaterialData>(payload)),
        BundleEntryType.AnimationClip => Complete(FromJson<AnimationClipData>(payload)),
        BundleEntryType.Template => Complete(FromJson<SceneObjectTemplate>(payload)),
        BundleEntryType.Text or BundleEntryType.Binary or BundleEntryType.UiPackage or BundleEntryType.SkeletonData => new TextData(payload),
        BundleEntryType.VideoClip => Video.VideoClip.Decode("", payload),
        _ => throw new InvalidDataException($"no decoder for entry type {type}"),
    };

    /// <summary>The texture's stored file (PNG) or null for raw pixels; for extracting a readable source again.</summary>
    public static byte[]? TexturePngBytes(byte[] payload) =>
        payload.Length >= 4 && payload[0] == TexturePng ? payload[4..] : null;

    /// <summary>The stored audio file, for extracting it again.</summary>
    public static byte[] AudioFileBytes(byte[] payload) =>
        payload.Length >= 4 ? payload[4..] : throw new InvalidDataException("audio entry shorter than its 4-byte prefix");

    private static ImageData DecodeTexture(byte[] payload, Graphics.ImageLimits limits)
    {
        if (payload.Length < 4)
        {
            throw new InvalidDataException("texture entry shorter than its 4-byte prefix");
        }
        if (payload[0] == TextureRaw)
        {
            if (payload.Length < 12)
            {
                throw new InvalidDataException("raw texture entry shorter than its 12-byte header");
            }
            int width = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
            int height = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(8));
            CheckSide(width, height);
            if (limits.Refusal(width, height) is { } rawRefusal)
            {
                throw new InvalidDataException(rawRefusal);
            }
            if ((long)width * height * 4 != payload.Length - 12)
            {
                throw new InvalidDataException($"raw texture of {width}x{height} needs {(long)width * height * 4} bytes of pixels, the entry has {payload.Length - 12}");
            }
            return new ImageData(width, height, payload[12..]);
        }
        if (payload[0] != TexturePng)
        {
            throw new InvalidDataException($"texture encoding {payload[0]} is unknown");
        }
        var header = payload.AsSpan(4);
        var (w, h) = PngSize(header) ?? throw new InvalidDataException("texture entry is not a PNG file (bad signature or header)");
        CheckSide(w, h);
        if (limits.Refusal(w, h) is { } refusal)
        {
            throw new InvalidDataException(refusal);
        }
        ImageResult result;
        try
        {
            // Decoding straight from the entry bytes saves a copy of the whole file.
            using var png = new MemoryStream(payload, 4, payload.Length - 4, writable: false);
            result = ImageResult.FromStream(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"PNG does not decode: {ex.Message}", ex);
        }
        if (result is null || result.Data is null || result.Width != w || result.Height != h || result.Data.Length != w * h * 4)
        {
            throw new InvalidDataException("PNG does not decode to the size its header gives");
        }
        return new ImageData(result.Width, result.Height, result.Data);
    }

    private static MeshData DecodeMesh(byte[] payload)
    {
        if (payload.Length < 12)
        {
            throw new InvalidDataException("mesh entry shorter than its 12-byte header");
        }
        var span = payload.AsSpan();
        int n = BinaryPrimitives.ReadInt32LittleEndian(span);
        int indexCount = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        byte flags = span[8];
        if (n < 0 || indexCount < 0 || (flags & ~7) != 0)
        {
            throw new InvalidDataException($"mesh header is invalid ({n} vertices, {indexCount} indices, flags {flags})");
        }
        long expected = MeshPayloadLength(n, indexCount, flags);
        if (expected != payload.Length)
        {
            throw new InvalidDataException($"mesh of {n} vertices and {indexCount} indices needs {expected} bytes, the entry has {payload.Length}");
        }
        int at = 12;
        var positions = Take<Vector3>(span, ref at, n);
        var normals = (flags & MeshHasNormals) != 0 ? Take<Vector3>(span, ref at, n) : null;
        var uvs = (flags & MeshHasUvs) != 0 ? Take<Vector2>(span, ref at, n) : null;
        var colors = (flags & MeshHasColors) != 0 ? Take<Color32>(span, ref at, n) : null;
        var indices = Take<int>(span, ref at, indexCount);
        try
        {
            return new MeshData(positions, indices, normals, uvs, colors);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }
    }

    private static AudioClipData DecodeAudio(byte[] payload)
    {
        if (payload.Length < 4)
        {
            throw new InvalidDataException("audio entry shorter than its 4-byte prefix");
        }
        var file = payload[4..];
        var header = AudioHeader.Read(file);
        if ((byte)header.Format != payload[0])
        {
            throw new InvalidDataException($"audio entry is marked {(AudioFileFormat)payload[0]} but holds a {header.Format} file");
        }
        return new AudioClipData(header.Format, header.Channels, header.SampleRate, header.SampleFrames, file);
    }

    // JSON may say null for a list or map; readers of these objects may count on getting an empty one instead.
    private static MaterialData Complete(MaterialData material)
    {
        material.Shader ??= "";
        material.Textures ??= new(StringComparer.Ordinal);
        material.Floats ??= new(StringComparer.Ordinal);
        return material;
    }

    private static AnimationClipData Complete(AnimationClipData clip)
    {
        clip.Curves = (clip.Curves ?? []).Where(c => c is not null).ToList();
        clip.Events = (clip.Events ?? []).Where(e => e is not null).ToList();
        foreach (var curve in clip.Curves)
        {
            curve.Path ??= "";
            curve.Property ??= "";
            curve.Keys ??= [];
        }
        foreach (var e in clip.Events)
        {
            e.Function ??= "";
            e.Parameter ??= "";
        }
        return clip;
    }

    private static SceneObjectTemplate Complete(SceneObjectTemplate template)
    {
        var pending = new Stack<SceneObjectTemplate>();
        pending.Push(template);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            node.Name ??= "";
            node.Components = (node.Components ?? []).Where(c => c is not null).ToList();
            foreach (var component in node.Components)
            {
                component.Type ??= "";
            }
            node.Children = (node.Children ?? []).Where(c => c is not null).ToList();
            foreach (var child in node.Children)
            {
                pending.Push(child);
            }
        }
        return template;
    }

    private static T FromJson<T>(byte[] payload) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(payload, Json) ?? throw new InvalidDataException($"{typeof(T).Name} entry is JSON null");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{typeof(T).Name} entry is not valid JSON: {ex.Message}", ex);
        }
    }

    private static long MeshPayloadLength(long n, long indexCount, byte flags) =>
        12 + n * 12 + ((flags & MeshHasNormals) != 0 ? n * 12 : 0) + ((flags & MeshHasUvs) != 0 ? n * 8 : 0) + ((flags & MeshHasColors) != 0 ? n * 4 : 0) + indexCount * 4;

    private static int Put(Span<byte> destination, int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(destination[at..]);
        return at + bytes.Length;
    }

    private static T[] Take<T>(ReadOnlySpan<byte> span, ref int at, int count) where T : unmanaged
    {
        var items = new T[count];
        var bytes = MemoryMarshal.AsBytes(items.AsSpan());
        span.Slice(at, bytes.Length).CopyTo(bytes);
        at += bytes.Length;
        return items;
    }

    private static (int Width, int Height)? PngSize(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return null;
        }
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void CheckSide(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > BundleFormat.MaxTextureSide || height > BundleFormat.MaxTextureSide)
        {
            throw new InvalidDataException($"image size {width}x{height} is outside 1 to {BundleFormat.MaxTextureSide} a side");
        }
    }
}
