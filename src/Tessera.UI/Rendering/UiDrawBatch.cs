using Tessera.Engine.Scene;

namespace Tessera.UI.Rendering;

/// <summary>One draw call: consecutive quads from one texture, an engine object shown by a graph holder at this point of the
/// order, (<paramref name="Blur"/> above 0) a backdrop: what was drawn so far, blurred by that many pixels, or
/// (<paramref name="TriangleCount"/> above 0) textured triangles from <see cref="UiDrawList.TriangleCorners"/>, three corners each.</summary>
public readonly record struct UiDrawBatch(UiTexture? Texture, int FirstQuad, int QuadCount, SceneObject? HeldObject, float Blur = 0, int FirstTriangle = 0, int TriangleCount = 0);
