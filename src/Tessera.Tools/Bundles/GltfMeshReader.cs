using System.Numerics;
using SharpGLTF.Schema2;
using Tessera.Engine.Content.Data;

namespace Tessera.Tools.Bundles;

/// <summary>Reads one mesh of a glTF 2.0 file (.gltf with its buffers, or .glb): every triangle primitive joined into one mesh.</summary>
public static class GltfMeshReader
{
    public static MeshData Read(string path, string? meshName)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new BundleSourceException(path, $"not a readable glTF file: {ex.Message}", ex);
        }
        var mesh = meshName is null ? model.LogicalMeshes.FirstOrDefault() : model.LogicalMeshes.FirstOrDefault(m => m.Name == meshName);
        if (mesh is null)
        {
            throw new BundleSourceException(path, meshName is null ? "the file has no mesh" : $"the file has no mesh named \"{meshName}\"");
        }
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var indices = new List<int>();
        bool allNormals = true, allUvs = true, allColors = true;
        foreach (var primitive in mesh.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                continue;
            }
            var position = primitive.GetVertexAccessor("POSITION");
            if (position is null)
            {
                continue;
            }
            int baseVertex = positions.Count;
            var points = position.AsVector3Array();
            positions.AddRange(points);
            var normal = primitive.GetVertexAccessor("NORMAL");
            var uv = primitive.GetVertexAccessor("TEXCOORD_0");
            var color = primitive.GetVertexAccessor("COLOR_0");
            allNormals &= normal is not null;
            allUvs &= uv is not null;
            allColors &= color is not null;
            if (normal is not null)
            {
                normals.AddRange(normal.AsVector3Array());
            }
            if (uv is not null)
            {
                uvs.AddRange(uv.AsVector2Array());
            }
            if (color is not null)
            {
                foreach (var c in color.AsColorArray())
                {
                    colors.Add(new Color32(Channel(c.X), Channel(c.Y), Channel(c.Z), Channel(c.W)));
                }
            }
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                indices.Add(baseVertex + a);
                indices.Add(baseVertex + b);
                indices.Add(baseVertex + c);
            }
        }
        if (indices.Count == 0)
        {
            throw new BundleSourceException(path, $"mesh \"{mesh.Name}\" has no triangles");
        }
        try
        {
            return new MeshData(positions.ToArray(), indices.ToArray(),
                allNormals ? normals.ToArray() : null, allUvs ? uvs.ToArray() : null, allColors ? colors.ToArray() : null);
        }
        catch (ArgumentException ex)
        {
            throw new BundleSourceException(path, ex.Message, ex);
        }
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
