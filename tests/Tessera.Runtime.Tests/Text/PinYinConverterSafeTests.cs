using Tessera.Runtime.Text;

namespace Tessera.Runtime.Tests.Text;

public sealed class PinYinConverterSafeTests
{
    [Theory]
    [InlineData("谁", "shei")]
    [InlineData("安", "an")]
    [InlineData("吕", "lu:")]
    [InlineData("女", "nu:")]
    [InlineData("略", "lue:")]
    [InlineData("厂广", "anan")]
    [InlineData("中国", "zhongguo")]
    [InlineData("张三abc123", "zhangsanabc123")]
    [InlineData("我的 Deck 2", "wode Deck 2")]
    [InlineData("かなカナ", "かなカナ")]
    [InlineData("丂", "丂")]
    [InlineData("𠀀", "𠀀")]
    [InlineData("", "")]
    public void GetSpellsEachTableCharacterAndCopiesTheRest(string text, string expected)
    {
        Assert.Equal(expected, PinYinConverterSafe.Get(text));
    }

    [Fact]
    public void LoneSurrogatesPassThrough()
    {
        Assert.Equal("\uD840zhong\uDC00", PinYinConverterSafe.Get("\uD840中\uDC00"));
    }

    [Fact]
    public void NullGivesNullAndTextWithoutTableCharactersIsReturnedAsItIs()
    {
        Assert.Null(PinYinConverterSafe.Get(null));
        var plain = "deck 40";
        Assert.Same(plain, PinYinConverterSafe.Get(plain));
    }

    [Fact]
    public void TheTableKeepsItsRowsInTableOrderAndEachCharacterInOneRow()
    {
        var rows = PinYinConverterSafe._Allhz;
        var syllables = rows.Select(row => row.Syllable).ToList();
        Assert.Equal(404, syllables.Count);
        Assert.Equal(["ne", "ei", "niao", "m", "n", "o", "dia", "cen", "nou", "me"], syllables[^10..]);
        int shei = syllables.IndexOf("shei");
        Assert.Equal(("shuang", "shui"), (syllables[shei - 1], syllables[shei + 1]));
        // Alphabetical but for "shei" and "zhuai", which stands after "zhuan".
        var alphabetical = syllables[..^10].Where(s => s is not "shei" and not "zhuai").ToList();
        Assert.Equal("zhuan", syllables[syllables.IndexOf("zhuai") - 1]);
        Assert.Equal(alphabetical.Order(StringComparer.Ordinal), alphabetical);
        Assert.Equal(syllables.Count, syllables.Distinct().Count());

        var characters = rows.SelectMany(row => row.Characters).ToList();
        Assert.Equal(characters.Count, characters.Distinct().Count());
        Assert.All(characters, c => Assert.InRange(c, PinYinConverterSafe.FirstCharacter, PinYinConverterSafe.LastCharacter));
        Assert.All(rows, row => Assert.NotEmpty(row.Characters));

        var row = rows.ToDictionary(r => r.Syllable, r => r.Characters);
        Assert.Equal("啊阿呵吖嗄腌锕", row["a"]);
        Assert.Equal("肮昂盎", row["ang"]);
        Assert.Equal("呒", row["m"]);
        Assert.Equal("唔嗯", row["n"]);
    }

    [Fact]
    public void TheIndexGivesTheFirstRowThatHoldsEachCharacter()
    {
        // The reference is the plain search of the rows in order, over every unit the index covers and its borders.
        for (int unit = PinYinConverterSafe.FirstCharacter - 1; unit <= PinYinConverterSafe.LastCharacter + 1; unit++)
        {
            var c = ((char)unit).ToString();
            var expected = PinYinConverterSafe._Allhz.FirstOrDefault(row => row.Characters.Contains(c, StringComparison.Ordinal))?.Syllable ?? c;
            Assert.Equal(expected, PinYinConverterSafe.Get(c));
        }
    }

    [Theory]
    [InlineData("a\t\u554A\nb", "t:2: expected")]
    [InlineData("A\t\u554A", "t:1: expected")]
    [InlineData("# head\n\nzhong\t\u4E2Dx", "t:3: row \"zhong\" holds U+0078")]
    public void ABadTableLineIsNamedWithItsLine(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => PinYinConverterSafe.ParseTable(text, "t"));
        Assert.StartsWith(message, error.Message);
    }
}
