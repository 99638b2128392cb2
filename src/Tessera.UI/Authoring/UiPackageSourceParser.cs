using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Tessera.UI.Packages;
using Tessera.UI.Transitions;

namespace Tessera.UI.Authoring;

/// <summary>Reads the XML package source format (see docs/ui-package-format.md) into a description; every mistake is a
/// <see cref="UiPackageException"/> with the file and line.</summary>
public static class UiPackageSourceParser
{
    /// <summary>The deepest nesting of elements read.</summary>
    public const int MaxDepth = 64;

    /// <summary>The largest package source file read.</summary>
    public const long MaxSourceFileBytes = 16L << 20;

    public static UiPackageSource ParseFile(string path)
    {
        string text;
        try
        {
            using var reader = new StreamReader(new MemoryStream(Engine.Platform.RegularFile.ReadAllBytes(path, MaxSourceFileBytes)), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UiPackageException(path, 0, $"cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Parses source text; <paramref name="path"/> names it in errors and image files are looked for beside it.</summary>
    public static UiPackageSource Parse(string text, string path)
    {
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            // The tree builder slows down with the square of the nesting; the format never nests deeply, so a streaming
            // pass (linear) refuses deep nesting before the tree is built.
            using (var probe = XmlReader.Create(new StringReader(text), settings))
            {
                while (probe.Read())
                {
                    if (probe.Depth > MaxDepth)
                    {
                        throw new UiPackageException(path, ((IXmlLineInfo)probe).LineNumber, $"elements nest more than {MaxDepth} deep; a package source needs only a few levels");
                    }
                }
            }
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException ex)
        {
            throw new UiPackageException(path, ex.LineNumber, $"not well-formed XML: {ex.Message}", ex);
        }
        var root = doc.Root!;
        if (root.Name.LocalName != "package")
        {
            throw Error(path, root, $"the root element must be <package>, not <{root.Name.LocalName}>");
        }
        var description = new UiPackageDescription
        {
            Name = Required(path, root, "name"),
            Source = path,
        };
        Only(path, root, "name");
        var images = new List<UiSourceImage>();
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        foreach (var element in root.Elements())
        {
            switch (element.Name.LocalName)
            {
                case "image":
                    images.Add(ParseImage(path, folder, element));
                    break;
                case "strings":
                    ParseStrings(path, element, description);
                    break;
                case "component":
                    description.Components.Add(ParseComponent(path, element));
                    break;
                default:
                    throw Error(path, element, $"<{element.Name.LocalName}> does not belong in <package>; use <image>, <strings> or <component>");
            }
        }
        return new UiPackageSource(path, description, images);
    }

    private static UiSourceImage ParseImage(string path, string folder, XElement e)
    {
        Only(path, e, "name", "file", "scale9");
        string name = Required(path, e, "name");
        string file = Required(path, e, "file");
        if (System.IO.Path.IsPathRooted(file))
        {
            throw Error(path, e, $"image file '{file}' must be a path relative to the source");
        }
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, file));
        if (!full.StartsWith(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw Error(path, e, $"image file '{file}' lies outside the source's folder");
        }
        int[]? scale9 = null;
        if (e.Attribute("scale9") is { } s)
        {
            var parts = s.Value.Split(',', StringSplitOptions.TrimEntries);
            scale9 = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out scale9[i]) || scale9[i] < 0)
                {
                    throw Error(path, e, $"scale9 must be four whole numbers (left,top,right,bottom), not '{s.Value}'");
                }
            }
            if (parts.Length != 4)
            {
                throw Error(path, e, $"scale9 must be four whole numbers (left,top,right,bottom), not '{s.Value}'");
            }
        }
        return new UiSourceImage(name, full, scale9, Line(e));
    }

    private static void ParseStrings(string path, XElement e, UiPackageDescription description)
    {
        Only(path, e, "lang");
        string lang = Required(path, e, "lang");
        if (!description.Strings.TryGetValue(lang, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            description.Strings[lang] = table;
        }
        foreach (var s in e.Elements())
        {
            if (s.Name.LocalName != "string")
            {
                throw Error(path, s, $"<{s.Name.LocalName}> does not belong in <strings>; use <string key=\"...\">");
            }
            Only(path, s, "key");
            string key = Required(path, s, "key");
            if (!table.TryAdd(key, s.Value))
            {
                throw Error(path, s, $"string '{key}' is given twice for language '{lang}'");
            }
        }
    }

    private static UiComponentDescription ParseComponent(string path, XElement e)
    {
        Only(path, e, "name", "extends", "width", "height", "hit-empty", "clip", "batching", "title-field");
        var c = new UiComponentDescription
        {
            Name = Required(path, e, "name"),
            Extends = e.Attribute("extends")?.Value ?? "component",
            Width = Number(path, e, "width", 0),
            Height = Number(path, e, "height", 0),
            HitsEmptyArea = Flag(path, e, "hit-empty"),
            Clip = Flag(path, e, "clip"),
            Batching = Flag(path, e, "batching"),
            TitleField = e.Attribute("title-field")?.Value,
            Line = Line(e),
        };
        foreach (var child in e.Elements())
        {
            switch (child.Name.LocalName)
            {
                case "controller":
                    Only(path, child, "name", "pages", "selected");
                    c.Controllers.Add(new UiControllerDescription
                    {
                        Name = Required(path, child, "name"),
                        Pages = Required(path, child, "pages").Split(',', StringSplitOptions.TrimEntries).ToList(),
                        Selected = (int)Number(path, child, "selected", 0),
                        Line = Line(child),
                    });
                    break;
                case "transition":
                    c.Transitions.Add(ParseTransition(path, child));
                    break;
                default:
                    c.Children.Add(ParseNode(path, child));
                    break;
            }
        }
        return c;
    }

    private static UiTransitionDescription ParseTransition(string path, XElement e)
    {
        Only(path, e, "name");
        var t = new UiTransitionDescription { Name = Required(path, e, "name"), Line = Line(e) };
        foreach (var item in e.Elements())
        {
            if (item.Name.LocalName != "tween")
            {
                throw Error(path, item, $"<{item.Name.LocalName}> does not belong in <transition>; use <tween>");
            }
            Only(path, item, "target", "property", "from", "to", "time", "duration", "ease");
            string property = Required(path, item, "property");
            if (!Enum.TryParse<UiTransitionProperty>(property.Replace("-", ""), ignoreCase: true, out var prop) || char.IsDigit(property[0]))
            {
                throw Error(path, item, $"property '{property}' cannot be animated; use one of {string.Join(", ", Enum.GetNames<UiTransitionProperty>().Select(n => n.ToLowerInvariant()))}");
            }
            string easeText = item.Attribute("ease")?.Value ?? "linear";
            if (!UiEasing.TryParse(easeText, out var ease) || char.IsDigit(easeText[0]))
            {
                throw Error(path, item, $"ease '{easeText}' is unknown; use one of {string.Join(", ", Enum.GetNames<UiEase>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]))}");
            }
            t.Items.Add(new UiTransitionItemDescription
            {
                Target = item.Attribute("target")?.Value ?? "",
                Property = prop,
                From = Number(path, item, "from", 0),
                To = Number(path, item, "to", 0),
                Time = Number(path, item, "time", 0),
                Duration = Number(path, item, "duration", 0),
                Ease = ease,
                Line = Line(item),
            });
        }
        return t;
    }

    private static UiNodeDescription ParseNode(string path, XElement e)
    {
        var node = new UiNodeDescription { Type = e.Name.LocalName, Line = Line(e) };
        if (!UiNodeSchema.IsNodeType(node.Type))
        {
            throw Error(path, e, $"<{node.Type}> is not an element of a component; use <controller>, <transition> or one of {string.Join(", ", UiNodeSchema.NodeTypes)}");
        }
        foreach (var a in e.Attributes())
        {
            node.Props[a.Name.LocalName] = a.Value;
        }
        node.Name = e.Attribute("name")?.Value ?? "";
        if (e.HasElements)
        {
            throw Error(path, e, $"<{node.Type}> takes no child elements; components hold children, use <object src=\"...\"> for one inside another");
        }
        // Text may be written as the element's content instead of an attribute.
        if (!node.Props.ContainsKey("text") && node.Type is "text" or "richtext" or "input" && e.Value.Length > 0)
        {
            node.Props["text"] = e.Value;
        }
        return node;
    }

    private static string Required(string path, XElement e, string attribute) =>
        e.Attribute(attribute)?.Value is { Length: > 0 } v ? v : throw Error(path, e, $"<{e.Name.LocalName}> needs the attribute '{attribute}'");

    private static float Number(string path, XElement e, string attribute, float fallback)
    {
        var a = e.Attribute(attribute);
        if (a is null)
        {
            return fallback;
        }
        return float.TryParse(a.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw Error(path, e, $"attribute '{attribute}' must be a number, not '{a.Value}'");
    }

    private static bool Flag(string path, XElement e, string attribute) => e.Attribute(attribute)?.Value switch
    {
        null or "false" => false,
        "true" => true,
        var v => throw Error(path, e, $"attribute '{attribute}' must be true or false, not '{v}'"),
    };

    private static void Only(string path, XElement e, params string[] allowed)
    {
        foreach (var a in e.Attributes())
        {
            if (!a.IsNamespaceDeclaration && Array.IndexOf(allowed, a.Name.LocalName) < 0)
            {
                throw Error(path, e, $"<{e.Name.LocalName}> has no attribute '{a.Name.LocalName}'");
            }
        }
    }

    private static int Line(XElement e) => ((IXmlLineInfo)e).HasLineInfo() ? ((IXmlLineInfo)e).LineNumber : 0;

    private static UiPackageException Error(string path, XElement e, string cause) => new(path, Line(e), cause);
}
