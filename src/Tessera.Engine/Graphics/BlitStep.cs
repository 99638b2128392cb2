using System.Drawing;

namespace Tessera.Engine.Graphics;

/// <summary>A texture drawn over a rectangle of a render texture (or of the window) through a material, outside any camera.</summary>
/// <remarks>The material's shader says what is drawn: a copy tinted by its colour, added light (<see cref="BuiltinShader.Additive"/>),
/// the bright part (<see cref="BuiltinShader.BrightPass"/>) or a box blur (<see cref="BuiltinShader.Blur"/>). Opaque materials
/// replace the rectangle, transparent ones blend over it.</remarks>
/// <param name="Source">What is drawn, stretched over <paramref name="Rect"/>.</param>
/// <param name="Destination">The texture drawn into; null for the window.</param>
/// <param name="Rect">The part of the destination covered, in its pixels from the top left.</param>
/// <param name="Material">The shader, colour and numbers of the copy.</param>
public readonly record struct BlitStep(Texture Source, RenderTexture? Destination, Rectangle Rect, Material Material);
