using Tessera.Engine.Scene;

namespace Tessera.UI.Rendering;

/// <summary>One draw call: consecutive quads from one texture, or an engine object shown by a graph holder at this point of the order.</summary>
public readonly record struct UiDrawBatch(UiTexture? Texture, int FirstQuad, int QuadCount, SceneObject? HeldObject);
