using System.Globalization;
using System.Numerics;
using Tessera.Engine.Content.Data;

namespace Tessera.UI.Packages;

/// <summary>Reads typed values out of a node's attributes; a value that does not parse is an error naming the file, line and attribute.</summary>
internal readonly struct UiProps
{
    private readonly UiNodeDescription node;
    private readonly string file;

    public UiProps(UiNodeDescription node, string file)
    {
        this.node = node;
        this.file = file;
    }

    public bool Has(string key) => node.Props.ContainsKey(key);

    public string? String(string key) => node.Props.TryGetValue(key, out var v) ? v : null;

    public float Float(string key, float fallback)
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            return f;
        }
        throw Error($"attribute '{key}' must be a number, not '{v}'");
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= min && i <= max)
        {
            return i;
        }
        throw Error($"attribute '{key}' must be a whole number from {min} to {max}, not '{v}'");
    }

    public bool Bool(string key, bool fallback)
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        return v switch
        {
            "true" => true,
            "false" => false,
            _ => throw Error($"attribute '{key}' must be true or false, not '{v}'"),
        };
    }

    public Color32 Color(string key, Color32 fallback)
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        return UiColor.TryParse(v, out var c) ? c : throw Error($"attribute '{key}' must be a colour like #rrggbb or #rrggbbaa, not '{v}'");
    }

    public Vector2 Pair(string key, Vector2 fallback)
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        var parts = v.Split(',');
        if (parts.Length == 1 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float one))
        {
            return new Vector2(one, one);
        }
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float a)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float b))
        {
            return new Vector2(a, b);
        }
        throw Error($"attribute '{key}' must be one number or two separated by a comma, not '{v}'");
    }

    public T Enum<T>(string key, T fallback) where T : struct, System.Enum
    {
        if (!node.Props.TryGetValue(key, out var v))
        {
            return fallback;
        }
        var cleaned = v.Replace("-", "", StringComparison.Ordinal);
        if (System.Enum.TryParse<T>(cleaned, ignoreCase: true, out var result) && System.Enum.IsDefined(result) && !char.IsDigit(cleaned[0]))
        {
            return result;
        }
        var names = string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
        throw Error($"attribute '{key}' must be one of {names}, not '{v}'");
    }

    public UiPackageException Error(string cause) => new(file, node.Line, $"<{node.Type} name=\"{node.Name}\">: {cause}");
}
