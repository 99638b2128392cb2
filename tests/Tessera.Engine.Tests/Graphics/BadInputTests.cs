using System.Buffers.Binary;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Graphics;

/// <summary>Files that cannot be decoded: each gives an error naming the file and the cause.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-bad-input-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "empty.png", [], "empty" },
        { "text.png", "not an image at all"u8.ToArray(), "" },
        { "cut.png", Png()[..40], "" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Undecodable_images_name_the_file_and_show_the_placeholder(string file, byte[] bytes, string cause)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<TextureLoadException>(() => ImageCodec.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(cause, error.Cause);

        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Log.AddSink(log);
        var texture = host.Graphics.LoadTexture(path);
        Assert.True(texture.IsPlaceholder);
        Assert.True(log.Contains(path, LogSeverity.Error));
        host.StepFrames(1); // the frame loop goes on
    }

    [Fact]
    public void A_good_png_round_trips_through_the_codec()
    {
        var image = ImageCodec.Decode("good.png", Png());
        Assert.Equal((2, 1), (image.Width, image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, image.Rgba);
    }

    public static TheoryData<string, byte[], string> BadFonts => new()
    {
        { "tiny.ttf", [0, 1, 0], "too short" },
        { "words.ttf", "hello, this is text"u8.ToArray(), "not a TrueType font" },
        { "cff.otf", [.. "OTTO"u8, 0, 0, 0, 0, 0, 0, 0, 0], "PostScript" },
        { "no-glyphs.ttf", SfntWithTables("head"), "no glyph outlines" },
        { "past-end.ttf", SfntWithTables("glyf", "cmap")[..20], "past the end" },
        { "empty.ttc", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 0], "holds no fonts" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Unusable_fonts_name_the_file_and_the_cause(string file, byte[] bytes, string cause)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<FontLoadException>(() => Font.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(cause, error.Cause);

        using var host = new HeadlessHost();
        Assert.Same(host.Graphics.DefaultFont, host.Graphics.LoadFont(path));
    }

    [Fact]
    public void A_font_collection_is_cut_to_its_first_face_with_its_tables_moved_and_intact()
    {
        // Two faces; the first has two tables whose data sit after the second face's directory.
        var glyf = "GLYFDATA"u8.ToArray();
        var cmap = "CMAP!"u8.ToArray();
        var file = new List<byte>();
        file.AddRange("ttcf"u8.ToArray());
        file.AddRange(BigEndian(0x00010000));
        file.AddRange(BigEndian(2));
        file.AddRange(BigEndian(20));
        file.AddRange(BigEndian(0));
        int tablesAt = 20 + 12 + 2 * 16;
        file.AddRange(SfntHeader(2));
        file.AddRange(Record("cmap", tablesAt + 8, cmap.Length));
        file.AddRange(Record("glyf", tablesAt, glyf.Length));
        file.AddRange(glyf);
        file.AddRange(cmap);

        var font = Font.FromBytes("pair.ttc", file.ToArray());
        var data = font.Data!;
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
        Assert.Equal("CMAP!", TableText(data, 0));
        Assert.Equal("GLYFDATA", TableText(data, 1));
    }

    public static TheoryData<string, byte[], string> BadSounds => new()
    {
        { "noise.wav", "RIFX....WAVE"u8.ToArray(), "not a WAV or Ogg" },
        { "no-data.wav", Wav(includeData: false), "no data chunk" },
        { "adpcm.wav", Wav(formatTag: 2), "unsupported WAV encoding" },
        { "silent.wav", Wav(samples: 0), "no samples" },
        { "opus.ogg", [.. "OggS"u8, .. new byte[23], 1, .. "OpusHead"u8, .. new byte[20]], "not Vorbis" },
        { "cut.ogg", [.. "OggS"u8, 0, 0], "cut short" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void Undecodable_sounds_name_the_file_and_leave_the_source_silent(string file, byte[] bytes, string cause)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<AudioLoadException>(() => AudioClip.Load(path));
        Assert.Contains(path, error.Message);
        Assert.Contains(cause, error.Cause);

        using var host = new HeadlessHost();
        Assert.Null(host.Audio.LoadClip(path));
    }

    [Fact]
    public void Wav_length_comes_from_its_header_and_data()
    {
        var clip = AudioClip.FromBytes("tone", Wav(samples: 22050, channels: 2, rate: 11025));
        Assert.Equal((2, 11025, 11025L), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(1f, clip.Length, 3);
        Assert.Equal(0.5f, AudioClip.CreateTone("beep", 440, 0.5f).Length, 3);
    }

    private static byte[] Png()
    {
        var image = new ImageData(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        return ImageCodec.EncodePng(image);
    }

    private static byte[] BigEndian(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        return b;
    }

    private static byte[] SfntHeader(int tables) => [0, 1, 0, 0, 0, (byte)tables, 0, 0, 0, 0, 0, 0];

    private static byte[] Record(string tag, int offset, int length) =>
        [.. System.Text.Encoding.ASCII.GetBytes(tag), 0, 0, 0, 0, .. BigEndian(offset), .. BigEndian(length)];

    private static byte[] SfntWithTables(params string[] tags)
    {
        var bytes = new List<byte>(SfntHeader(tags.Length));
        int dataAt = 12 + tags.Length * 16;
        foreach (var tag in tags)
        {
            bytes.AddRange(Record(tag, dataAt, 4));
        }
        foreach (var _ in tags)
        {
            bytes.AddRange("DATA"u8.ToArray());
        }
        return bytes.ToArray();
    }

    private static string TableText(byte[] font, int table)
    {
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + table * 16 + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + table * 16 + 12));
        return System.Text.Encoding.ASCII.GetString(font, offset, length);
    }

    private static byte[] Wav(bool includeData = true, int formatTag = 1, int samples = 100, int channels = 1, int rate = 8000)
    {
        var bytes = new List<byte>();
        void Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); }
        void Short(int v) { bytes.Add((byte)v); bytes.Add((byte)(v >> 8)); }
        bytes.AddRange("RIFF"u8.ToArray());
        Int(0);
        bytes.AddRange("WAVEfmt "u8.ToArray());
        Int(16);
        Short(formatTag);
        Short(channels);
        Int(rate);
        Int(rate * channels * 2);
        Short(channels * 2);
        Short(16);
        if (includeData)
        {
            bytes.AddRange("data"u8.ToArray());
            Int(samples * 2);
            bytes.AddRange(new byte[samples * 2]);
        }
        return bytes.ToArray();
    }
}
