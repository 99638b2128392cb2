using System.Text;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Tests;

public sealed class TextTests
{
    [Theory]
    [InlineData("abc", "abc", true)]
    [InlineData("Abc", "abc", false)]
    [InlineData("ＡBC", "ａbc", false)]
    [InlineData("Ａｂｃ", "Ａｂｃ", true)]
    [InlineData("UI_Login", "ui_login", false)]
    [InlineData("", "", true)]
    public void ToLowerKeepsTheSameObjectWithoutAsciiCapitals(string input, string expected, bool same)
    {
        var result = StringExt.toLower(input);
        Assert.Equal(expected, result);
        Assert.Equal(same, ReferenceEquals(input, result));
    }

    [Fact]
    public void ToLowerIgnoresTheDeviceLanguage()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal("ui_items", StringExt.toLower("UI_ITEMS"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
        Assert.Null(StringExt.toLower(null));
    }

    public static TheoryData<byte[]?, string> Decodings => new()
    {
        { null, "" },
        { new byte[] { 0x41, 0x42, 0xE3, 0x81, 0x82 }, "AB???" },
        { new byte[] { 0x68, 0x69 }, "hi" },
        { new byte[] { 0xEF, 0xBB, 0xBF, 0xE3, 0x81, 0x82 }, "あ" },
        { new byte[] { 0xFF, 0xFE, 0x42, 0x30 }, "あ" },
        { new byte[] { 0xFE, 0xFF, 0x30, 0x42 }, "あ" },
        { new byte[] { 0x00, 0x00, 0xFE, 0xFF, 0x00, 0x00, 0x30, 0x42 }, "あ" },
        { new byte[] { 0xEF, 0xBB, 0xBF }, "" },
    };

    [Theory]
    [MemberData(nameof(Decodings))]
    public void BytesToStringReadsMarkedTextInItsOwnEncoding(byte[]? bytes, string expected)
    {
        Assert.Equal(expected, StringTools.BytesToString(bytes));
    }

    [Fact]
    public void CheckStrFormatNamesTheMarkedEncoding()
    {
        Assert.Equal(Encoding.ASCII.WebName, StringTools.CheckStrFormat([0x41, 0x42, 0x43, 0x44]).WebName);
        Assert.Equal(Encoding.Unicode.WebName, StringTools.CheckStrFormat([0xFF, 0xFE, 0, 0]).WebName);
        Assert.Equal(Encoding.UTF8.WebName, StringTools.CheckStrFormat([0xEF, 0xBB, 0xBF, 0x41]).WebName);
    }

    [Theory]
    [InlineData("abc", "YWJj")]
    [InlineData("", "")]
    [InlineData("玩家", "546p5a62")]
    public void Base64RoundTrips(string text, string base64)
    {
        Assert.Equal(base64, StringUtil.ToBase64String(text));
        Assert.Equal(text, StringUtil.Base64ToCommonString(base64));
    }

    [Theory]
    [InlineData("YW*j")]
    [InlineData("abc")]
    [InlineData(null)]
    public void InvalidBase64GivesTheEmptyString(string? input)
    {
        Assert.Equal("", StringUtil.Base64ToCommonString(input));
        Assert.Equal("", StringUtil.ToBase64String(null));
    }

    [Fact]
    public void TheClipboardGoesThroughTheBackend()
    {
        using var fixture = new RuntimeFixture();
        ClipboardTools.SetText("/roll 2d6");
        Assert.Equal("/roll 2d6", fixture.Host.Clipboard.GetText());
        Assert.Equal("/roll 2d6", ClipboardTools.GetText());
    }
}
