using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.UI;

/// <summary>The starting state of a flat mesh laid out as an L × L grid of vertices, and the grid's index table:
/// row 0 is the top (largest y), column 0 the left (smallest x).</summary>
/// <remarks>Made from the object's mesh renderer; the renderer gets a copy of its mesh, so edits never reach other users of it.</remarks>
internal sealed class MeshGrid
{
    private MeshGrid(MeshRenderer renderer, Mesh mesh, int length, int[,] index)
    {
        Renderer = renderer;
        Mesh = mesh;
        Length = length;
        Index = index;
        OriginVertices = (Vector3[])mesh.Data.Positions.Clone();
        OriginUvs = (Vector2[])mesh.Data.Uvs.Clone();
        OriginTriangles = (int[])mesh.Data.Indices.Clone();
        Vertices = (Vector3[])OriginVertices.Clone();
        Uvs = OriginUvs.Length == OriginVertices.Length ? (Vector2[])OriginUvs.Clone() : new Vector2[OriginVertices.Length];
    }

    public MeshRenderer Renderer { get; }

    /// <summary>The mesh being edited (the renderer's own copy).</summary>
    public Mesh Mesh { get; private set; }

    public int Length { get; }

    public int[,] Index { get; }

    public Vector3[] OriginVertices { get; }

    public Vector2[] OriginUvs { get; }

    public int[] OriginTriangles { get; }

    /// <summary>The working copy of the positions written to the mesh.</summary>
    public Vector3[] Vertices { get; }

    public Vector2[] Uvs { get; }

    public int At(int row, int column) => Index[row, column];

    /// <summary>The grid of the object's mesh; null, with the object named in the log, when there is no mesh or it is not an L × L grid (L ≥ 2).</summary>
    public static MeshGrid? Of(SceneObject obj, string component)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } shared)
        {
            Debugger.LogError($"{component} on '{obj.Path}': the object has no mesh to edit");
            return null;
        }
        var positions = shared.Data.Positions;
        int length = (int)Math.Floor(Math.Sqrt(positions.Length));
        var xs = Distinct(positions, p => p.X, ascending: true);
        var ys = Distinct(positions, p => p.Y, ascending: false);
        if (length < 2 || xs.Count != length || ys.Count != length || length * length != positions.Length)
        {
            Debugger.LogError($"{component} on '{obj.Path}': the mesh '{shared.Name}' is not a grid of L × L vertices with L ≥ 2 ({positions.Length} vertices, {xs.Count} columns, {ys.Count} rows); left unchanged");
            return null;
        }
        var index = new int[length, length];
        for (int i = 0; i < positions.Length; i++)
        {
            int column = xs.FindIndex(x => Approximately(x, positions[i].X));
            int row = ys.FindIndex(y => Approximately(y, positions[i].Y));
            index[row, column] = i;
        }
        var own = shared.Clone(shared.Name);
        renderer.Mesh = own;
        return new MeshGrid(renderer, own, length, index);
    }

    /// <summary>Gives the renderer a new mesh made of the starting arrays; the working copies start over too.</summary>
    public void Reset()
    {
        OriginVertices.CopyTo(Vertices, 0);
        if (OriginUvs.Length == Uvs.Length)
        {
            OriginUvs.CopyTo(Uvs, 0);
        }
        var old = Mesh.Data;
        Mesh = new Mesh(Mesh.Name, new Engine.Content.Data.MeshData(
            (Vector3[])OriginVertices.Clone(), (int[])OriginTriangles.Clone(), (Vector3[])old.Normals.Clone(), (Vector2[])OriginUvs.Clone(), (Engine.Content.Data.Color32[])old.Colors.Clone()));
        Renderer.Mesh = Mesh;
    }

    public void ReplaceMesh(Mesh mesh)
    {
        Mesh = mesh;
        Renderer.Mesh = mesh;
    }

    /// <summary>Writes the working positions (and texture coordinates) to the mesh.</summary>
    public void Write(bool uvs)
    {
        if (Mesh.Data.Positions.Length != Vertices.Length)
        {
            return; // the mesh grew (IncreaseVert); the grid no longer describes it
        }
        Mesh.SetVertices(Vertices);
        if (uvs && Mesh.Data.Uvs.Length == Uvs.Length)
        {
            Mesh.SetUvs(Uvs);
        }
    }

    /// <summary>Equal within the tolerance of single-precision arithmetic.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private static List<float> Distinct(Vector3[] positions, Func<Vector3, float> pick, bool ascending)
    {
        var values = new List<float>();
        foreach (var p in positions)
        {
            float v = pick(p);
            if (!values.Contains(v))
            {
                values.Add(v);
            }
        }
        values.Sort((a, b) => Approximately(a, b) ? 0 : ascending ? a.CompareTo(b) : b.CompareTo(a));
        // Values that are approximately equal count as one place.
        var merged = new List<float>();
        foreach (var v in values)
        {
            if (merged.Count == 0 || !Approximately(merged[^1], v))
            {
                merged.Add(v);
            }
        }
        return merged;
    }
}
