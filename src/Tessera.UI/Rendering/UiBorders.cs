namespace Tessera.UI.Rendering;

/// <summary>Nine-slice borders in pixels: the corners keep their size, the edges and centre stretch.</summary>
public readonly record struct UiBorders(int Left, int Top, int Right, int Bottom);
