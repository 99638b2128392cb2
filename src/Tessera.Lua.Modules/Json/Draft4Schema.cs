using System.Text.Json.Nodes;

namespace Tessera.Lua.Modules.Json;

/// <summary>
/// Rewrites a draft-04 JSON Schema (the draft the module's validator speaks) into the current draft our validator
/// reads: boolean exclusiveMaximum/exclusiveMinimum, array-form items with additionalItems, and definitions.
/// </summary>
internal static class Draft4Schema
{
    // Keywords whose value maps names to schemas: the names are data, not keywords.
    private static readonly string[] SchemaMaps = ["properties", "patternProperties", "definitions", "$defs", "dependencies"];
    private static readonly string[] SchemaLists = ["allOf", "anyOf", "oneOf", "prefixItems"];
    private static readonly string[] SchemaValues = ["not", "items", "additionalItems", "additionalProperties", "contains", "propertyNames"];

    public static string Upgrade(string text)
    {
        JsonNode? root = JsonNode.Parse(text);
        if (root is JsonObject obj)
        {
            if (obj["$schema"] is JsonValue v && v.TryGetValue(out string? uri) && uri.Contains("draft-04", StringComparison.Ordinal))
            {
                obj.Remove("$schema");
            }
            Schema(obj);
        }
        return root?.ToJsonString() ?? "null";
    }

    private static void Schema(JsonObject s)
    {
        Exclusive(s, "exclusiveMaximum", "maximum");
        Exclusive(s, "exclusiveMinimum", "minimum");
        if (s["items"] is JsonArray tuple)
        {
            s.Remove("items");
            s["prefixItems"] = tuple;
            if (s["additionalItems"] is JsonNode rest)
            {
                s.Remove("additionalItems");
                s["items"] = rest;
            }
        }
        if (s["definitions"] is JsonObject defs && s["$defs"] is null)
        {
            s.Remove("definitions");
            s["$defs"] = defs;
        }
        if (s["$ref"] is JsonValue r && r.TryGetValue(out string? reference) && reference.StartsWith("#/definitions/", StringComparison.Ordinal))
        {
            s["$ref"] = "#/$defs/" + reference["#/definitions/".Length..];
        }
        foreach (string key in SchemaMaps)
        {
            if (s[key] is JsonObject map)
            {
                foreach (var (_, value) in map)
                {
                    if (value is JsonObject sub)
                    {
                        Schema(sub);
                    }
                }
            }
        }
        foreach (string key in SchemaLists)
        {
            if (s[key] is JsonArray list)
            {
                foreach (var value in list)
                {
                    if (value is JsonObject sub)
                    {
                        Schema(sub);
                    }
                }
            }
        }
        foreach (string key in SchemaValues)
        {
            if (s[key] is JsonObject sub)
            {
                Schema(sub);
            }
        }
    }

    // Draft-04 says "maximum: 5, exclusiveMaximum: true"; later drafts say "exclusiveMaximum: 5".
    private static void Exclusive(JsonObject s, string exclusive, string bound)
    {
        if (s[exclusive] is not JsonValue flag || !flag.TryGetValue(out bool on))
        {
            return;
        }
        s.Remove(exclusive);
        if (on && s[bound] is JsonNode limit)
        {
            s.Remove(bound);
            s[exclusive] = limit;
        }
    }
}
