namespace Tessera.UI.Packages;

/// <summary>What an address names, for reference checks across packages.</summary>
public enum UiItemKind
{
    NoPackage,
    Missing,
    Image,
    Component,
}
