using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.PostEffects;

/// <summary>The post effects of a camera's object taken from the zones around it: each frame the profile of the
/// highest-priority enabled <see cref="PostEffectZone"/> that reaches <see cref="Trigger"/> is applied.</summary>
public sealed class PostEffectStack : PostEffect
{
    private readonly BloomPass bloom = new();

    /// <summary>The point zones are measured from; the stack's own object when not set.</summary>
    public Transform? Trigger { get; set; }

    /// <summary>The profile that applies now, or null.</summary>
    public PostEffectProfile? CurrentProfile
    {
        get
        {
            var at = (Trigger is { SceneObject.IsDestroyed: false } t ? t : Transform).Position;
            PostEffectZone? best = null;
            // By index: a foreach over the read-only list would box its enumerator, twice a frame.
            var zones = Host.Graphics.PostEffectZones;
            for (int i = 0; i < zones.Count; i++)
            {
                var zone = zones[i];
                if (zone.Profile is not null && zone.Reaches(at) && (best is null || zone.Priority > best.Priority))
                {
                    best = zone;
                }
            }
            return best?.Profile;
        }
    }

    public override bool IsActive => CurrentProfile?.Bloom is { } settings && BloomPass.Glows(settings);

    protected override void Render(PostEffectChain chain)
    {
        if (CurrentProfile?.Bloom is { } settings)
        {
            bloom.Render(chain, settings);
        }
    }
}
