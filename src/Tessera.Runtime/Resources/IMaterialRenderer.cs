namespace Tessera.Runtime.Resources;

/// <summary>A renderer as the material pass sees it: its shared material array, read as a copy and given back whole.</summary>
public interface IMaterialRenderer
{
    ITextureMaterial?[] SharedMaterials { get; set; }
}
