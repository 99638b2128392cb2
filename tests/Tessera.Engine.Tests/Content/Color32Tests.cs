using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Tests.Content;

public sealed class Color32Tests
{
    public static TheoryData<string?, Color32?> HexTexts => new()
    {
        { "#ff8000", new Color32(255, 128, 0, 255) },
        { "#FF800040", new Color32(255, 128, 0, 64) },
        { "#00000000", new Color32(0, 0, 0, 0) },
        { "#fff", null },
        { "ff8000", null },
        { "#ff800", null },
        { "#gg8000", null },
        { "# f8000", null },
        { "#+f8000", null },
        { "#ff8000ff00", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(HexTexts))]
    public void Hex_colours_are_read_with_or_without_alpha_and_anything_else_is_no_colour(string? text, Color32? expected) =>
        Assert.Equal(expected, Color32.ParseHex(text));
}
