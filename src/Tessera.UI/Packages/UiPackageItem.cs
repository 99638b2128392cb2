using Tessera.UI.Rendering;

namespace Tessera.UI.Packages;

/// <summary>An image or a component of a registered package.</summary>
public sealed class UiPackageItem
{
    internal UiPackageItem(UiPackage package, string name, UiSprite? sprite, UiComponentDescription? component)
    {
        Package = package;
        Name = name;
        Sprite = sprite;
        Component = component;
    }

    public UiPackage Package { get; }

    public string Name { get; }

    public UiSprite? Sprite { get; }

    public UiComponentDescription? Component { get; }

    public bool IsComponent => Component is not null;

    public string Url => UiUrl.Make(Package.Name, Name);
}
