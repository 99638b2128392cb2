using System.Numerics;

namespace Tessera.Engine.Content.Data;

/// <summary>A triangle mesh as data: one entry per vertex in each non-empty stream, and three indices a triangle.</summary>
/// <remarks>Normals, UVs and colours are optional (empty arrays) but, when present, have one entry per position.</remarks>
public sealed class MeshData : ContentObject
{
    public MeshData(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color32[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        Positions = positions;
        Indices = indices;
        Normals = normals ?? [];
        Uvs = uvs ?? [];
        Colors = colors ?? [];
        CheckStream(Normals.Length, nameof(normals));
        CheckStream(Uvs.Length, nameof(uvs));
        CheckStream(Colors.Length, nameof(colors));
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"A mesh needs three indices a triangle; {indices.Length} is not a multiple of 3.", nameof(indices));
        }
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {index} is outside the {positions.Length} vertices.", nameof(indices));
            }
        }
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public Color32[] Colors { get; }

    public int[] Indices { get; }

    private void CheckStream(int length, string name)
    {
        if (length != 0 && length != Positions.Length)
        {
            throw new ArgumentException($"The {name} stream has {length} entries for {Positions.Length} vertices.", name);
        }
    }
}
