using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Input;
using Tessera.UI.Rendering;
using Tessera.UI.Text;

namespace Tessera.UI.Tests;

public sealed class ObjectTests
{
    private static UiTextField Text(UiContext context, string text, float width = 0, UiAutoSize autoSize = UiAutoSize.Fit) =>
        new(context) { FontSize = 20, Width = width, AutoSize = autoSize, Text = text };

    [Theory]
    [InlineData("abcd", 0, 1, 40)]               // block face: narrow characters are half an em
    [InlineData("ログイン", 0, 1, 80)]            // wide characters a full em
    [InlineData("a\rb\nc\r\nd", 0, 4, 10)]       // every line-end form breaks, \r\n once
    [InlineData("ログイン画面です", 60, 3, 60)]   // CJK wraps between any two characters
    [InlineData("hello world again", 120, 2, 110)] // Latin wraps at the last space, which is dropped
    public void TextLaysOutLinesAndWraps(string text, float wrapWidth, int lines, float widest)
    {
        using var ui = new UiFixture();
        var field = Text(ui.Context, text, wrapWidth, wrapWidth > 0 ? UiAutoSize.FitHeight : UiAutoSize.Fit);
        Assert.Equal(lines, field.Layout.LineCount);
        Assert.Equal(widest, field.TextWidth);
        Assert.Equal(MathF.Ceiling(field.TextHeight), field.Height);
    }

    [Theory]
    [InlineData(UiAlign.Left, UiVerticalAlign.Top, 0, 0)]
    [InlineData(UiAlign.Center, UiVerticalAlign.Middle, 80, 40)]
    [InlineData(UiAlign.Right, UiVerticalAlign.Bottom, 160, 80)]
    public void AlignmentPlacesTheTextInItsBox(UiAlign align, UiVerticalAlign valign, float left, float top)
    {
        using var ui = new UiFixture();
        var field = new UiTextField(ui.Context) { FontSize = 20, AutoSize = UiAutoSize.None, Align = align, VerticalAlign = valign, Text = "ab" };
        field.SetSize(180, 100);
        ui.Root.AddChild(field);
        ui.Stage.Render();
        // The block face draws each glyph 1 unit in from its pen, 16 units high under an ascent of 16 (line height 20).
        var a = ui.Stage.DrawList.Vertices[0];
        Assert.Equal(left + 1, a.X);
        Assert.Equal(top + 16 - 14, a.Y);
    }

    [Fact]
    public void OutlineAndShadowDrawBehindTheText()
    {
        using var ui = new UiFixture();
        var field = new UiTextField(ui.Context) { Text = "A", FontSize = 20, Color = Color32.White, OutlineSize = 1, OutlineColor = Color32.Black, ShadowOffset = new Vector2(2, 2) };
        ui.Root.AddChild(field);
        ui.Stage.Render();
        var list = ui.Stage.DrawList;
        Assert.Equal(1 + 8 + 1, list.QuadCount); // shadow, eight outline copies, the glyph
        Assert.Equal(field.ShadowColor, list.ColorAt(0));
        Assert.Equal(Color32.Black, list.ColorAt(4));
        Assert.Equal(Color32.White, list.ColorAt(36));
    }

    public static TheoryData<string, string[]> RichTexts => new()
    {
        { "plain", ["plain"] },
        { "a[color=#ff0000]red[/color]b", ["a", "red:ff0000", "b"] },
        { "[b]bold [u]both[/u][/b]", ["bold :B", "both:BU"] },
        { "[size=40]big[/size]", ["big:40"] },
        { "[color=red]x[/color]", ["[color=red]x[/color]"] },      // a bad colour stays text
        { "[b]open", ["open:B"] },                                  // an unclosed tag styles the rest
        { "close[/b] only", ["close[/b] only"] },                   // a stray closing tag stays text
        { "[size=9999]x[/size]", ["[size=9999]x[/size]"] },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void RichTextMarkupBecomesStyledRuns(string markup, string[] expected)
    {
        var baseStyle = new UiTextStyle(Color32.Black, 20, false, false);
        var runs = UiRichTextParser.Parse(markup, baseStyle).Select(r =>
        {
            var tags = (r.Style.Color != Color32.Black ? $"{r.Style.Color.R:x2}{r.Style.Color.G:x2}{r.Style.Color.B:x2}" : "")
                + (r.Style.Bold ? "B" : "") + (r.Style.Underline ? "U" : "") + (r.Style.Size != 20 ? r.Style.Size.ToString() : "");
            return tags.Length == 0 ? r.Text : $"{r.Text}:{tags}";
        });
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void InputTextTakesTypedTextWhileFocusedWithinItsLimit()
    {
        using var ui = new UiFixture();
        var input = new UiInputText(ui.Context) { MaxLength = 5, Placeholder = "name" };
        input.SetSize(200, 30);
        ui.Root.AddChild(input);
        var changes = new List<string>();
        int submits = 0;
        input.OnChanged.Add(_ => changes.Add(input.Text));
        input.OnSubmit.Add(_ => submits++);
        long frame = ui.Host.Time.FrameCount;
        var backend = ui.Host.HeadlessBackend;
        backend.QueueInput(frame + 1, i => i.AddTypedText("lost")); // not focused yet
        backend.QueueInput(frame + 2, _ => ui.Stage.Focus = input);
        backend.QueueInput(frame + 3, i => i.AddTypedText("名前ab\u0007"));
        backend.QueueInput(frame + 4, i => i.AddTypedText("cdef"));
        backend.QueueInput(frame + 5, i => i.PressKey(KeyCode.Backspace));
        backend.QueueInput(frame + 6, i => { i.ReleaseKey(KeyCode.Backspace); i.PressKey(KeyCode.Enter); });
        ui.Host.StepFrames(7);
        Assert.Equal("名前abc", changes[1]);            // the control character is dropped, the limit holds
        Assert.Equal("名前ab", input.Text);
        Assert.Equal(["名前ab", "名前abc", "名前ab"], changes);
        Assert.Equal(1, submits);

        input.DeleteBackward();
        input.DeleteBackward();
        input.TypeText("👍🏽x"); // one text element of two code points, then one more
        Assert.Equal("名前👍🏽x", input.Text);
        input.DeleteBackward();
        input.DeleteBackward();
        Assert.Equal("名前", input.Text);
    }

    [Fact]
    public void ProgressBarTweensToItsValueOnTheFrameClock()
    {
        using var ui = new UiFixture();
        var bar = new UiProgressBar(ui.Context);
        bar.SetSize(200, 20);
        var fill = ui.Rect("bar", 0, 0, 200, 20, Color32.White);
        bar.AddChild(fill);
        bar.AddChild(new UiTextField(ui.Context) { Name = "label" });
        ui.Root.AddChild(bar);
        bar.Value = 0;
        Assert.Equal(0, fill.Width);
        bar.AnimateTo(50, 0.2f);
        ui.Host.StepFrames(4);
        Assert.InRange(fill.Width, 50, 99);
        ui.Host.StepFrames(4);
        Assert.False(bar.IsAnimating);
        Assert.Equal(100, fill.Width);
        Assert.Equal("50%", ((UiTextField)bar.GetChild("label")!).Text);
        bar.SetSize(400, 20); // the full length follows the bar's width
        bar.Value = 100;
        Assert.Equal(400, fill.Width);
    }

    [Fact]
    public void SliderFollowsTheDraggedGripAndReportsChanges()
    {
        using var ui = new UiFixture();
        var slider = new UiSlider(ui.Context) { WholeNumbers = true };
        slider.SetSize(200, 20);
        slider.AddChild(ui.Rect("bar", 0, 0, 200, 20, Color32.White));
        slider.AddChild(ui.Rect("knob", 0, 0, 10, 20, Color32.Black));
        ui.Root.AddChild(slider);
        var values = new List<double>();
        slider.OnChanged.Add(_ => values.Add(slider.Value));
        ui.Stage.HandleTouch(1, TouchPhase.Began, new Vector2(50, 10));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(150, 10));
        ui.Stage.HandleTouch(1, TouchPhase.Moved, new Vector2(500, 400)); // far outside: clamps
        ui.Stage.HandleTouch(1, TouchPhase.Ended, new Vector2(500, 400));
        Assert.Equal([25, 75, 100], values);
        Assert.Equal(195, slider.GetChild("knob")!.X);
    }

    private sealed class FakeFetchLoader(UiContext context, Dictionary<string, UiTexture> served) : UiLoader(context)
    {
        public readonly List<UiTexture> Freed = new();

        protected override void LoadExternal()
        {
            if (served.TryGetValue(Url!, out var texture))
            {
                OnExternalLoadSuccess(texture);
            }
            else
            {
                OnExternalLoadFailed();
            }
        }

        protected override void FreeExternal(UiTexture texture)
        {
            Freed.Add(texture);
            base.FreeExternal(texture);
        }
    }

    [Fact]
    public void LoaderClassFromTheContextFetchesExternalAddressesAndGivesTheTexturesBack()
    {
        using var ui = new UiFixture();
        var picture = new UiTexture("remote", new ImageData(40, 20, new byte[40 * 20 * 4]));
        var served = new Dictionary<string, UiTexture> { ["https://cdn.example/a.png"] = picture };
        ui.Context.LoaderFactory = c => new FakeFetchLoader(c, served);
        var loader = (FakeFetchLoader)ui.Context.CreateLoader();
        loader.SetSize(100, 100);
        loader.FitMode = UiLoaderFit.Fit;
        loader.Url = "https://cdn.example/a.png";
        Assert.Same(picture, loader.Texture);
        Assert.Equal(1, picture.RefCount);
        Assert.Equal((0f, 25f, 100f, 50f), loader.ContentRect(40, 20));
        loader.Url = "https://cdn.example/missing.png";
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
        Assert.Equal([picture], loader.Freed);
        Assert.Equal(0, picture.RefCount);

        var plain = new UiLoader(ui.Context) { Url = "https://cdn.example/a.png" }; // the toolkit's own loader fetches nothing
        Assert.True(plain.LoadFailed);
        var rendered = new UiTexture("rt", new object(), 64, 32); // a backend texture: a render texture or a video frame
        plain.Texture = rendered;
        Assert.False(plain.LoadFailed);
        Assert.Null(plain.Url);
        Assert.Same(rendered, plain.Texture);
    }

    [Fact]
    public void GraphHolderPlacesItsEngineObjectWhereTheStageCameraFilmsIt()
    {
        using var ui = new UiFixture();
        var effect = ui.Host.CreateObject("fx");
        var holder = new UiGraph(ui.Context);
        holder.SetPosition(300, 200);
        holder.Hold(effect);
        ui.Root.AddChild(holder);
        ui.Host.StepFrames(1);
        Assert.Equal(new Vector3(300, -200, 0), effect.Transform.Position);
        Assert.Equal(ui.Context.UiLayer, effect.Layer);
        Assert.Null(ui.Stage.HitTest(new Vector2(300, 200))); // an empty holder does not block touches
        Assert.Contains(ui.Stage.DrawList.Batches.ToArray(), b => b.HeldObject == effect);
        Assert.Contains(ui.Host.Graphics.Cameras, c => c.SceneObject.Name == "StageCamera" && c.SceneObject.Parent == ui.Stage.SceneObject);
    }

    [Fact]
    public void BatchingNeverMovesAQuadPastOneItOverlaps()
    {
        using var ui = new UiFixture();
        var a = new UiTexture("a", new ImageData(4, 4, new byte[64]));
        var b = new UiTexture("b", new ImageData(4, 4, new byte[64]));
        var box = ui.Box("box", 0, 0, 500, 500);
        box.Batching = true;
        void Add(UiTexture t, float x) => box.AddChild(new UiImage(ui.Context) { Sprite = new UiSprite(t), X = x, Width = 10, Height = 10 });
        Add(a, 0);
        Add(b, 5);   // overlaps the first a
        Add(a, 8);   // overlaps b: must stay after it
        Add(a, 100); // free: joins the first a
        Add(b, 200); // free: joins the first b
        ui.Root.AddChild(box);
        ui.Stage.Render();
        var batches = ui.Stage.DrawList.Batches.ToArray().Select(x => (x.Texture!.Name, x.QuadCount));
        Assert.Equal([("a", 1), ("b", 2), ("a", 2)], batches);
    }

    [Fact]
    public void ASteadyFrameOfTheStageAllocatesNothing()
    {
        using var ui = new UiFixture();
        var panel = new UiSprite("panel", new UiTexture("atlas", new ImageData(32, 32, new byte[32 * 32 * 4])), 0, 0, 32, 32, new UiBorders(8, 8, 8, 8));
        var window = new UiWindow(ui.Context) { Batching = true };
        window.SetSize(800, 600);
        for (int i = 0; i < 50; i++)
        {
            window.AddChild(new UiImage(ui.Context) { Sprite = panel, X = i * 10, Width = 40, Height = 40 });
            window.AddChild(new UiTextField(ui.Context) { Text = $"テキスト{i}", Y = 100 + i * 5 });
        }
        ui.Root.AddChild(window);
        ui.Host.StepFrames(3); // glyphs and buffers made
        // A frame that allocates does so in every window of frames; a one-off allocation by the runtime itself
        // (seen now and then when the machine is busy) spoils one window only, so the best of three is judged.
        long fewest = long.MaxValue;
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                ui.Stage.Render();
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
