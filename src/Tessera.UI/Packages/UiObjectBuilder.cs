using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.UI.Layout;
using Tessera.UI.Text;
using Tessera.UI.Transitions;

namespace Tessera.UI.Packages;

/// <summary>Makes objects from package descriptions; follows component instances across packages and stops at a cycle.</summary>
internal sealed class UiObjectBuilder
{
    private readonly UiContext context;
    private readonly UiPackageRegistry registry;
    private readonly List<string> building = new();

    public UiObjectBuilder(UiContext context, UiPackageRegistry registry)
    {
        this.context = context;
        this.registry = registry;
    }

    public UiComponent BuildComponent(UiPackage package, UiComponentDescription c)
    {
        string key = package.Name + "/" + c.Name;
        if (building.Contains(key))
        {
            throw new UiPackageException(FileOf(package), c.Line, $"components contain each other: {string.Join(" -> ", building)} -> {key}");
        }
        building.Add(key);
        try
        {
            UiComponent component = c.Extends switch
            {
                "button" => new UiButton(context) { TitleField = string.IsNullOrEmpty(c.TitleField) ? "label" : c.TitleField },
                "progressbar" => new UiProgressBar(context),
                "slider" => new UiSlider(context),
                "window" => new UiWindow(context),
                _ => new UiComponent(context),
            };
            component.Name = c.Name;
            component.ResourceUrl = UiUrl.Make(package.Name, c.Name);
            component.SetSize(c.Width, c.Height);
            component.HitsEmptyArea |= c.HitsEmptyArea;
            component.ClipChildren = c.Clip;
            component.Batching = c.Batching;
            foreach (var cd in c.Controllers)
            {
                var controller = new UiController(cd.Name, cd.Pages);
                component.AddController(controller);
                controller.CurrentIndex = cd.Selected;
            }
            var file = FileOf(package);
            var made = new List<(UiNodeDescription Node, UiObject Obj)>();
            foreach (var node in c.Children)
            {
                var obj = BuildNode(package, node, file);
                component.AddChild(obj);
                made.Add((node, obj));
            }
            foreach (var (node, obj) in made)
            {
                var p = new UiProps(node, file);
                if (p.String("group") is { } group && component.GetChild(group) is UiGroup g)
                {
                    obj.Group = g;
                }
                if (p.String("visible-on") is { } rule)
                {
                    var (controllerName, pages) = SplitVisibleOn(p, rule);
                    if (component.GetController(controllerName) is { } controller)
                    {
                        obj.SetVisibleOn(controller, pages);
                    }
                }
                foreach (var r in (p.String("relations") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    obj.AddRelation(component, r switch
                    {
                        "size" => UiRelationType.FollowSize,
                        "width" => UiRelationType.FollowWidth,
                        "height" => UiRelationType.FollowHeight,
                        "center" => UiRelationType.CentreX,
                        "middle" => UiRelationType.CentreY,
                        _ => throw p.Error($"relation '{r}' is unknown"),
                    });
                }
            }
            foreach (var td in c.Transitions)
            {
                component.AddTransition(new UiTransition(td.Name,
                    td.Items.Select(i => new UiTransitionItem(i.Target, i.Property, i.Time, i.Duration, i.From, i.To, i.Ease))));
            }
            return component;
        }
        finally
        {
            building.RemoveAt(building.Count - 1);
        }
    }

    private UiObject BuildNode(UiPackage package, UiNodeDescription node, string file)
    {
        var p = new UiProps(node, file);
        ReadCommon(p, out var position, out var size, out var scale, out bool sized);
        UiObject obj;
        switch (node.Type)
        {
            case "image":
            {
                var image = new UiImage(context) { Color = p.Color("color", Color32.White) };
                var item = Resolve(package, p.String("image")!, p);
                image.Sprite = item.Sprite ?? throw p.Error($"'{item.Name}' is not an image");
                if (!sized)
                {
                    size = new Vector2(image.Sprite.Width, image.Sprite.Height);
                    sized = true;
                }
                obj = image;
                break;
            }
            case "text":
            case "richtext":
            case "input":
            {
                UiTextField text = node.Type switch
                {
                    "richtext" => new UiRichTextField(context),
                    "input" => new UiInputText(context),
                    _ => new UiTextField(context),
                };
                var defaultAutoSize = node.Type == "input" ? UiAutoSize.None : sized ? (node.Type == "richtext" ? UiAutoSize.FitHeight : UiAutoSize.None) : UiAutoSize.Fit;
                text.AutoSize = UiAutoSize.None;
                if (sized)
                {
                    text.SetSize(size.X, size.Y);
                }
                text.Font = p.String("font");
                text.FontSize = p.Int("font-size", 24, 1, 512);
                text.Color = p.Color("color", Color32.Black);
                text.Align = p.Enum("align", UiAlign.Left);
                text.VerticalAlign = p.Enum("valign", UiVerticalAlign.Top);
                text.SingleLine = p.Bool("single-line", node.Type == "input");
                text.LineSpacing = p.Float("line-spacing", 3);
                text.LetterSpacing = p.Float("letter-spacing", 0);
                text.OutlineSize = p.Float("outline", 0);
                text.OutlineColor = p.Color("outline-color", Color32.Black);
                text.ShadowOffset = p.Pair("shadow", Vector2.Zero);
                text.ShadowColor = p.Color("shadow-color", new Color32(0, 0, 0, 160));
                string? key = p.String("key");
                text.Text = (key is null ? null : LocalString(package, key)) ?? p.String("text") ?? "";
                if (text is UiInputText input)
                {
                    string? promptKey = p.String("placeholder-key");
                    input.Placeholder = (promptKey is null ? null : LocalString(package, promptKey)) ?? p.String("placeholder") ?? "";
                    input.MaxLength = p.Int("max-length", 0, 0);
                    input.Password = p.Bool("password", false);
                    input.Editable = p.Bool("editable", true);
                }
                text.AutoSize = p.Enum("auto-size", defaultAutoSize);
                sized = text.AutoSize == UiAutoSize.None && sized;
                if (text.AutoSize == UiAutoSize.FitHeight && sized)
                {
                    text.Width = size.X;
                }
                obj = text;
                break;
            }
            case "graph":
            {
                var graph = new UiGraph(context);
                bool rect = (p.String("shape") ?? (p.Has("fill") || p.Has("line-size") || p.Has("line-color") ? "rect" : "none")) == "rect";
                if (rect)
                {
                    graph.DrawRect(size.X, size.Y, p.Float("line-size", 0), p.Color("line-color", Color32.Black), p.Color("fill", Color32.White));
                }
                obj = graph;
                break;
            }
            case "loader":
            {
                var loader = context.CreateLoader();
                loader.FitMode = p.Enum("fit", UiLoaderFit.None);
                loader.AutoSize = p.Bool("auto-size", false);
                loader.Color = p.Color("color", Color32.White);
                if (sized)
                {
                    loader.SetSize(size.X, size.Y);
                }
                if (p.String("url") is { Length: > 0 } url)
                {
                    loader.Url = UiUrl.IsExternal(url) || url.StartsWith(UiUrl.Prefix, StringComparison.Ordinal) ? url : UiUrl.Make(package.Name, url);
                }
                sized = false; // the loader keeps the size it was given or took from its content
                obj = loader;
                break;
            }
            case "list":
            {
                var list = new UiList(context);
                var item = p.String("item")!;
                list.ItemUrl = item.StartsWith(UiUrl.Prefix, StringComparison.Ordinal) ? item : UiUrl.Make(package.Name, item);
                list.Layout = p.Enum("layout", UiListLayout.Column);
                list.ItemGap = p.Float("gap", 0);
                if (sized)
                {
                    list.SetSize(size.X, size.Y);
                }
                if (p.Bool("virtual", false))
                {
                    list.MakeVirtual();
                }
                int items = p.Int("items", 0, 0, 100000);
                if (items > 0)
                {
                    list.ItemCount = items;
                }
                obj = list;
                break;
            }
            case "group":
                obj = new UiGroup(context);
                break;
            case "object":
            {
                var item = Resolve(package, p.String("src")!, p);
                if (item.Component is null)
                {
                    throw p.Error($"'{item.Name}' is not a component");
                }
                var component = BuildComponent(item.Package, item.Component);
                if (sized)
                {
                    component.SetSize(size.X, size.Y); // before values, which bars measure against the size
                }
                if (component is UiButton button)
                {
                    string? titleKey = p.String("title-key");
                    if (((titleKey is null ? null : LocalString(package, titleKey)) ?? p.String("title")) is { } title)
                    {
                        button.Title = title;
                    }
                    button.Mode = p.Enum("mode", UiButtonMode.Push);
                    button.Selected = p.Bool("selected", false);
                }
                if (component is UiProgressBar bar)
                {
                    bar.Min = p.Float("min", 0);
                    bar.Max = p.Float("max", 100);
                    bar.Value = p.Float("value", 0);
                }
                if (component is UiSlider slider)
                {
                    slider.Min = p.Float("min", 0);
                    slider.Max = p.Float("max", 100);
                    slider.Value = p.Float("value", 0);
                }
                obj = component;
                break;
            }
            default:
                throw p.Error("unknown element");
        }
        obj.Name = node.Name;
        obj.SetPosition(position.X, position.Y);
        if (sized)
        {
            obj.SetSize(size.X, size.Y);
        }
        obj.SetScale(scale.X, scale.Y);
        obj.Alpha = p.Float("alpha", 1);
        obj.Visible = p.Bool("visible", true);
        obj.Touchable = p.Bool("touchable", true);
        obj.Draggable = p.Bool("draggable", false);
        obj.SortingOrder = p.Int("sorting-order", 0);
        return obj;
    }

    private string? LocalString(UiPackage package, string key) =>
        context.Language.Length > 0 ? package.GetString(context.Language, key) ?? FirstString(package, key) : FirstString(package, key);

    // Without a language, or when the language lacks the key, the first table that has it answers.
    private static string? FirstString(UiPackage package, string key)
    {
        foreach (var table in package.Description.Strings.Values)
        {
            if (table.TryGetValue(key, out var text))
            {
                return text;
            }
        }
        return null;
    }

    private UiPackageItem Resolve(UiPackage package, string reference, UiProps p)
    {
        string packageName = package.Name, itemName = reference;
        if (reference.StartsWith(UiUrl.Prefix, StringComparison.Ordinal) && !UiUrl.TryParse(reference, out packageName, out itemName))
        {
            throw p.Error($"bad address '{reference}'");
        }
        var target = packageName == package.Name ? package : registry.Find(packageName)
            ?? throw p.Error($"package '{packageName}' is not registered");
        return target.GetItem(itemName) ?? throw p.Error($"package '{packageName}' has no item '{itemName}'");
    }

    internal static void ReadCommon(UiProps p, out Vector2 position, out Vector2 size, out Vector2 scale, out bool sized)
    {
        position = new Vector2(p.Float("x", 0), p.Float("y", 0));
        sized = p.Has("width") || p.Has("height");
        size = new Vector2(Math.Max(0, p.Float("width", 0)), Math.Max(0, p.Float("height", 0)));
        scale = p.Pair("scale", Vector2.One);
    }

    internal static (string Controller, string[] Pages) SplitVisibleOn(UiProps p, string rule)
    {
        int colon = rule.IndexOf(':');
        if (colon <= 0 || colon == rule.Length - 1)
        {
            throw p.Error($"visible-on must read controller:page or controller:page1|page2, not '{rule}'");
        }
        return (rule[..colon], rule[(colon + 1)..].Split('|', StringSplitOptions.TrimEntries));
    }

    private static string FileOf(UiPackage package) =>
        string.IsNullOrEmpty(package.Description.Source) ? $"package '{package.Name}'" : package.Description.Source;
}
