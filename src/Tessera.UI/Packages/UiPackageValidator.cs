using System.Globalization;
using Tessera.UI.Text;

namespace Tessera.UI.Packages;

/// <summary>Checks a package description completely: values, references (images, components, addresses, controllers, groups,
/// transition targets) and cycles of components. The build runs it on sources, registration on built packages.</summary>
public static class UiPackageValidator
{
    /// <summary>The largest atlas page a package may have, in pixels a side.</summary>
    public const int MaxAtlasSide = Engine.Content.Bundles.BundleFormat.MaxTextureSide;

    private static readonly string[] RelationNames = ["size", "width", "height", "center", "middle"];

    /// <param name="otherPackages">Answers what another package's item is; null skips addresses into other packages (they are checked when used).</param>
    public static List<UiPackageException> Validate(UiPackageDescription d, Func<string, string, UiItemKind>? otherPackages = null) =>
        Validate(d, otherPackages, null);

    /// <summary>As <see cref="Validate(UiPackageDescription, Func{string, string, UiItemKind}?)"/>, adding to
    /// <paramref name="containment"/> which component holds which, by "Package/Component", across packages too, so a
    /// build of several packages can find loops that run through more than one.</summary>
    public static List<UiPackageException> Validate(UiPackageDescription d, Func<string, string, UiItemKind>? otherPackages,
        Dictionary<string, List<(string Target, int Line)>>? containment)
    {
        var errors = new List<UiPackageException>();
        string file = string.IsNullOrEmpty(d.Source) ? $"package '{d.Name}'" : d.Source;
        void Fail(int line, string cause) => errors.Add(new UiPackageException(file, line, cause));

        if (d.Format != UiPackageDescription.CurrentFormat)
        {
            Fail(0, $"format {d.Format} is not supported (this build reads format {UiPackageDescription.CurrentFormat})");
            return errors;
        }
        if (string.IsNullOrWhiteSpace(d.Name) || d.Name.Contains('/') || d.Name.Contains('\\'))
        {
            Fail(0, $"the package name '{d.Name}' is empty or holds a slash");
        }
        foreach (var atlas in d.Atlases)
        {
            if (atlas.Width <= 0 || atlas.Height <= 0 || atlas.Width > MaxAtlasSide || atlas.Height > MaxAtlasSide || atlas.Entry.Length == 0)
            {
                Fail(0, $"atlas '{atlas.Entry}' is {atlas.Width}x{atlas.Height}; pages are named and from 1 to {MaxAtlasSide} pixels a side");
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var image in d.Images)
        {
            if (!names.Add(image.Name))
            {
                Fail(image.Line, $"a second item is named '{image.Name}'");
            }
            if (image.Atlas < 0 || image.Atlas >= d.Atlases.Count)
            {
                Fail(image.Line, $"image '{image.Name}' is on atlas {image.Atlas}, but the package has {d.Atlases.Count}");
                continue;
            }
            var atlas = d.Atlases[image.Atlas];
            if (image.Width <= 0 || image.Height <= 0 || image.X < 0 || image.Y < 0 || image.X + image.Width > atlas.Width || image.Y + image.Height > atlas.Height)
            {
                Fail(image.Line, $"image '{image.Name}' lies outside its {atlas.Width}x{atlas.Height} atlas");
            }
            if (image.Scale9 is { } s && (s.Length != 4 || s.Any(v => v < 0) || s[0] + s[2] > image.Width || s[1] + s[3] > image.Height))
            {
                Fail(image.Line, $"image '{image.Name}' has nine-slice borders that do not fit its {image.Width}x{image.Height} size");
            }
        }
        var images = d.Images.Select(i => i.Name).ToHashSet(StringComparer.Ordinal);
        var components = new Dictionary<string, UiComponentDescription>(StringComparer.Ordinal);
        foreach (var component in d.Components)
        {
            if (!names.Add(component.Name))
            {
                Fail(component.Line, $"a second item is named '{component.Name}'");
            }
            components[component.Name] = component;
        }
        var edges = new Dictionary<string, List<(string Target, int Line)>>(StringComparer.Ordinal);
        foreach (var component in d.Components)
        {
            var refs = edges[component.Name] = new();
            CheckComponent(component, d, file, images, components, otherPackages, refs, Fail);
        }
        FindCycles(d, edges, Fail);
        if (containment is not null)
        {
            foreach (var (component, targets) in edges)
            {
                containment[d.Name + "/" + component] = targets.Select(t => (t.Target.Contains('/') ? t.Target : d.Name + "/" + t.Target, t.Line)).ToList();
            }
        }
        return errors;
    }

    /// <summary>Throws the first problem (saying how many more there are); for registration.</summary>
    public static void ThrowIfInvalid(UiPackageDescription d, Func<string, string, UiItemKind>? otherPackages = null)
    {
        var errors = Validate(d, otherPackages);
        if (errors.Count > 0)
        {
            var first = errors[0];
            string more = errors.Count > 1 ? $" (and {errors.Count - 1} more)" : "";
            throw new UiPackageException(first.File, first.Line, first.Cause + more);
        }
    }

    private static void CheckComponent(UiComponentDescription c, UiPackageDescription d, string file, HashSet<string> images,
        Dictionary<string, UiComponentDescription> components, Func<string, string, UiItemKind>? other,
        List<(string, int)> refs, Action<int, string> fail)
    {
        if (!UiNodeSchema.ComponentExtensions.Contains(c.Extends))
        {
            fail(c.Line, $"component '{c.Name}' extends '{c.Extends}'; known kinds are {string.Join(", ", UiNodeSchema.ComponentExtensions)}");
        }
        if (c.Width < 0 || c.Height < 0 || !float.IsFinite(c.Width) || !float.IsFinite(c.Height))
        {
            fail(c.Line, $"component '{c.Name}' has a negative or invalid size");
        }
        var controllers = new Dictionary<string, UiControllerDescription>(StringComparer.Ordinal);
        foreach (var controller in c.Controllers)
        {
            if (!controllers.TryAdd(controller.Name, controller))
            {
                fail(controller.Line, $"component '{c.Name}' has a second controller named '{controller.Name}'");
            }
            if (controller.Pages.Count == 0 || controller.Pages.Distinct().Count() != controller.Pages.Count || controller.Pages.Any(string.IsNullOrWhiteSpace))
            {
                fail(controller.Line, $"controller '{controller.Name}' needs distinct, non-empty page names");
            }
            if (controller.Selected < 0 || controller.Selected >= Math.Max(1, controller.Pages.Count))
            {
                fail(controller.Line, $"controller '{controller.Name}' selects page {controller.Selected} of {controller.Pages.Count}");
            }
        }
        var groups = new HashSet<string>(StringComparer.Ordinal);
        var childNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in c.Children)
        {
            try
            {
                CheckNode(node, d, file, images, components, other, controllers, groups, refs);
            }
            catch (UiPackageException ex)
            {
                fail(ex.Line, ex.Cause);
            }
            if (node.Type == "group" && node.Name.Length > 0)
            {
                groups.Add(node.Name);
            }
            childNames.Add(node.Name);
        }
        foreach (var transition in c.Transitions)
        {
            foreach (var item in transition.Items)
            {
                if (item.Target.Length > 0 && !childNames.Contains(item.Target))
                {
                    fail(item.Line, $"transition '{transition.Name}' animates '{item.Target}', which is no child of '{c.Name}'");
                }
                if (item.Time < 0 || item.Duration < 0 || !float.IsFinite(item.Time + item.Duration + item.From + item.To))
                {
                    fail(item.Line, $"transition '{transition.Name}' has a negative or invalid time");
                }
            }
        }
        if (c.Transitions.Select(t => t.Name).Distinct().Count() != c.Transitions.Count)
        {
            fail(c.Line, $"component '{c.Name}' has two transitions of the same name");
        }
    }

    private static void CheckNode(UiNodeDescription node, UiPackageDescription d, string file, HashSet<string> images,
        Dictionary<string, UiComponentDescription> components, Func<string, string, UiItemKind>? other,
        Dictionary<string, UiControllerDescription> controllers, HashSet<string> groups, List<(string, int)> refs)
    {
        var p = new UiProps(node, file);
        if (!UiNodeSchema.IsNodeType(node.Type))
        {
            throw p.Error($"unknown element; known ones are {string.Join(", ", UiNodeSchema.NodeTypes)}");
        }
        foreach (var key in node.Props.Keys)
        {
            if (!UiNodeSchema.IsAllowed(node.Type, key))
            {
                throw p.Error($"unknown attribute '{key}'");
            }
        }
        UiObjectBuilder.ReadCommon(p, out _, out _, out _, out _);
        foreach (var key in new[] { "alpha", "line-spacing", "letter-spacing", "outline", "line-size", "gap", "value", "min", "max" })
        {
            p.Float(key, 0);
        }
        p.Pair("shadow", default);
        p.Int("font-size", 1, 1, 512);
        p.Int("max-length", 0, 0);
        p.Int("items", 0, 0, 100000);
        p.Int("sorting-order", 0);
        foreach (var key in new[] { "visible", "touchable", "draggable", "single-line", "password", "editable", "virtual", "selected" })
        {
            p.Bool(key, false);
        }
        foreach (var key in new[] { "color", "outline-color", "shadow-color", "line-color" })
        {
            p.Color(key, default);
        }
        p.Enum("align", UiAlign.Left);
        p.Enum("valign", UiVerticalAlign.Top);
        p.Enum("layout", UiListLayout.Column);
        p.Enum("mode", UiButtonMode.Push);
        switch (node.Type)
        {
            case "graph":
                p.Color("fill", default);
                if (p.String("shape") is { } shape && shape is not ("rect" or "none"))
                {
                    throw p.Error($"attribute 'shape' must be rect or none, not '{shape}'");
                }
                break;
            case "loader":
                p.Enum("fit", UiLoaderFit.None);
                p.Bool("auto-size", false);
                if (p.String("url") is { Length: > 0 } url)
                {
                    if (UiUrl.IsExternal(url))
                    {
                        break;
                    }
                    CheckRef(p, url, "url", d, images, components, other, refs, wantComponent: null);
                }
                break;
            case "text" or "richtext" or "input":
                p.Enum("auto-size", UiAutoSize.None);
                break;
            case "image":
                CheckRef(p, p.String("image") ?? throw p.Error("attribute 'image' is missing"), "image", d, images, components, other, refs, wantComponent: false);
                break;
            case "object":
                CheckRef(p, p.String("src") ?? throw p.Error("attribute 'src' is missing"), "src", d, images, components, other, refs, wantComponent: true);
                break;
            case "list":
                CheckRef(p, p.String("item") ?? throw p.Error("attribute 'item' is missing"), "item", d, images, components, other, refs, wantComponent: true);
                break;
        }
        foreach (var keyAttribute in new[] { "key", "placeholder-key", "title-key" })
        {
            if (p.String(keyAttribute) is { } key && !d.Strings.Values.Any(t => t.ContainsKey(key)))
            {
                throw p.Error($"string key '{key}' is in none of the package's string tables");
            }
        }
        if (p.String("visible-on") is { } rule)
        {
            var (controller, pages) = UiObjectBuilder.SplitVisibleOn(p, rule);
            if (!controllers.TryGetValue(controller, out var c))
            {
                throw p.Error($"visible-on names controller '{controller}', which the component does not have");
            }
            foreach (var page in pages)
            {
                if (!c.Pages.Contains(page))
                {
                    throw p.Error($"visible-on names page '{page}', which controller '{controller}' does not have");
                }
            }
        }
        if (p.String("relations") is { } relations)
        {
            foreach (var r in relations.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!RelationNames.Contains(r))
                {
                    throw p.Error($"relation '{r}' is unknown; known ones are {string.Join(", ", RelationNames)}");
                }
            }
        }
        if (p.String("group") is { } group && !groups.Contains(group))
        {
            throw p.Error($"group '{group}' is not a group defined earlier in the same component");
        }
    }

    private static void CheckRef(UiProps p, string reference, string attribute, UiPackageDescription d, HashSet<string> images,
        Dictionary<string, UiComponentDescription> components, Func<string, string, UiItemKind>? other,
        List<(string, int)> refs, bool? wantComponent)
    {
        string package = d.Name, item = reference;
        if (reference.Contains("://", StringComparison.Ordinal) || reference.Contains('/'))
        {
            if (!UiUrl.TryParse(reference, out package, out item))
            {
                throw p.Error($"attribute '{attribute}' holds a bad address '{reference}'; use an item name or pkg://Package/Item");
            }
        }
        UiItemKind kind;
        if (package == d.Name)
        {
            kind = images.Contains(item) ? UiItemKind.Image : components.ContainsKey(item) ? UiItemKind.Component : UiItemKind.Missing;
            if (kind == UiItemKind.Component)
            {
                refs.Add((item, p.Has(attribute) ? LineOf(p) : 0));
            }
        }
        else if (other is null)
        {
            return;
        }
        else
        {
            kind = other(package, item);
            if (kind == UiItemKind.Component)
            {
                refs.Add((package + "/" + item, p.Has(attribute) ? LineOf(p) : 0));
            }
        }
        string what = wantComponent switch { true => "component", false => "image", null => "image or component" };
        switch (kind)
        {
            case UiItemKind.NoPackage:
                throw p.Error($"attribute '{attribute}' names package '{package}', which is not known");
            case UiItemKind.Missing:
                throw p.Error($"attribute '{attribute}' names '{item}', which is no {what} of package '{package}'");
            case UiItemKind.Image when wantComponent == true:
            case UiItemKind.Component when wantComponent == false:
                throw p.Error($"attribute '{attribute}' names '{item}', which is not a {what}");
        }
    }

    private static int LineOf(UiProps p) => p.Error("").Line;

    private static void FindCycles(UiPackageDescription d, Dictionary<string, List<(string Target, int Line)>> edges, Action<int, string> fail)
    {
        if (FindCycle(edges) is { } cycle)
        {
            var line = d.Components.FirstOrDefault(c => c.Name == cycle[0])?.Line ?? 0;
            fail(line, $"components contain each other: {string.Join(" -> ", cycle)}");
        }
    }

    /// <summary>The first loop of a graph of names, as the names along it with the first again at the end; null when there is none.</summary>
    /// <remarks>Depth first with an explicit stack, so a chain of any length costs memory in proportion, not call-stack
    /// depth; each name and edge is looked at once.</remarks>
    public static List<string>? FindCycle(IReadOnlyDictionary<string, List<(string Target, int Line)>> edges)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the current path, 2 done
        var path = new List<string>();
        var onPathAt = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<(string Name, int Next)>();
        foreach (var start in edges.Keys)
        {
            if (state.ContainsKey(start))
            {
                continue;
            }
            stack.Push((start, 0));
            state[start] = 1;
            onPathAt[start] = path.Count;
            path.Add(start);
            while (stack.Count > 0)
            {
                var (name, next) = stack.Pop();
                var targets = edges.GetValueOrDefault(name);
                if (targets is null || next >= targets.Count)
                {
                    state[name] = 2;
                    onPathAt.Remove(name);
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                stack.Push((name, next + 1));
                var target = targets[next].Target;
                if (state.TryGetValue(target, out int seen))
                {
                    if (seen == 1)
                    {
                        return [.. path.Skip(onPathAt[target]), target];
                    }
                    continue;
                }
                state[target] = 1;
                onPathAt[target] = path.Count;
                path.Add(target);
                stack.Push((target, 0));
            }
        }
        return null;
    }

    internal static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
