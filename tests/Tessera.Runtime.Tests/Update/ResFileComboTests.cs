using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Tessera.Runtime.Update;

namespace Tessera.Runtime.Tests.Update;

public sealed class ResFileComboTests
{
    private static byte[] Write(params (string Name, byte[] Data)[] records)
    {
        var writer = new ResFileCombo(null);
        foreach (var (name, data) in records)
        {
            writer.WriteString(name);
            writer.WriteBytes(data);
        }
        return writer.ToBytes();
    }

    [Fact]
    public void RecordsReadBackInOrderWithNamesAndEmptyData()
    {
        var bytes = Write(("ui_main.aab", [1, 2, 3]), ("空の.txt", []), ("z", Encoding.ASCII.GetBytes("zz")));
        var records = new ResFileCombo(bytes).ReadAllFile();
        Assert.Equal(["ui_main.aab", "空の.txt", "z"], records.Select(r => r.name));
        Assert.Equal([[1, 2, 3], [], "zz"u8.ToArray()], records.Select(r => r.data));
        Assert.Equal([11, 0], bytes[..2]);
    }

    [Fact]
    public void AnEmptyFileHoldsNoRecordsAndIsNoError()
    {
        using var fixture = new RuntimeFixture();
        Assert.Empty(new ResFileCombo([]).ReadAllFile());
        Assert.Empty(fixture.Log.Entries);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = Write(("a", [1, 2, 3, 4]), ("b", [5]));
        return new TheoryData<string, byte[]>
        {
            { "a lone name length", [.. good, 3, 0] },
            { "half a name length", [.. good, 3] },
            { "a name cut short", [.. good, 5, 0, (byte)'x'] },
            { "a data length cut off", good[..5] },
            { "data shorter than its length", good[..^1] },
            { "a negative data length", [1, 0, (byte)'n', 0xFF, 0xFF, 0xFF, 0xFF] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileYieldsNoRecordsAndAnErrorLine(string damage, byte[] bytes)
    {
        using var fixture = new RuntimeFixture();
        Assert.Empty(new ResFileCombo(bytes).ReadAllFile());
        Assert.True(fixture.Log.Contains(" fetal error: file format error:"), damage);
    }

    [Fact]
    public void ANameOverTheLengthFieldIsRefused()
    {
        var writer = new ResFileCombo(null);
        writer.WriteString(new string('n', 65535));
        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('é', 40000)));
    }

    [Fact]
    public void AnyBytesReadAsRecordsThatWriteBackTheSameOrAsNothing()
    {
        using var fixture = new RuntimeFixture();
        var seed = Write(("a.aab", [1, 2, 3]), ("b", [4, 5, 6, 7, 8]));
        var bytes = Gen.OneOf(
            Gen.ArrayOf(Gen.Choose(0, 255).Select(b => (byte)b)),
            Gen.Choose(0, seed.Length).SelectMany(cut => Gen.Choose(0, 255).Select(b => (cut, (byte)b)))
                .Select(edit => seed.Select((x, i) => i == edit.cut ? edit.Item2 : x).ToArray()));
        Prop.ForAll(bytes.ToArbitrary(), input =>
        {
            var records = new ResFileCombo(input).ReadAllFile();
            // A name that is not valid UTF-8 reads with replacement characters and cannot write back the same bytes.
            return records.Count == 0 || records.Any(r => r.name.Contains('\uFFFD', StringComparison.Ordinal))
                || Write(records.Select(r => (r.name, r.data)).ToArray()).SequenceEqual(input);
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(2000));
    }
}
