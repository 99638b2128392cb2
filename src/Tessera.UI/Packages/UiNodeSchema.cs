namespace Tessera.UI.Packages;

/// <summary>Which attributes each element of the package format takes.</summary>
public static class UiNodeSchema
{
    public static readonly string[] ComponentExtensions = ["component", "button", "progressbar", "slider", "window"];

    private static readonly string[] Common =
        ["name", "x", "y", "width", "height", "scale", "alpha", "visible", "touchable", "group", "draggable", "visible-on", "relations", "sorting-order"];

    private static readonly string[] TextProps =
        ["text", "key", "font", "font-size", "color", "align", "valign", "auto-size", "single-line", "line-spacing", "letter-spacing",
         "outline", "outline-color", "shadow", "shadow-color"];

    private static readonly Dictionary<string, HashSet<string>> Allowed = new()
    {
        ["image"] = Make("image", "color"),
        ["text"] = Make(TextProps),
        ["richtext"] = Make(TextProps),
        ["input"] = Make([.. TextProps, "placeholder", "placeholder-key", "max-length", "password", "editable"]),
        ["graph"] = Make("shape", "fill", "line-size", "line-color"),
        ["loader"] = Make("url", "fit", "auto-size", "color"),
        ["list"] = Make("item", "layout", "gap", "virtual", "items"),
        ["group"] = Make(),
        ["object"] = Make("src", "title", "title-key", "value", "min", "max", "selected", "mode"),
    };

    public static IEnumerable<string> NodeTypes => Allowed.Keys;

    public static bool IsNodeType(string type) => Allowed.ContainsKey(type);

    public static bool IsAllowed(string type, string attribute) => Allowed.TryGetValue(type, out var set) && set.Contains(attribute);

    private static HashSet<string> Make(params string[] own) => new(Common.Concat(own), StringComparer.Ordinal);
}
