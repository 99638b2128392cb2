using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;

namespace Tessera.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private readonly WindowFixture window;

    public SteadyFrameTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
    }

    public void Dispose()
    {
        window.Reset();
        window.Host.Graphics.TemporaryTextures.Clear();
    }

    private Camera AddCamera(string name, float depth)
    {
        var obj = window.Host.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.BackgroundColor = Black;
        camera.Depth = depth;
        return camera;
    }

    private TextRenderer AddText(string text, float size)
    {
        var obj = window.Host.CreateObject("text");
        obj.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        return obj.AddComponent(new TextRenderer { Font = window.Host.Graphics.LoadFont(SampleContent.Path("fonts", "wqy-microhei.ttc")), Text = text, FontSize = size, Alignment = TextAlignment.Center });
    }

    [Fact]
    public void A_steady_frame_of_sprites_text_and_blooms_allocates_nothing()
    {
        var atlas = new Engine.Graphics.Texture2D("atlas", new ImageData(64, 64, Enumerable.Repeat((byte)200, 64 * 64 * 4).ToArray()));
        // One camera takes its bloom from a zone's profile, the other has its own.
        AddCamera("main", 0).SceneObject.AddComponent<PostEffectStack>();
        window.Host.CreateObject("zone").AddComponent(new PostEffectZone { Profile = new PostEffectProfile("glow") { Bloom = new BloomSettings { Threshold = 0.9f } } });
        var glowing = AddCamera("glowing", 1);
        glowing.ClearMode = CameraClearMode.DepthOnly;
        glowing.SceneObject.AddComponent(new BloomEffect { Threshold = 0.5f, Radius = 12 });
        for (int i = 0; i < 40; i++)
        {
            var obj = window.Host.CreateObject("sprite " + i);
            obj.Transform.LocalPosition = new Vector3(i % 8 * 0.4f - 1.4f, i / 8 * 0.3f - 0.7f, i % 3);
            obj.AddComponent(new SpriteRenderer { Texture = atlas, Region = new RectangleF(i % 2 * 32, 0, 32, 32), Size = new Vector2(0.3f, 0.3f) });
        }
        AddText("two\nlines", 0.3f);
        window.Host.StepFrames(3); // uploads, glyphs, pooled pictures

        // A frame that allocates does so in every window of frames; a one-off allocation by the runtime itself
        // spoils one window only, so the best of three is judged.
        long fewest = long.MaxValue;
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window.Host.StepFrames(10);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    // The lowest row with ink in it, in pixels from the top.
    private static int LowestInk(ImageData shot)
    {
        for (int y = shot.Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (shot.Rgba[(y * shot.Width + x) * 4] > 128)
                {
                    return y;
                }
            }
        }
        return -1;
    }

    [Theory]
    [InlineData("I\nI", 1)]
    [InlineData("I\n\nI", 2)] // an empty line keeps its height
    [InlineData("I\n", 0)] // a trailing break adds no ink
    public void Each_line_of_a_text_is_drawn_one_line_height_below_the_last(string text, int linesDown)
    {
        AddCamera("main", 0);
        var renderer = AddText("I", 0.4f); // 36 pixels a line
        int oneLine = LowestInk(window.Capture());
        renderer.Text = text;

        int lowest = LowestInk(window.Capture());

        Assert.True(oneLine > 0, "the single line left no ink");
        Assert.InRange(lowest - oneLine, linesDown * 36 - 2, linesDown * 36 + 2);
    }
}
