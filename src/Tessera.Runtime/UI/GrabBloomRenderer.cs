using Tessera.Engine.Graphics;

namespace Tessera.Runtime.UI;

/// <summary>The renderer of the backdrop "GrabBloom": it carries the blur's material and sorting order; the UI stage draws
/// the blur itself, at the paired object's place in the UI's order (<see cref="GrabBloomBackdrop"/>).</summary>
public sealed class GrabBloomRenderer : Renderer
{
    protected override void Collect(DrawCollector collector)
    {
    }
}
