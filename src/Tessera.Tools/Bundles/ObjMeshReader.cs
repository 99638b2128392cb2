using System.Globalization;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.Tools.Bundles;

/// <summary>Reads the geometry of a Wavefront OBJ file: positions, texture coordinates, normals and faces (polygons become triangle fans).</summary>
/// <remarks>Each distinct position/uv/normal triple of the faces becomes one vertex, in the order it first appears. Groups, objects and materials are ignored.</remarks>
public static class ObjMeshReader
{
    public static MeshData Read(string path) => Parse(File.ReadAllLines(path), path);

    public static MeshData Parse(IReadOnlyList<string> lines, string file)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertexOf = new Dictionary<(int, int, int), int>();
        var outPositions = new List<Vector3>();
        var outUvs = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var indices = new List<int>();
        bool anyUv = false, anyNormal = false;
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            var parts = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            string where = $"line {n + 1}";
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(Number(parts, 1, file, where), Number(parts, 2, file, where), Number(parts, 3, file, where)));
                    break;
                case "vt":
                    uvs.Add(new Vector2(Number(parts, 1, file, where), parts.Length > 2 ? Number(parts, 2, file, where) : 0));
                    break;
                case "vn":
                    normals.Add(new Vector3(Number(parts, 1, file, where), Number(parts, 2, file, where), Number(parts, 3, file, where)));
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw new BundleSourceException(file, $"{where}: a face needs at least three corners");
                    }
                    var corners = new int[parts.Length - 1];
                    for (int c = 1; c < parts.Length; c++)
                    {
                        var refs = parts[c].Split('/');
                        int p = Index(refs[0], positions.Count, file, where);
                        int t = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], uvs.Count, file, where) : -1;
                        int q = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count, file, where) : -1;
                        anyUv |= t >= 0;
                        anyNormal |= q >= 0;
                        if (!vertexOf.TryGetValue((p, t, q), out int vertex))
                        {
                            vertex = outPositions.Count;
                            vertexOf[(p, t, q)] = vertex;
                            outPositions.Add(positions[p]);
                            outUvs.Add(t >= 0 ? uvs[t] : Vector2.Zero);
                            outNormals.Add(q >= 0 ? normals[q] : Vector3.Zero);
                        }
                        corners[c - 1] = vertex;
                    }
                    for (int c = 1; c + 1 < corners.Length; c++)
                    {
                        indices.Add(corners[0]);
                        indices.Add(corners[c]);
                        indices.Add(corners[c + 1]);
                    }
                    break;
            }
        }
        if (indices.Count == 0)
        {
            throw new BundleSourceException(file, "the OBJ file has no faces");
        }
        return new MeshData(outPositions.ToArray(), indices.ToArray(), anyNormal ? outNormals.ToArray() : null, anyUv ? outUvs.ToArray() : null);
    }

    private static float Number(string[] parts, int at, string file, string where)
    {
        if (at >= parts.Length || !float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new BundleSourceException(file, $"{where}: \"{string.Join(' ', parts)}\" needs a number in place {at}");
        }
        return value;
    }

    // OBJ indices count from 1; negative ones count back from the last element read so far.
    private static int Index(string text, int count, string file, string where)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value == 0)
        {
            throw new BundleSourceException(file, $"{where}: \"{text}\" is not an index");
        }
        int index = value > 0 ? value - 1 : count + value;
        if (index < 0 || index >= count)
        {
            throw new BundleSourceException(file, $"{where}: index {value} is outside the {count} elements read so far");
        }
        return index;
    }
}
