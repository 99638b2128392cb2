using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI.Tests;

/// <summary>Textured triangles in the UI's drawing order: cut to a clipping parent, coloured by the alpha above them.</summary>
public sealed class TriangleTests
{
    private static readonly Color32 Back = new(0, 0, 0, 255);
    private static readonly Color32 White = Color32.White;

    // A right triangle with its corner at (0, 0) and legs of 100 along x and y, in the object's own units.
    private sealed class Wedge(UiContext context) : UiObject(context)
    {
        public override bool PaintsOutsideBounds => true;

        protected internal override void Paint(UiPainter painter, in UiTransform transform)
        {
            var a = transform.Apply(new(0, 0));
            var b = transform.Apply(new(100, 0));
            var c = transform.Apply(new(0, 100));
            UiVertex[] corners =
            [
                new() { X = a.X, Y = a.Y, U = 0.5f, V = 0.5f, Color = White },
                new() { X = b.X, Y = b.Y, U = 0.5f, V = 0.5f, Color = White },
                new() { X = c.X, Y = c.Y, U = 0.5f, V = 0.5f, Color = White },
            ];
            painter.AddTriangles(Context.SolidTexture, corners, [0, 1, 2]);
        }
    }

    private static (UiFixture Ui, UiComponent Box) Scene(bool clip, float boxAlpha = 1)
    {
        var ui = new UiFixture();
        var box = ui.Box("box", 100, 100, 50, 50);
        box.ClipChildren = clip;
        box.Alpha = boxAlpha;
        box.AddChild(new Wedge(ui.Context));
        ui.Root.AddChild(box);
        ui.Stage.Render();
        return (ui, box);
    }

    [Fact]
    public void A_clipping_parent_cuts_the_triangle_to_its_box()
    {
        var (ui, _) = Scene(clip: true);
        using var _ui = ui;
        var corners = ui.Stage.DrawList.TriangleCorners.ToArray();

        Assert.NotEmpty(corners);
        Assert.All(corners, c => Assert.InRange(c.X, 100, 150));
        Assert.All(corners, c => Assert.InRange(c.Y, 100, 150));
        var image = UiSoftwareRasterizer.Render(ui.Stage.DrawList, 300, 300, Back);
        UiTestImages.AssertPixel(image, 140, 105, White);    // inside the box and the triangle
        UiTestImages.AssertPixel(image, 105, 140, White);
        UiTestImages.AssertPixel(image, 160, 110, Back);     // in the triangle, right of the box
        UiTestImages.AssertPixel(image, 110, 160, Back);     // in the triangle, under the box
        Assert.Equal(1, ui.Stage.DrawList.DrawCallCount);
    }

    [Fact]
    public void Without_a_clip_the_whole_triangle_draws_and_the_parent_alpha_reaches_its_corners()
    {
        var (ui, _) = Scene(clip: false, boxAlpha: 0.5f);
        using var _ui = ui;

        var image = UiSoftwareRasterizer.Render(ui.Stage.DrawList, 300, 300, Back);

        Assert.Equal(3, ui.Stage.DrawList.TriangleCorners.Length);
        Assert.All(ui.Stage.DrawList.TriangleCorners.ToArray(), c => Assert.Equal(128, c.Color.A));
        UiTestImages.AssertPixel(image, 160, 110, new Color32(128, 128, 128, 255), 2);
        UiTestImages.AssertPixel(image, 160, 160, Back);     // past the long edge
    }
}
