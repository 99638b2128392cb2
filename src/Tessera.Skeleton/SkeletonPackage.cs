using System.Text.Json;

namespace Tessera.Skeleton;

/// <summary>The bundle form of a skeleton: its JSON and its atlas text in one small JSON document
/// (<c>{"atlas": TEXT, "skeleton": TEXT}</c>); the atlas pages travel as texture entries named by their files.</summary>
public static class SkeletonPackage
{
    /// <summary>The bytes of the bundle entry; the same texts always give the same bytes.</summary>
    public static byte[] Encode(string skeletonJson, string atlasText)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("atlas", atlasText);
            writer.WriteString("skeleton", skeletonJson);
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>The two texts of a bundle entry; <paramref name="file"/> names it in errors.</summary>
    public static (string SkeletonJson, string AtlasText) Decode(string file, ReadOnlySpan<byte> payload)
    {
        try
        {
            using var document = JsonDocument.Parse(payload.ToArray());
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("atlas", out var atlas) && atlas.ValueKind == JsonValueKind.String
                && root.TryGetProperty("skeleton", out var skeleton) && skeleton.ValueKind == JsonValueKind.String)
            {
                return (skeleton.GetString()!, atlas.GetString()!);
            }
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException(file, "$", "not a skeleton package: " + ex.Message, ex);
        }
        throw new SkeletonDataException(file, "$", "not a skeleton package: expected the strings \"atlas\" and \"skeleton\"");
    }

    /// <summary>Reads a bundle entry into checked skeleton data.</summary>
    public static SkeletonData Read(string name, ReadOnlySpan<byte> payload, float scale = 1)
    {
        var (json, atlasText) = Decode(name, payload);
        var atlas = SkeletonAtlas.Parse(name + ".atlas.txt", atlasText);
        return SkeletonJson.Read(name + ".json", json, atlas, scale);
    }

}
