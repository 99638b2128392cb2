using System.Numerics;
using System.Text.Json;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Input;

/// <summary>Makes the input components of template objects from their settings: click agents and colliders.</summary>
/// <remarks>Each reads the fields it knows by name; the rest of the JSON is ignored, so a component's live state
/// (a cached script function, its host) is never part of what a template can set.</remarks>
internal static class InputTemplateReaders
{
    /// <summary>How instances of templates copy the colliders (the click agent copies itself).</summary>
    public static void RegisterCopiers()
    {
        TemplateInstantiator.RegisterCopier<BoxCollider>(b => new BoxCollider { Center = b.Center, Size = b.Size, Enabled = b.Enabled });
        TemplateInstantiator.RegisterCopier<BoxCollider2D>(b => new BoxCollider2D { Size = b.Size, Offset = b.Offset, SortingOrder = b.SortingOrder, Enabled = b.Enabled });
        TemplateInstantiator.RegisterCopier<PolygonCollider2D>(p => new PolygonCollider2D { Points = p.Points, SortingOrder = p.SortingOrder, Enabled = p.Enabled });
    }

    public static Component ClickAgent(JsonElement? data, TemplateLinks links) => new ObjectClickAgent
    {
        agentName = Text(data, "agentName") ?? "",
        luaTableName = Text(data, "luaTableName") ?? "",
    };

    public static Component Box(JsonElement? data, TemplateLinks links) => new BoxCollider
    {
        Center = Vector(data, "center") ?? Vector3.Zero,
        Size = Vector(data, "size") ?? Vector3.One,
    };

    public static Component Box2D(JsonElement? data, TemplateLinks links)
    {
        var box = new BoxCollider2D { SortingOrder = Int(data, "sortingOrder") };
        if (Vector(data, "size") is { } size)
        {
            box.Size = new Vector2(size.X, size.Y);
        }
        if (Vector(data, "offset") is { } offset)
        {
            box.Offset = new Vector2(offset.X, offset.Y);
        }
        return box;
    }

    public static Component Polygon2D(JsonElement? data, TemplateLinks links)
    {
        var polygon = new PolygonCollider2D { SortingOrder = Int(data, "sortingOrder") };
        if (Field(data, "points") is { ValueKind: JsonValueKind.Array } points)
        {
            polygon.Points = points.EnumerateArray().Select(p => ReadVector(p) is { } v ? new Vector2(v.X, v.Y) : throw new JsonException("a point needs numbers x and y")).ToArray();
        }
        return polygon;
    }

    private static JsonElement? Field(JsonElement? data, string name) =>
        data is { ValueKind: JsonValueKind.Object } json && json.TryGetProperty(name, out var value) ? value : null;

    private static string? Text(JsonElement? data, string name) => Field(data, name) is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;

    private static int Int(JsonElement? data, string name) => Field(data, name) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out int i) ? i : 0;

    private static Vector3? Vector(JsonElement? data, string name) => Field(data, name) is { } v ? ReadVector(v) : null;

    private static Vector3? ReadVector(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        float Axis(string axis) => v.TryGetProperty(axis, out var n) && n.ValueKind == JsonValueKind.Number ? n.GetSingle() : 0f;
        return new Vector3(Axis("x"), Axis("y"), Axis("z"));
    }
}
