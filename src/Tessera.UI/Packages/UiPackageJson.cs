using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessera.UI.Packages;

/// <summary>The JSON form of a built package description (the "package" entry of a package bundle).</summary>
public static class UiPackageJson
{
    /// <summary>The bundle entry holding the description.</summary>
    public const string DescriptionEntry = "package";

    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
        WriteIndented = false,
    };

    public static byte[] Write(UiPackageDescription description) => JsonSerializer.SerializeToUtf8Bytes(description, Options);

    /// <summary>Reads a description; broken JSON is a <see cref="UiPackageException"/> naming <paramref name="file"/>.</summary>
    public static UiPackageDescription Read(ReadOnlySpan<byte> json, string file)
    {
        try
        {
            return JsonSerializer.Deserialize<UiPackageDescription>(json, Options)
                ?? throw new UiPackageException(file, 0, "the package description is empty");
        }
        catch (JsonException ex)
        {
            throw new UiPackageException(file, (int)(ex.LineNumber ?? -1) + 1, $"the package description is broken: {ex.Message}", ex);
        }
    }
}
