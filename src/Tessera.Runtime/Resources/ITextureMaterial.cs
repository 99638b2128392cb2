namespace Tessera.Runtime.Resources;

/// <summary>A material as the material pass sees it: named texture properties.</summary>
public interface ITextureMaterial
{
    void SetTexture(string attribute, object texture);
}
