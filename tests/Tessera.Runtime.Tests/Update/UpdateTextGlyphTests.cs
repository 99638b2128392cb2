using System.Reflection;
using System.Text;
using System.Xml.Linq;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Update.Windows;

namespace Tessera.Runtime.Tests.Update;

/// <summary>The update windows' texts against the content's TrueType font: every character must have a glyph of the font's
/// own, or it is drawn as the missing-glyph box.</summary>
public sealed class UpdateTextGlyphTests
{
    private static FontCoverage SampleFont()
    {
        var path = Path.Combine(UpdateWindowPackages.SampleDirectory(), "fonts", "wqy-microhei.ttc");
        Assert.True(File.Exists(path), $"{path} is missing: scripts/sample-fonts.sh copies it from fonts-wqy-microhei");
        return FontCoverage.Read(Font.Load(path));
    }

    // Every text the windows set, and every text the package shows before they do (the Chinese hint among them).
    private static IEnumerable<(string Where, string Text)> Texts()
    {
        foreach (var field in typeof(CSLanuageText).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral))
        {
            yield return ("CSLanuageText." + field.Name, (string)field.GetRawConstantValue()!);
        }
        yield return ("sizes", UpdateSizeText.Format(1.5 * 1048576) + UpdateSizeText.Format(2048) + "/S" + UpdateSizeText.Progress(37.2f));
        var package = XDocument.Load(Path.Combine(UpdateWindowPackages.SampleDirectory(), "ui", "ResDownload.xml"));
        foreach (var element in package.Descendants())
        {
            foreach (var attribute in new[] { "text", "title" })
            {
                if (element.Attribute(attribute)?.Value is { } text)
                {
                    yield return ($"ResDownload.xml {element.Attribute("name")?.Value}", text);
                }
            }
        }
    }

    [Fact]
    public void EveryCharacterOfTheUpdateTextsHasAGlyph()
    {
        var font = SampleFont();
        var texts = Texts().ToList();
        Assert.Contains(texts, t => t.Text.Contains("小贴士", StringComparison.Ordinal));
        var missing = texts
            .SelectMany(t => t.Text.EnumerateRunes().Where(r => !Rune.IsControl(r) && !font.HasGlyph(r.Value)).Select(r => $"{t.Where}: U+{r.Value:X4} '{r}'"))
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "no glyph for:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('ダ', true)]
    [InlineData('进', true)]
    [InlineData(0x1F600, false)] // an emoji the face lacks
    [InlineData(0xE000, false)]  // private use
    public void TheCharacterMapTellsGlyphsFromTheMissingBox(int codepoint, bool present)
    {
        Assert.Equal(present, SampleFont().HasGlyph(codepoint));
    }
}
