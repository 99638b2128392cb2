using System.Buffers.Binary;
using System.Diagnostics;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Tests.Update;

public sealed class ZipToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessera-lzma-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Text-like runs mixed with noise, so the coder has both kinds of input.</summary>
    internal static byte[] Mixed(int length, int seed = 1)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        for (int i = 0; i < length;)
        {
            int run = Math.Min(length - i, random.Next(1, 400));
            if (random.Next(2) == 0)
            {
                random.NextBytes(bytes.AsSpan(i, run));
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    bytes[i + k] = (byte)"the quick brown fox "[(i + k) % 20];
                }
            }
            i += run;
        }
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(1 << 20)]
    public void OurFilesAndTheXzToolsReadEachOther(int length)
    {
        var data = Mixed(length);
        string plain = Path.Combine(folder, "plain"), ours = Path.Combine(folder, "ours.lzma"), theirs = Path.Combine(folder, "theirs.lzma");
        File.WriteAllBytes(plain, data);

        ZipTool.CompressFile(plain, ours);
        var compressed = File.ReadAllBytes(ours);
        Assert.Equal(0x5D, compressed[0]); // lc=3 lp=0 pb=2, the default coder settings
        Assert.Equal(length, BinaryPrimitives.ReadInt64LittleEndian(compressed.AsSpan(5)));
        Assert.Equal(data, Xz($"--format=lzma -d -c \"{ours}\""));

        File.WriteAllBytes(theirs, Xz($"--format=lzma -z -c \"{plain}\""));
        Assert.Equal(-1, BinaryPrimitives.ReadInt64LittleEndian(File.ReadAllBytes(theirs).AsSpan(5)));
        ZipTool.DecompressFile(theirs, Path.Combine(folder, "back"));
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(folder, "back")));
        Assert.Equal(data, ZipTool.DecompressData(ZipTool.CompressData(data)));
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var good = ZipTool.CompressData(Mixed(50_000));
        byte[] WithSize(long size)
        {
            var copy = good.ToArray();
            BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), size);
            return copy;
        }
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "header" },
            { "a cut header", good[..12], "header" },
            { "a bad properties byte", [225, .. good[1..]], "properties" },
            { "a negative size", WithSize(-2), "negative" },
            { "a size over the limit", WithSize((1L << 30) + 1), "over the limit" },
            { "a cut stream", good[..(good.Length / 2)], "ends early" },
            { "a size larger than the data", WithSize(50_001), "data" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedInputIsAnErrorNamingTheFileAndLeavesNoOutput(string damage, byte[] bytes, string cause)
    {
        string input = Path.Combine(folder, "in.lzma"), output = Path.Combine(folder, "out");
        File.WriteAllBytes(input, bytes);
        File.WriteAllText(output, "old");
        var error = Assert.Throws<LzmaFormatException>(() => ZipTool.DecompressFile(input, output));
        Assert.StartsWith(input + ": ", error.Message);
        Assert.Contains(cause, error.Cause, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(output));
        Assert.Equal(["in.lzma", "out"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        _ = damage;
    }

    [Fact]
    public void NullDataGivesNullAndStreamToBytesRewinds()
    {
        Assert.Null(ZipTool.DecompressData(null));
        using var stream = new MemoryStream([1, 2, 3]);
        stream.Position = 2;
        Assert.Equal([1, 2, 3], ZipTool.StreamToBytes(stream));
        Assert.Equal(0, stream.Position);
    }

    private static byte[] Xz(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xz", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xz " + arguments + ": " + error);
        return output.ToArray();
    }
}
