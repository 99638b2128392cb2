using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.UI;

/// <summary>Moves the four corners of a grid mesh freely and spreads the other vertices so that the picture follows the
/// distorted quadrilateral.</summary>
/// <remarks>Main thread only. Offsets are from the starting corners; absolute positions replace them. The row of the
/// opposite corners and the other side column stay where they are.</remarks>
[LuaExport]
public sealed class VertexModifier : Behaviour
{
    private MeshGrid? grid;
    private Vector3 _topLeftOffset, _topRightOffset, _bottomLeftOffset, _bottomRightOffset;
    private Vector3 _topLeft, _topRight, _bottomLeft, _bottomRight;

    [LuaHide]
    public VertexModifier()
    {
    }

    protected override void Awake()
    {
        if (grid is null)
        {
            Init();
        }
    }

    /// <summary>Takes the object's mesh as the starting shape (the renderer gets its own copy) and reads the corners.</summary>
    public void Init()
    {
        grid = MeshGrid.Of(SceneObject, nameof(VertexModifier));
        if (grid is not null)
        {
            ReadCorners(grid.Vertices);
        }
    }

    /// <summary>Whether the starting shape has been taken from a grid mesh.</summary>
    internal bool IsInitialised => grid is not null;

    /// <summary>A fresh mesh of the starting shape; the corners go back to the start, the stored offsets stay.</summary>
    public void Reset()
    {
        if (grid is null)
        {
            return;
        }
        grid.Reset();
        ReadCorners(grid.OriginVertices);
    }

    [LuaHide]
    public Vector3 TopLeftOffset { get => _topLeftOffset; set => SetOffset(ref _topLeftOffset, value, 0, 0, ModifyTopLeftIndex); }

    [LuaHide]
    public Vector3 TopRightOffset { get => _topRightOffset; set => SetOffset(ref _topRightOffset, value, 0, -1, ModifyTopRightIndex); }

    [LuaHide]
    public Vector3 BottomLeftOffset { get => _bottomLeftOffset; set => SetOffset(ref _bottomLeftOffset, value, -1, 0, ModifyBottomLeftIndex); }

    [LuaHide]
    public Vector3 BottomRightOffset { get => _bottomRightOffset; set => SetOffset(ref _bottomRightOffset, value, -1, -1, ModifyBottomRightIndex); }

    [LuaHide]
    public Vector3 TopLeft { get => _topLeft; set => SetCorner(ref _topLeft, value, ModifyTopLeftIndex); }

    [LuaHide]
    public Vector3 TopRight { get => _topRight; set => SetCorner(ref _topRight, value, ModifyTopRightIndex); }

    [LuaHide]
    public Vector3 BottomLeft { get => _bottomLeft; set => SetCorner(ref _bottomLeft, value, ModifyBottomLeftIndex); }

    [LuaHide]
    public Vector3 BottomRight { get => _bottomRight; set => SetCorner(ref _bottomRight, value, ModifyBottomRightIndex); }

    /// <summary>Moves a corner by offsets from Lua (x, y), as the four offset properties do.</summary>
    public void SetCornerOffset(int corner, float x, float y)
    {
        var value = new Vector3(x, y, 0);
        switch (corner)
        {
            case 0: TopLeftOffset = value; break;
            case 1: TopRightOffset = value; break;
            case 2: BottomLeftOffset = value; break;
            case 3: BottomRightOffset = value; break;
        }
    }

    [LuaHide]
    public void ModifyTopLeftIndex(Vector3 position) => Modify(position, 0, 0, top: true);

    [LuaHide]
    public void ModifyTopRightIndex(Vector3 position) => Modify(position, 0, -1, top: true);

    [LuaHide]
    public void ModifyBottomLeftIndex(Vector3 position) => Modify(position, -1, 0, top: false);

    [LuaHide]
    public void ModifyBottomRightIndex(Vector3 position) => Modify(position, -1, -1, top: false);

    /// <summary>Adds <paramref name="increaseRow"/> rows of vertices: the mesh becomes (L + k) rows of L, spread evenly from the top row
    /// to the bottom row, with quads between consecutive rows.</summary>
    public void IncreaseVert(int increaseRow)
    {
        if (grid is null || increaseRow <= 0)
        {
            return;
        }
        int L = grid.Length, rows = L + increaseRow;
        var current = grid.Mesh.Data;
        var positions = new Vector3[rows * L];
        var uvs = new Vector2[rows * L];
        current.Positions.CopyTo(positions, 0);
        if (current.Uvs.Length == current.Positions.Length)
        {
            current.Uvs.CopyTo(uvs, 0);
        }
        // Rows follow one another in index order; every row below the first is placed between the top and bottom rows.
        for (int c = 0; c < L; c++)
        {
            var top = current.Positions[grid.At(0, c)];
            var bottom = current.Positions[grid.At(L - 1, c)];
            var topUv = current.Uvs.Length > 0 ? current.Uvs[grid.At(0, c)] : Vector2.Zero;
            var bottomUv = current.Uvs.Length > 0 ? current.Uvs[grid.At(L - 1, c)] : Vector2.Zero;
            for (int r = 1; r < rows; r++)
            {
                float t = (float)r / (rows - 1);
                positions[r * L + c] = Vector3.Lerp(top, bottom, t);
                uvs[r * L + c] = Vector2.Lerp(topUv, bottomUv, t);
            }
        }
        int perStrip = 2 * L - 2;
        int keep = Math.Min(3 * perStrip, current.Indices.Length);
        var triangles = new List<int>(3 * perStrip * (rows - 1));
        for (int i = 0; i < keep; i++)
        {
            triangles.Add(current.Indices[i]);
        }
        // The strips below the first: start vertices from L, one further after every odd entry of a strip, one more after each strip.
        int start = L;
        for (int strip = 1; strip < rows - 1; strip++)
        {
            for (int t = 0; t < perStrip; t++)
            {
                if (t % 2 == 0)
                {
                    triangles.AddRange([start, start + 1, start + L]);
                }
                else
                {
                    triangles.AddRange([start, start + L, start + L - 1]);
                }
                if (t % 2 == 0)
                {
                    start++;
                }
            }
            start++;
        }
        var normals = Enumerable.Repeat(-Vector3.UnitZ, positions.Length).ToArray();
        grid.ReplaceMesh(new Mesh(grid.Mesh.Name, new MeshData(positions, triangles.ToArray(), normals, uvs)));
    }

    private void SetOffset(ref Vector3 field, Vector3 value, int row, int column, Action<Vector3> operation)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        if (grid is null)
        {
            Init();
        }
        if (grid is null)
        {
            return;
        }
        int last = grid.Length - 1;
        var corner = grid.OriginVertices[grid.At(row < 0 ? last : row, column < 0 ? last : column)] + value;
        switch ((row, column))
        {
            case (0, 0): _topLeft = corner; break;
            case (0, -1): _topRight = corner; break;
            case (-1, 0): _bottomLeft = corner; break;
            default: _bottomRight = corner; break;
        }
        operation(corner);
    }

    private static void SetCorner(ref Vector3 field, Vector3 value, Action<Vector3> operation)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        operation(value);
    }

    private void Modify(Vector3 position, int row, int column, bool top)
    {
        if (grid is null)
        {
            return;
        }
        int L = grid.Length, last = L - 1;
        int cornerRow = row < 0 ? last : 0, side = column < 0 ? last : 0;
        var v = grid.Vertices;
        var o = grid.OriginVertices;
        int cornerIndex = grid.At(cornerRow, side);
        if (v[cornerIndex] == position)
        {
            return;
        }
        v[cornerIndex] = position;
        int T = grid.At(0, side), B = grid.At(last, side);
        float height = o[T].Y - o[B].Y;
        for (int k = 0; k < last; k++)
        {
            int r = top ? k : last - k;
            if (!(top && r == 0) && height != 0)
            {
                int i = grid.At(r, side);
                v[i] = v[T] - (o[T].Y - o[i].Y) / height * (v[T] - v[B]);
            }
            int left = grid.At(r, 0), right = grid.At(r, last);
            float width = o[right].X - o[left].X;
            for (int c = 1; c < last; c++)
            {
                int i = grid.At(r, c);
                v[i] = width == 0 ? v[left] : v[left] + (o[i].X - o[left].X) / width * (v[right] - v[left]);
            }
        }
        grid.Write(uvs: false);
    }

    private void ReadCorners(Vector3[] vertices)
    {
        if (grid is null)
        {
            return;
        }
        int last = grid.Length - 1;
        _topLeft = vertices[grid.At(0, 0)];
        _topRight = vertices[grid.At(0, last)];
        _bottomLeft = vertices[grid.At(last, 0)];
        _bottomRight = vertices[grid.At(last, last)];
    }
}
