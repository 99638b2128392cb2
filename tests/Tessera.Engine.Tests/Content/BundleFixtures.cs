using System.Buffers.Binary;
using System.Numerics;
using StbImageWriteSharp;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Tests.Content;

/// <summary>Small content made in code: images, meshes, sound files and bundles holding them.</summary>
internal static class BundleFixtures
{
    public static ImageData Checker(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool dark = ((x / 2) + (y / 2)) % 2 == 0;
                rgba[i] = dark ? (byte)20 : (byte)230;
                rgba[i + 1] = (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[i + 2] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[i + 3] = 255;
            }
        }
        return new ImageData(width, height, rgba);
    }

    public static byte[] Png(ImageData image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static MeshData Quad() => new(
        [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)],
        [0, 1, 2, 0, 2, 3],
        normals: [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        uvs: [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
        colors: [Color32.White, Color32.Black, Color32.White, Color32.Black]);

    /// <summary>A 16-bit PCM WAV file of a sine tone.</summary>
    public static byte[] Wav(int channels, int sampleRate, int frames)
    {
        int dataBytes = frames * channels * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < frames * channels; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(8000 * Math.Sin(i * 0.05)));
        }
        return file;
    }

    /// <summary>An Ogg stream whose first page is a Vorbis identification header and whose last page ends at <paramref name="frames"/>.</summary>
    public static byte[] OggVorbisHead(int channels, int sampleRate, long frames)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        id[29] = 1;
        return [.. OggPage(0, id), .. OggPage(frames / 2, new byte[10]), .. OggPage(frames, new byte[5])];
    }

    private static byte[] OggPage(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    /// <summary>One entry of each kind, named after its kind.</summary>
    public static BundleWriter EveryKind()
    {
        var writer = new BundleWriter();
        writer.Add("png", BundleEntryType.Texture, BundlePayloads.EncodeTexturePng(Png(Checker(6, 4))));
        writer.Add("raw", BundleEntryType.Texture, BundlePayloads.EncodeTextureRaw(Checker(3, 5)));
        writer.Add("quad", BundleEntryType.Mesh, BundlePayloads.EncodeMesh(Quad()));
        writer.Add("mat", BundleEntryType.Material, BundlePayloads.EncodeMaterial(new MaterialData
        {
            Shader = "unlit-textured",
            Color = new Color32(10, 20, 30, 40),
            Textures = new(StringComparer.Ordinal) { ["mainTex"] = "hero" },
            Floats = new(StringComparer.Ordinal) { ["cutoff"] = 0.5f },
        }), ["st_hero.aab"]);
        writer.Add("tone", BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(Wav(2, 22050, 2205)));
        writer.Add("music", BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(OggVorbisHead(1, 44100, 88200)));
        writer.Add("spin", BundleEntryType.AnimationClip, BundlePayloads.EncodeAnimationClip(new AnimationClipData
        {
            Length = 2,
            Loop = true,
            Curves = { new AnimationCurveData { Path = "body", Property = "localEulerAngles.y", Keys = { new(0, 0), new(2, 360) } } },
            Events = { new AnimationEventData { Time = 1, Function = "OnHalf", Parameter = "x" } },
        }));
        writer.Add("hero", BundleEntryType.Template, BundlePayloads.EncodeTemplate(new SceneObjectTemplate
        {
            LocalPosition = new Vector3(1, 2, 3),
            LocalEulerAngles = new Vector3(0, 90, 0),
            Components = { new ComponentTemplate { Type = "MeshFilter", Data = System.Text.Json.JsonDocument.Parse("{\"mesh\":\"hero\"}").RootElement } },
            Children = { new SceneObjectTemplate { Name = "body", Layer = 5, LocalScale = new Vector3(2, 2, 2) } },
        }), ["sm_hero.aab", "st_hero.aab"]);
        writer.Add("notes", BundleEntryType.Text, "\uFEFF勇者の剣"u8.ToArray());
        writer.Add("blob", BundleEntryType.Binary, [0, 1, 2, 255]);
        return writer;
    }
}
