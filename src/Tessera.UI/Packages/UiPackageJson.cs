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

    // Stored JSON may say null where a list belongs; read it as empty so the checks see a whole description.
    private static void Normalise(UiPackageDescription d)
    {
        d.Name ??= "";
        d.Source ??= "";
        d.Atlases = (d.Atlases ?? new()).Where(a => a is not null).ToList();
        d.Images = (d.Images ?? new()).Where(i => i is not null).ToList();
        d.Components = (d.Components ?? new()).Where(c => c is not null).ToList();
        d.Strings = (d.Strings ?? new()).Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value.Where(t => t.Value is not null).ToDictionary(t => t.Key, t => t.Value));
        foreach (var atlas in d.Atlases)
        {
            atlas.Entry ??= "";
        }
        foreach (var image in d.Images)
        {
            image.Name ??= "";
        }
        foreach (var c in d.Components)
        {
            c.Name ??= "";
            c.Extends ??= "component";
            c.Controllers = (c.Controllers ?? new()).Where(x => x is not null).ToList();
            c.Transitions = (c.Transitions ?? new()).Where(x => x is not null).ToList();
            c.Children = (c.Children ?? new()).Where(x => x is not null).ToList();
            foreach (var controller in c.Controllers)
            {
                controller.Name ??= "";
                controller.Pages = (controller.Pages ?? new()).Select(p => p ?? "").ToList();
            }
            foreach (var transition in c.Transitions)
            {
                transition.Name ??= "";
                transition.Items = (transition.Items ?? new()).Where(x => x is not null).ToList();
                foreach (var item in transition.Items)
                {
                    item.Target ??= "";
                }
            }
            foreach (var node in c.Children)
            {
                node.Type ??= "";
                node.Name ??= "";
                node.Props = (node.Props ?? new()).Where(p => p.Value is not null).ToDictionary(p => p.Key, p => p.Value);
            }
        }
    }

    public static byte[] Write(UiPackageDescription description) => JsonSerializer.SerializeToUtf8Bytes(description, Options);

    /// <summary>Reads a description; broken JSON is a <see cref="UiPackageException"/> naming <paramref name="file"/>.</summary>
    public static UiPackageDescription Read(ReadOnlySpan<byte> json, string file)
    {
        try
        {
            var description = JsonSerializer.Deserialize<UiPackageDescription>(json, Options)
                ?? throw new UiPackageException(file, 0, "the package description is empty");
            Normalise(description);
            return description;
        }
        catch (JsonException ex)
        {
            throw new UiPackageException(file, (int)(ex.LineNumber ?? -1) + 1, $"the package description is broken: {ex.Message}", ex);
        }
    }
}
