using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Graphics;

/// <summary>A mesh ready to draw: its data, its bounds, and the backend's GPU copy.</summary>
public sealed class Mesh
{
    public Mesh(string name, MeshData data)
    {
        Name = name;
        Data = data;
        ComputeBounds();
    }

    /// <summary>Counts the edits made through <see cref="SetVertices"/> and <see cref="SetUvs"/>; backends upload again when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the vertex positions (same count); the mesh is drawn with them from the next frame.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != Data.Positions.Length)
        {
            throw new ArgumentException($"Mesh '{Name}' has {Data.Positions.Length} vertices; {positions.Length} positions were given.", nameof(positions));
        }
        positions.CopyTo(Data.Positions);
        boundsStale = true;
        Version++;
    }

    /// <summary>Replaces the texture coordinates (one per vertex).</summary>
    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        if (uvs.Length != Data.Positions.Length || Data.Uvs.Length != Data.Positions.Length)
        {
            throw new ArgumentException($"Mesh '{Name}' has {Data.Positions.Length} vertices and {Data.Uvs.Length} texture coordinates; {uvs.Length} were given.", nameof(uvs));
        }
        uvs.CopyTo(Data.Uvs);
        Version++;
    }

    /// <summary>Says the vertex arrays of <see cref="Data"/> (positions, texture coordinates, colours) were written in place:
    /// the bounds follow and the backend uploads again.</summary>
    public void MarkVerticesChanged()
    {
        boundsStale = true;
        Version++;
    }

    /// <summary>A copy with its own arrays, to edit without touching other users of this mesh.</summary>
    public Mesh Clone(string? name = null) => new(name ?? Name, new MeshData(
        (Vector3[])Data.Positions.Clone(), (int[])Data.Indices.Clone(), (Vector3[])Data.Normals.Clone(), (Vector2[])Data.Uvs.Clone(), (Color32[])Data.Colors.Clone()));

    private void ComputeBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        boundsMin = Data.Positions.Length == 0 ? Vector3.Zero : min;
        boundsMax = Data.Positions.Length == 0 ? Vector3.Zero : max;
    }

    public string Name { get; set; }

    public MeshData Data { get; }

    // Bounds are worked out when first asked for after an edit: meshes rewritten every frame rarely need them.
    private bool boundsStale;
    private Vector3 boundsMin, boundsMax;

    public Vector3 BoundsMin
    {
        get
        {
            RefreshBounds();
            return boundsMin;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            RefreshBounds();
            return boundsMax;
        }
    }

    private void RefreshBounds()
    {
        if (boundsStale)
        {
            boundsStale = false;
            ComputeBounds();
        }
    }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) / 2;

    /// <summary>The backend's own object; null until first drawn.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>A square of <paramref name="size"/> in the XY plane facing -Z, UVs with V down.</summary>
    public static Mesh CreateQuad(string name = "quad", float size = 1f)
    {
        float h = size / 2;
        return new Mesh(name, new MeshData(
            [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            [0, 2, 1, 0, 3, 2],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]));
    }

    /// <summary>A cube of <paramref name="size"/> with a face normal and full UVs on each face.</summary>
    public static Mesh CreateCube(string name = "cube", float size = 1f)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        float h = size / 2;
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int b = positions.Count;
            positions.Add((n - u - v) * h);
            positions.Add((n + u - v) * h);
            positions.Add((n + u + v) * h);
            positions.Add((n - u + v) * h);
            for (int i = 0; i < 4; i++)
            {
                normals.Add(n);
            }
            uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh(name, new MeshData(positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray()));
    }
}
