namespace Tessera.Runtime.Resources;

/// <summary>The texture properties of one material slot of a renderer.</summary>
public sealed class MaterialAllTextureInfo
{
    public int matIndex;
    public MaterialTextureInfo[]? matTexInfos;
}
