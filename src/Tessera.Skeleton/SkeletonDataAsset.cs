using Tessera.Engine.Graphics;

namespace Tessera.Skeleton;

/// <summary>Skeleton data ready to show: the data and one material per atlas page (its texture is the page).</summary>
public sealed class SkeletonDataAsset
{
    public SkeletonDataAsset(string name, SkeletonData data, IReadOnlyList<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(materials);
        Name = name;
        Data = data;
        Materials = materials;
    }

    /// <summary>The path or asset name it was built from.</summary>
    public string Name { get; }

    public SkeletonData Data { get; }

    public IReadOnlyList<Material> Materials { get; }

    /// <summary>The page textures in page order (null where a page has no material or texture).</summary>
    public IReadOnlyList<Texture?> PageTextures =>
        Enumerable.Range(0, Data.Atlas.Pages.Count).Select(p => p < Materials.Count ? Materials[p].MainTexture : null).ToArray();
}
