using System.Text.Json;

namespace Tessera.Tools.Release;

/// <summary>The files of one release as the tool recorded them: name, MD5, size and place under the resources folder.</summary>
public sealed record ReleaseManifest(long Release, List<ReleaseFile> Files)
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static ReleaseManifest Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ReleaseManifest>(File.ReadAllText(path), Json) ?? throw new InvalidDataException($"{path}: empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: not a release file list ({ex.Message})", ex);
        }
    }
}

/// <summary>One file of a release or of a difference list.</summary>
public sealed record ReleaseFile(string Name, string Md5, long Size, string Path);
