using Tessera.Engine.Content.Data;
using Tessera.UI.Packages;

namespace Tessera.UI.Authoring;

/// <summary>A package ready to be written into its bundle or registered directly: the description and its atlas pages.</summary>
public sealed record UiBuiltPackage(UiPackageDescription Description, IReadOnlyList<ImageData> Atlases)
{
    /// <summary>The bundle name for the package, without the suffix: "fui_" + the lower-cased name, plus "_etc" for the variant for GPUs without ASTC.</summary>
    public static string BundleName(string packageName, bool etcVariant = false) =>
        "fui_" + packageName.ToLowerInvariant() + (etcVariant ? "_etc" : "");
}
