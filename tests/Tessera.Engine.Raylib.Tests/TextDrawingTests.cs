using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextDrawingTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private readonly WindowFixture window;
    private readonly TextRenderer text;

    public TextDrawingTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
        var camera = window.Host.CreateObject("camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.BackgroundColor = Black;
        var obj = window.Host.CreateObject("text");
        obj.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        text = obj.AddComponent(new TextRenderer { Font = window.Host.Graphics.LoadFont(SampleContent.Path("fonts", "wqy-microhei.ttc")), FontSize = 1.6f, Alignment = TextAlignment.Center });
    }

    public void Dispose() => window.Reset();

    private bool[] Ink(string s)
    {
        text.Text = s;
        var shot = window.Capture();
        var ink = new bool[shot.Width * shot.Height];
        for (int i = 0; i < ink.Length; i++)
        {
            ink[i] = shot.Rgba[i * 4] > 128;
        }
        return ink;
    }

    [Fact]
    public void Japanese_and_Chinese_characters_each_get_their_own_glyph()
    {
        // A missing glyph draws the same box for every character; real glyphs differ from each other.
        string[] characters = ["日", "本", "語", "あ", "カ", "中", "文", "你", "这"];
        var inks = characters.Select(Ink).ToArray();
        for (int i = 0; i < inks.Length; i++)
        {
            int painted = inks[i].Count(b => b);
            Assert.True(painted > 300, $"'{characters[i]}' left {painted} lit pixels");
            for (int j = 0; j < i; j++)
            {
                int differing = inks[i].Zip(inks[j]).Count(p => p.First != p.Second);
                Assert.True(differing > 100, $"'{characters[i]}' and '{characters[j]}' look the same ({differing} pixels differ)");
            }
        }
    }

    [Fact]
    public void Glyphs_made_later_for_new_characters_keep_earlier_text_drawing_the_same()
    {
        var before = Ink("中文");
        Ink("日本語のテキスト、新しい文字");
        var after = Ink("中文");
        Assert.True(before.Zip(after).Count(p => p.First != p.Second) < 20);
    }

    [Fact]
    public void Measured_width_grows_with_the_text_and_centring_puts_it_around_the_origin()
    {
        var font = text.Font!;
        var one = window.Backend.Graphics.MeasureText(font, "中", 1);
        var three = window.Backend.Graphics.MeasureText(font, "中文字", 1);
        Assert.InRange(one.X, 0.7f, 1.2f);
        Assert.Equal(3 * one.X, three.X, 2);
        Assert.Equal(2f, window.Backend.Graphics.MeasureText(font, "a\nb", 1).Y);

        var ink = Ink("中文字");
        int width = WindowFixture.Width, height = WindowFixture.Height;
        int minX = width, maxX = 0;
        for (int i = 0; i < ink.Length; i++)
        {
            if (ink[i])
            {
                minX = Math.Min(minX, i % width);
                maxX = Math.Max(maxX, i % width);
            }
        }
        Assert.InRange((minX + maxX) / 2, width / 2 - 6, width / 2 + 6);
        _ = height;
    }
}
