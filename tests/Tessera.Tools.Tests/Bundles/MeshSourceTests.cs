using System.Numerics;
using System.Runtime.InteropServices;
using Tessera.Tools.Bundles;

namespace Tessera.Tools.Tests.Bundles;

public sealed class MeshSourceTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-mesh-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void ObjPolygonsBecomeFansAndSharedCornersOneVertex()
    {
        var mesh = ObjMeshReader.Parse(
        [
            "# a quad and a triangle sharing an edge", "v 0 0 0", "v 1 0 0", "v 1 1 0", "v 0 1 0", "v 2 0 0",
            "vt 0 0", "vt 1 0", "vt 1 1", "vt 0 1", "vn 0 0 1",
            "g side", "usemtl any", "f 1/1/1 2/2/1 3/3/1 4/4/1", "f -4/2/1 -1/1/1 -3/3/1",
        ], "test.obj");
        Assert.Equal([0, 1, 2, 0, 2, 3, 1, 4, 2], mesh.Indices);
        Assert.Equal(5, mesh.Positions.Length);
        Assert.Equal(new Vector3(2, 0, 0), mesh.Positions[4]);
        Assert.Equal(new Vector2(0, 0), mesh.Uvs[4]);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));

        var bare = ObjMeshReader.Parse(["v 0 0 0", "v 1 0 0", "v 0 1 0", "f 1 2 3"], "bare.obj");
        Assert.Empty(bare.Uvs);
        Assert.Empty(bare.Normals);
        Assert.Contains("needs a number", Assert.Throws<BundleSourceException>(() => ObjMeshReader.Parse(["v 0 x 0"], "bad.obj")).Message);
        Assert.Contains("no faces", Assert.Throws<BundleSourceException>(() => ObjMeshReader.Parse(["v 0 0 0"], "empty.obj")).Message);
    }

    [Fact]
    public void AGltfMeshIsReadWithItsStreams()
    {
        // One triangle: positions, normals, texture coordinates and 16-bit indices in one embedded buffer.
        float[] positions = [0, 0, 0, 1, 0, 0, 0, 1, 0];
        float[] normals = [0, 0, 1, 0, 0, 1, 0, 0, 1];
        float[] uvs = [0, 0, 1, 0, 0, 1];
        ushort[] indices = [0, 1, 2, 0];
        byte[] buffer = [.. MemoryMarshal.AsBytes<float>(positions), .. MemoryMarshal.AsBytes<float>(normals), .. MemoryMarshal.AsBytes<float>(uvs), .. MemoryMarshal.AsBytes<ushort>(indices)];
        var gltf = $$"""
        {
          "asset": { "version": "2.0" },
          "buffers": [ { "byteLength": {{buffer.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer)}}" } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 72, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 96, "byteLength": 6 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 3, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ],
          "meshes": [ { "name": "tri", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2 }, "indices": 3 } ] } ],
          "nodes": [ { "mesh": 0 } ],
          "scenes": [ { "nodes": [ 0 ] } ],
          "scene": 0
        }
        """;
        var path = Path.Combine(dir, "tri.gltf");
        File.WriteAllText(path, gltf);

        var mesh = GltfMeshReader.Read(path, "tri");
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], mesh.Positions);
        Assert.Equal([0, 1, 2], mesh.Indices);
        Assert.Equal(new Vector2(1, 0), mesh.Uvs[1]);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[2]);
        Assert.Contains("no mesh named \"other\"", Assert.Throws<BundleSourceException>(() => GltfMeshReader.Read(path, "other")).Message);
        File.WriteAllText(path, "{ \"asset\": 1 }");
        Assert.Contains("not a readable glTF file", Assert.Throws<BundleSourceException>(() => GltfMeshReader.Read(path, null)).Message);
    }
}
