using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Drawing.Tests;

/// <summary>What the windows and the mesh components put on a real screen: each case sets up a scene or windows and names
/// pixels with the colour they must have (within a tolerance, since drivers round colours and edges differently).</summary>
/// <remarks>The scene camera is orthographic, 10 units high over the window's 360 pixels: the world point (x, y) is the
/// pixel (320 + 36x, 180 - 36y). Windows are laid out at 1280 x 720 and shown at half size.</remarks>
[Collection(DrawingCollection.Name)]
public sealed class WindowDrawingTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Red = new(224, 32, 32, 255);
    private static readonly Color32 Blue = new(32, 64, 224, 255);
    private static readonly Color32 Gold = new(240, 200, 40, 255);

    private readonly DrawingFixture f;

    public WindowDrawingTests(DrawingFixture fixture)
    {
        f = fixture;
        f.Reset();
    }

    public void Dispose() => f.Reset();

    /// <summary>A pixel and what it must show: near a colour, or (for a blurred edge) clearly between white and black.</summary>
    public sealed record Probe(int X, int Y, Color32? Near, string Why, bool Between = false);

    private sealed record Case(Action<DrawingFixture> Setup, Probe[] Probes);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        // A pop-up layer draws above the main layer even when its window opened first.
        ["layer order"] = new(f =>
        {
            f.Manager.OpenWindow(nameof(BlueWindow), UILayer.Popup, null);
            f.Manager.OpenWindow(nameof(RedWindow), UILayer.MainUI, null);
        },
        [
            new(320, 200, Blue, "where the two overlap, the pop-up's block"),
            new(150, 125, Red, "the main window's block where nothing covers it"),
            new(500, 275, Blue, "the pop-up's block alone"),
            new(600, 40, Black, "the scene where neither draws"),
        ]),
        // A grid bar from x 0 to 8 (bars measure their length from their origin) at a quarter: filled up to x 2 (pixel 392).
        ["bar at a quarter"] = new(f =>
        {
            var bar = Grid(f, "bar", 2, Vector3.Zero, new Vector2(8, 1)).AddComponent<ProgressBar>();
            bar.SetProgress(0.25f);
        },
        [
            new(340, 162, Gold, "inside the filled quarter"),
            new(386, 162, Gold, "just inside the moved edge"),
            new(398, 162, Black, "just past the moved edge"),
            new(590, 162, Black, "where the full bar would reach"),
        ]),
        // A 3 x 3 card from (-2, -2) to (2, 2) whose top-right corner is lifted by 1.5: its top edge slopes up to the right.
        ["moved corner"] = new(f =>
        {
            Grid(f, "card", 3, new Vector3(-2, -2, 0), new Vector2(4, 4)).AddComponent<VertexProvider>().SetOffsets(0, 0, 0, 1.5f, 0, 0, 0, 0);
        },
        [
            new(385, 72, Gold, "above the old top edge near the lifted corner"),
            new(255, 72, Black, "the same height near the corner that stayed"),
            new(320, 180, Gold, "the middle of the card"),
        ]),
        // White on the left half, black on the right; a clear pop-up's backdrop blurs the edge only in high quality.
        ["backdrop in high quality"] = new(f => Backdrop(f, high: true),
        [
            new(318, 180, null, "left of the edge, blurred towards black", Between: true),
            new(322, 180, null, "right of the edge, blurred towards white", Between: true),
            new(200, 180, White, "far from the edge the blur keeps white"),
            new(440, 180, Black, "and black"),
        ]),
        ["backdrop in low quality"] = new(f => Backdrop(f, high: false),
        [
            new(316, 180, White, "the edge stays sharp: white to its left"),
            new(324, 180, Black, "and black to its right"),
        ]),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_screen_shows_what_the_case_drew(string name)
    {
        var drawing = Cases[name];
        drawing.Setup(f);
        var shot = f.Capture(3);
        foreach (var probe in drawing.Probes)
        {
            var c = At(shot, probe.X, probe.Y);
            if (probe.Between)
            {
                Assert.True(c.R is > 40 and < 215, $"{name}: {probe.Why} at ({probe.X}, {probe.Y}): found {c}");
            }
            else
            {
                var want = probe.Near!.Value;
                Assert.True(Math.Abs(c.R - want.R) <= 24 && Math.Abs(c.G - want.G) <= 24 && Math.Abs(c.B - want.B) <= 24,
                    $"{name}: {probe.Why} at ({probe.X}, {probe.Y}): expected about {want}, found {c}");
            }
        }
    }

    private static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    private static void Backdrop(DrawingFixture f, bool high)
    {
        var half = f.Host.CreateObject("white half");
        half.Transform.LocalPosition = new Vector3(-5, 0, 0);
        half.Transform.LocalScale = new Vector3(10, 12, 1);
        half.AddComponent(new MeshRenderer { Mesh = Mesh.CreateQuad(), Material = new Material("white", BuiltinShader.UnlitColor) { Color = White } });
        f.Made.Add(half);
        f.Launch.isHighQuality = high;
        f.Manager.OpenWindow(nameof(PopWindow), UILayer.Popup, null);
    }

    // An L x L grid mesh from corner to corner + size, rows from the top, drawn in gold.
    private static Engine.Scene.SceneObject Grid(DrawingFixture f, string name, int l, Vector3 corner, Vector2 size)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r < l; r++)
        {
            for (int c = 0; c < l; c++)
            {
                positions.Add(corner + new Vector3(size.X * c / (l - 1), size.Y * (l - 1 - r) / (l - 1), 0));
                uvs.Add(new Vector2((float)c / (l - 1), (float)r / (l - 1)));
            }
        }
        var indices = new List<int>();
        for (int r = 0; r < l - 1; r++)
        {
            for (int c = 0; c < l - 1; c++)
            {
                int a = r * l + c;
                indices.AddRange([a, a + 1, a + l, a + 1, a + l + 1, a + l]);
            }
        }
        var obj = f.Host.CreateObject(name);
        obj.AddComponent(new MeshRenderer
        {
            Mesh = new Mesh(name, new MeshData(positions.ToArray(), indices.ToArray(), null, uvs.ToArray())),
            Material = new Material(name, BuiltinShader.UnlitColor) { Color = Gold },
        });
        f.Made.Add(obj);
        return obj;
    }
}
