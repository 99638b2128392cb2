using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Tests.UI;

public sealed class GridMeshTests
{
    // An L x L grid from (0, 0) to (size, size), rows from the top (largest y), UVs 0..1 with v down.
    private static Mesh Grid(int l, float size = 100, float bottom = 0)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r < l; r++)
        {
            for (int c = 0; c < l; c++)
            {
                positions.Add(new Vector3(size * c / (l - 1), bottom + size * (l - 1 - r) / (l - 1), 0));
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
        return new Mesh("grid", new MeshData(positions.ToArray(), indices.ToArray(), null, uvs.ToArray()));
    }

    private static (T Component, MeshRenderer Renderer, Mesh Shared) Make<T>(RuntimeFixture f, Mesh mesh) where T : Engine.Scene.Component, new()
    {
        var obj = f.Host.CreateObject("bar");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        return (obj.AddComponent<T>(), renderer, mesh);
    }

    [Theory]
    [InlineData(true, true, 0.25f, 1, 25f, 0.25f)]   // fills from the left: the right edge moves
    [InlineData(true, false, 0.25f, 0, 75f, 0.75f)]  // fills from the right: the left edge moves
    [InlineData(true, true, 7f, 1, 100f, 1f)]        // clamped
    [InlineData(true, true, -2f, 1, 0f, 0f)]
    [InlineData(false, true, 0.25f, 0, -75f, 0.75f)] // vertical (hanging from y 0 to -100), from the bottom: the top row goes to q * size
    public void Progress_moves_one_edge_and_its_texture_coordinates(bool horizontal, bool defaultDirection, float progress, int movedColumnOrRow, float place, float uv)
    {
        using var f = new RuntimeFixture();
        var (bar, renderer, shared) = Make<ProgressBar>(f, horizontal ? Grid(2) : Grid(2, 100, -100));
        bar.Horizontal = horizontal;
        bar.DefaultDirection = defaultDirection;
        bar.SetProgress(0.5f);
        bar.SetProgress(progress);
        var mesh = renderer.Mesh!;
        Assert.NotSame(shared, mesh);
        Assert.Equal(100, shared.Data.Positions[1].X); // the shared mesh is left alone
        if (horizontal)
        {
            int top = movedColumnOrRow == 1 ? 1 : 0;
            Assert.Equal(place, mesh.Data.Positions[top].X, 3);
            Assert.Equal(place, mesh.Data.Positions[top + 2].X, 3);
            Assert.Equal(uv, mesh.Data.Uvs[top].X, 3);
        }
        else
        {
            Assert.Equal(place, mesh.Data.Positions[0].Y, 3);
            Assert.Equal(place, mesh.Data.Positions[1].Y, 3);
            Assert.Equal(uv, mesh.Data.Uvs[0].Y, 3);
        }
    }

    [Fact]
    public void The_same_progress_twice_writes_once_and_NaN_is_refused()
    {
        using var f = new RuntimeFixture();
        var (bar, renderer, _) = Make<ProgressBar>(f, Grid(2));
        bar.SetProgress(0.4f);
        int version = renderer.Mesh!.Version;
        bar.SetProgress(0.4f);
        bar.Progress = float.NaN;
        Assert.Equal(version, renderer.Mesh.Version);
        Assert.Equal(0.4f, bar.Progress);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("NaN"));
    }

    [Fact]
    public void A_mesh_that_is_not_a_grid_is_logged_naming_the_object_and_left_alone()
    {
        using var f = new RuntimeFixture();
        var cube = Mesh.CreateCube();
        var (bar, renderer, _) = Make<ProgressBar>(f, cube);
        bar.SetProgress(0.5f);
        Assert.Same(cube, renderer.Mesh);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("'bar'") && e.Message.Contains("not a grid"));
    }

    [Fact]
    public void Moving_a_corner_of_a_three_by_three_grid_spreads_the_left_column_and_the_middle_row()
    {
        using var f = new RuntimeFixture();
        var (modifier, renderer, _) = Make<VertexModifier>(f, Grid(3));
        modifier.TopLeftOffset = new Vector3(-20, 40, 0); // top-left from (0, 100) to (-20, 140)
        var p = renderer.Mesh!.Data.Positions;
        Assert.Equal(new Vector3(-20, 140, 0), p[0]);
        Assert.Equal(new Vector3(-10, 70, 0), p[3]);  // halfway between the new top-left and the bottom-left (0, 0)
        Assert.Equal(new Vector3(45, 60, 0), p[4]); // halfway between the middle row's ends (-10, 70) and (100, 50)
        Assert.Equal(new Vector3(0, 0, 0), p[6]);
        Assert.Equal(new Vector3(100, 0, 0), p[8]);
        Assert.Equal(new Vector3(100, 100, 0), p[2]);
        modifier.TopLeftOffset = new Vector3(-20, 40, 0);
        modifier.Reset();
        modifier.TopLeftOffset = new Vector3(-20, 40, 0);
        Assert.Equal(new Vector3(0, 100, 0), renderer.Mesh.Data.Positions[0]); // after Reset the same offset is still no change
    }

    [Fact]
    public void A_provider_applies_its_offsets_through_a_modifier()
    {
        using var f = new RuntimeFixture();
        var (provider, renderer, _) = Make<VertexProvider>(f, Grid(2));
        provider.SetOffsets(0, 0, 10, 0, 0, 0, -10, 0);
        Assert.NotNull(provider.SceneObject.GetComponent<VertexModifier>());
        var p = renderer.Mesh!.Data.Positions;
        Assert.Equal([new(0, 100, 0), new(110, 100, 0), new(0, 0, 0), new(90, 0, 0)], p);
    }

    public static TheoryData<float[], float[]> OffsetPairs => new()
    {
        // the second call moves the same corners further: they must not add up
        { [0, 0, 10, 0, 0, 0, -10, 0], [0, 0, 30, 5, 0, 0, -20, -5] },
        // the second call keeps one offset and drops another
        { [0, 0, 10, 0, 0, 0, -10, 0], [0, 0, 10, 0, 0, 0, 0, 0] },
        // every corner moved, then every corner moved elsewhere
        { [-5, 5, 5, 5, -5, -5, 5, -5], [10, -10, -10, -10, 10, 10, -10, 10] },
        // back to no offsets at all
        { [-5, 5, 5, 5, -5, -5, 5, -5], [0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(OffsetPairs))]
    public void A_second_set_of_offsets_replaces_the_first(float[] first, float[] second)
    {
        using var f = new RuntimeFixture();
        var (twice, twiceRenderer, _) = Make<VertexProvider>(f, Grid(3));
        var (once, onceRenderer, _) = Make<VertexProvider>(f, Grid(3));
        Apply(twice, first);
        Apply(twice, second);
        Apply(once, second);
        Assert.Equal(onceRenderer.Mesh!.Data.Positions, twiceRenderer.Mesh!.Data.Positions);

        static void Apply(VertexProvider p, float[] o) => p.SetOffsets(o[0], o[1], o[2], o[3], o[4], o[5], o[6], o[7]);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    public void Added_rows_make_a_grid_of_quads_from_the_top_row_to_the_bottom(int l, int k)
    {
        using var f = new RuntimeFixture();
        var (modifier, renderer, _) = Make<VertexModifier>(f, Grid(l));
        modifier.IncreaseVert(k);
        var d = renderer.Mesh!.Data;
        int rows = l + k;
        Assert.Equal(rows * l, d.Positions.Length);
        Assert.Equal(3 * (2 * l - 2) * (rows - 1), d.Indices.Length);
        // Every quad between consecutive rows is covered by exactly two triangles.
        var covered = new HashSet<(int, int)>();
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            int lowest = Math.Min(d.Indices[t], Math.Min(d.Indices[t + 1], d.Indices[t + 2]));
            int row = lowest / l, highestRow = Math.Max(d.Indices[t], Math.Max(d.Indices[t + 1], d.Indices[t + 2])) / l;
            Assert.Equal(row + 1, highestRow);
            covered.Add((row, t / 3));
        }
        Assert.Equal(Enumerable.Range(0, rows - 1), covered.Select(c => c.Item1).Distinct().Order());
        Assert.Equal(new Vector3(0, 0, 0), d.Positions[(rows - 1) * l]); // the last row is the bottom row
    }
}
