using System.Text.Json;

namespace Tessera.Engine.Content.Data;

/// <summary>One component of a template object: the component's type name and its settings as JSON.</summary>
/// <remarks>The engine does not interpret <see cref="Data"/>; whoever creates components of <see cref="Type"/> reads it.</remarks>
public sealed class ComponentTemplate
{
    public string Type { get; set; } = "";

    public JsonElement? Data { get; set; }
}
