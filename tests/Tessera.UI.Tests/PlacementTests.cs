using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.UI.Rendering;

namespace Tessera.UI.Tests;

/// <summary>Pivots, anchors with offsets and the loader's image rectangle, read from what the stage draws and hits.</summary>
public sealed class PlacementTests
{
    private static readonly Color32 Fill = new(200, 10, 10, 255);

    [Theory]
    [InlineData(0f, 0f, 10f, 10f)]        // the top left stays put: the box grows right and down
    [InlineData(0.5f, 0.5f, -40f, -15f)]  // the centre (60, 35) stays put
    [InlineData(1f, 1f, -90f, -40f)]      // the bottom right (110, 60) stays put
    public void A_scaled_object_grows_about_its_pivot_where_it_draws_and_where_it_is_hit(float px, float py, float left, float top)
    {
        using var ui = new UiFixture();
        var graph = ui.Rect("g", 10, 10, 100, 50, Fill);
        graph.Pivot = new Vector2(px, py);
        graph.SetScale(2, 2);
        ui.Root.AddChild(graph);

        ui.Stage.Render();

        var corner = ui.Stage.DrawList.Vertices[0];
        Assert.Equal(left, corner.X, 3);
        Assert.Equal(top, corner.Y, 3);
        Assert.Same(graph, ui.Stage.HitTest(new Vector2(left + 199, top + 99)));
        Assert.Null(ui.Stage.HitTest(new Vector2(left + 201, top + 50)));
        Assert.Equal(new Vector2(left, top), graph.LocalToStage(Vector2.Zero));
    }

    [Fact]
    public void Anchored_children_keep_their_box_when_anchored_and_follow_the_parent_after()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", 0, 0, 200, 100);
        var stretched = ui.Rect("stretched", 10, 10, 180, 80, Fill);
        var corner = ui.Rect("corner", 170, 70, 20, 20, Fill);
        panel.AddChild(stretched);
        panel.AddChild(corner);
        stretched.SetAnchors(Vector2.Zero, Vector2.One);
        corner.SetAnchors(Vector2.One, Vector2.One);
        Assert.Equal((10f, 10f, 180f, 80f), Box(stretched));

        panel.SetSize(400, 200);

        Assert.Equal((10f, 10f, 380f, 180f), Box(stretched));
        Assert.Equal((370f, 170f, 20f, 20f), Box(corner));
    }

    [Fact]
    public void Offsets_inset_a_stretched_panel_and_apply_when_it_joins_a_parent()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("panel", 0, 0, 300, 600);
        var inset = ui.Box("inset", 0, 0, 1, 1);
        inset.SetAnchors(Vector2.Zero, Vector2.One);
        inset.SetOffsets(new Vector2(0, 44), new Vector2(0, -34)); // a notch of 44 above, 34 below

        panel.AddChild(inset);

        Assert.Equal((0f, 44f, 300f, 522f), Box(inset));
        Assert.Equal(new Vector2(0, 44), inset.OffsetMin);
        Assert.Equal(new Vector2(0, -34), inset.OffsetMax);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 1f, 1f)]     // the right half
    [InlineData(0.25f, 0.5f, 0.5f, 0.25f, 0.25f, 0.5f, 0.75f, 0.75f)]
    public void The_loader_shows_the_part_of_its_image_its_uv_rectangle_names(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        using var ui = new UiFixture();
        var loader = new UiLoader(ui.Context) { Texture = new UiTexture("pic", new ImageData(8, 8, new byte[8 * 8 * 4])), FitMode = UiLoaderFit.Stretch };
        loader.SetSize(64, 64);
        loader.UvRect = new System.Drawing.RectangleF(x, y, w, h);
        ui.Root.AddChild(loader);

        ui.Stage.Render();

        var v = ui.Stage.DrawList.Vertices;
        Assert.Equal((u0, v0, u1, v1), (v[0].U, v[0].V, v[2].U, v[2].V));
        Assert.Equal((0f, 0f, 64f, 64f), (v[0].X, v[0].Y, v[2].X, v[2].Y));
    }

    private static (float, float, float, float) Box(UiObject o) => (o.X, o.Y, o.Width, o.Height);
}
