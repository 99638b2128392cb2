namespace Tessera.UI.Packages;

/// <summary>A child of a component: its type, its common placement and its type's own properties (as the source wrote them).</summary>
public sealed class UiNodeDescription
{
    /// <summary>"image", "text", "richtext", "input", "graph", "loader", "list", "group" or "object" (an instance of a component).</summary>
    public string Type { get; set; } = "";

    public string Name { get; set; } = "";

    public int Line { get; set; }

    /// <summary>Attribute → value, for every attribute the source gave.</summary>
    public Dictionary<string, string> Props { get; set; } = new();
}
