using ICSharpCode.SharpZipLib.BZip2;
using Tessera.Tools;
using Tessera.Tools.Text;

namespace Tessera.Tools.Tests.Text;

public sealed class PinyinTableTests : IDisposable
{
    private readonly string unihan = Directory.CreateTempSubdirectory("tessera-unihan-").FullName;

    public void Dispose() => Directory.Delete(unihan, recursive: true);

    // A few characters with the readings that exercise each rule of the build.
    private const string Readings = """
        # Unihan_Readings.txt
        # Unicode version: 99.0.0
        #
        U+4E2D	kMandarin	zhōng
        U+5973	kMandarin	nǚ
        U+7565	kMandarin	lüè
        U+5382	kMandarin	chǎng
        U+4F5B	kMandarin	fú
        U+4F5B	kTGHZ2013	099.010:fó 100.060:fú
        U+5E72	kMandarin	gān
        U+5514	kMandarin	wú
        U+5662	kMandarin	hm
        U+5662	kXHC1983	0401.010:hēng
        U+5677	kMandarin	hm
        U+4E02	kMandarin	kǎo
        U+3400	kMandarin	qiū
        U+9FA5	kMandarin	yù
        """;

    private const string Mappings = """
        # Unihan_OtherMappings.txt
        U+4E2D	kGB0	5448
        U+5973	kGB0	3697
        U+7565	kGB0	3462
        U+5382	kGB0	1839
        U+4F5B	kGB0	2380
        U+5E72	kGB0	2476
        U+5514	kGB0	6377
        U+5662	kGB0	6388
        U+5677	kGB0	6389
        U+3400	kGB0	1601
        U+9FA5	kGB0	1602
        """;

    [Fact]
    public void EachGb2312IdeographGetsOneTonelessReadingInItsRow()
    {
        File.WriteAllText(Path.Combine(unihan, "Unihan_Readings.txt"), Readings);
        WriteCompressed("Unihan_OtherMappings.txt.bz2", Mappings);

        var table = PinyinTableBuilder.FromDirectory(unihan);
        var rows = table.Rows.ToDictionary(row => row.Syllable, row => row.Characters);

        Assert.Equal(PinyinSyllables.InTableOrder, table.Rows.Select(row => row.Syllable));
        Assert.Equal("99.0.0", table.UnicodeVersion);
        Assert.Equal("中", rows["zhong"]);
        Assert.Equal("女", rows["nu:"]);
        Assert.Equal("略", rows["lue:"]);
        // Fixed readings win over the source.
        Assert.Equal("厂", rows["an"]);
        Assert.Equal("唔", rows["n"]);
        // An otherwise empty row takes a character that a modern dictionary reads with it.
        Assert.Equal("佛", rows["fo"]);
        Assert.Equal([new MovedCharacter('佛', "fu", "fo")], table.Moved);
        // A reading outside the syllables falls back to a dictionary's; with none, the character is left out.
        Assert.Equal("噢", rows["heng"]);
        Assert.Equal([new LeftOutCharacter('噷', "kMandarin hm")], table.LeftOut);
        // Not GB 2312 (丂), or outside U+4E00 to U+9FA0 (㐀, 龥): not in the table.
        Assert.Equal(8, table.CharacterCount);
    }

    [Fact]
    public void TheTextFormIsAHeadThenOneLinePerRow()
    {
        File.WriteAllText(Path.Combine(unihan, "Unihan_Readings.txt"), Readings);
        File.WriteAllText(Path.Combine(unihan, "Unihan_OtherMappings.txt"), Mappings);
        var lines = PinyinTableBuilder.FromDirectory(unihan).ToText().Split('\n');

        Assert.Contains("Unihan 99.0.0", lines[1]);
        Assert.Equal("# 8 characters in 404 rows.", lines[2]);
        Assert.Equal("a\t", lines[3]);
        Assert.Equal("an\t厂", lines[5]);
        Assert.Equal(3 + 404 + 1, lines.Length);
        Assert.Equal("", lines[^1]);
    }

    public static TheoryData<string, string, string> BadSources => new()
    {
        { "Unihan_Readings.txt", "U+4E2D kMandarin zhong", "Unihan_Readings.txt:1: expected" },
        { "Unihan_Readings.txt", "# head\nU+XYZ\tkMandarin\tzhong", "Unihan_Readings.txt:2: expected" },
        { "Unihan_Readings.txt", "U+D800\tkMandarin\tzhong", "Unihan_Readings.txt:1: expected" },
        { "Unihan_OtherMappings.txt", "U+4E2D\tkGB0\t54x8", "Unihan_OtherMappings.txt:1: kGB0 of U+4E2D" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABadLineIsReportedWithItsFileAndLine(string file, string content, string message)
    {
        File.WriteAllText(Path.Combine(unihan, "Unihan_Readings.txt"), Readings);
        File.WriteAllText(Path.Combine(unihan, "Unihan_OtherMappings.txt"), Mappings);
        File.WriteAllText(Path.Combine(unihan, file), content);
        var error = Assert.Throws<InvalidDataException>(() => PinyinTableBuilder.FromDirectory(unihan));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TheVerbWritesTheTableAndFailsClearlyOnAMissingOrDamagedSource()
    {
        var output = Path.Combine(unihan, "out", "PinYinTable.txt");
        var (code, _, error) = RunTool("text", "pinyin-table", "--unihan", unihan, "--output", output);
        Assert.Equal(1, code);
        Assert.Contains("Unihan_Readings.txt: no such file", error);
        Assert.False(File.Exists(output));

        File.WriteAllText(Path.Combine(unihan, "Unihan_OtherMappings.txt"), Mappings);
        File.WriteAllBytes(Path.Combine(unihan, "Unihan_Readings.txt.bz2"), [0x42, 0x5A, 0x68, 0x39, 0x31, 0x41, 0x59]);
        (code, _, error) = RunTool("text", "pinyin-table", "--unihan", unihan, "--output", output);
        Assert.Equal(1, code);
        Assert.Contains("Unihan_Readings.txt.bz2: cannot be read", error);

        File.Delete(Path.Combine(unihan, "Unihan_Readings.txt.bz2"));
        File.WriteAllText(Path.Combine(unihan, "Unihan_Readings.txt"), Readings);
        (code, var written, error) = RunTool("text", "pinyin-table", "--unihan", unihan, "--output", output);
        Assert.Equal(0, code);
        Assert.Contains("wrote 8 characters in 404 rows from Unihan 99.0.0", written);
        Assert.Contains("佛 fu -> fo", written);
        Assert.Contains("噷 (U+5677) left out", error);
        Assert.Equal(0, RunTool("text", "pinyin-table", "--unihan", unihan, "--output", output, "--check").Code);

        File.AppendAllText(output, "x\tmore\n");
        (code, _, error) = RunTool("text", "pinyin-table", "--unihan", unihan, "--output", output, "--check");
        Assert.Equal(1, code);
        Assert.Contains("differs from what the Unihan data gives", error);
    }

    [Fact]
    public void TheCommittedTableIsWhatTheInstalledUnihanDataGives()
    {
        var committed = Path.Combine(RepositoryRoot(), "src", "Tessera.Runtime", "Text", "PinYinTable.txt");
        var (code, output, error) = RunTool("text", "pinyin-table", "--output", committed, "--check");
        Assert.True(code == 0, error);
        Assert.Contains("is up to date (6763 characters in 404 rows)", output);
    }

    private void WriteCompressed(string name, string text)
    {
        using var file = File.Create(Path.Combine(unihan, name));
        using var compressed = new BZip2OutputStream(file);
        compressed.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    private static (int Code, string Output, string Error) RunTool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ToolCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Tessera.slnx above {AppContext.BaseDirectory}");
    }
}
