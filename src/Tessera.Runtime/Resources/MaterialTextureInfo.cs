namespace Tessera.Runtime.Resources;

/// <summary>One texture property of a material and the shared texture that fills it.</summary>
public sealed class MaterialTextureInfo
{
    public string attribute = "";
    public string tex2dName = "";
}
