using Tessera.Engine.Scene;

namespace Tessera.UI.Rendering;

/// <summary>One draw call: consecutive quads from one texture, an engine object shown by a graph holder at this point of the
/// order, or (<paramref name="Blur"/> above 0) a backdrop: what was drawn so far, blurred by that many pixels.</summary>
public readonly record struct UiDrawBatch(UiTexture? Texture, int FirstQuad, int QuadCount, SceneObject? HeldObject, float Blur = 0);
