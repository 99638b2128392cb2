using Tessera.Engine.Content.Data;

namespace Tessera.UI.Rendering;

/// <summary>A corner of a drawn quad: position in stage units (y down), texture coordinates and tint.</summary>
public struct UiVertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;
}
