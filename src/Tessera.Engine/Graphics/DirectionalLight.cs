using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>Light from far away along its object's forward axis, for the lit material.</summary>
/// <remarks>The first enabled light lights the frame; the rest are ignored.</remarks>
public sealed class DirectionalLight : Behaviour
{
    public Color32 Color { get; set; } = Color32.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => Host.Graphics.Register(this);

    protected internal override void OnDisable() => Host.Graphics.Unregister(this);
}
