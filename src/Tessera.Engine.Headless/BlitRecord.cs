using System.Drawing;
using Tessera.Engine.Graphics;

namespace Tessera.Engine.Headless;

/// <summary>One blit of a headless frame: what was drawn where, through which material and shader.</summary>
public sealed record BlitRecord(string Source, string? Destination, Rectangle Rect, string Material, BuiltinShader Shader)
{
    public static BlitRecord Of(BlitStep step) =>
        new(step.Source.Name, step.Destination?.Name, step.Rect, step.Material.Name, step.Material.Shader);
}
