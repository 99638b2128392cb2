using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Destroys its object once it has lived <see cref="maxLife"/> seconds of game time.</summary>
public sealed class EffectBehaviour : Behaviour, ICopyableComponent
{
    // Frame times summed in single precision drift by a few ulps; without the slack, 200 frames of 25 ms can fall short of 5 s.
    private const float Slack = 1e-4f;

    public float maxLife = 5f;
    public float timeCount;

    public Component CopyForInstance() => new EffectBehaviour { maxLife = maxLife };

    protected override void Update()
    {
        timeCount += Host.Time.DeltaTime;
        if (timeCount + Slack >= maxLife)
        {
            Host.Destroy(SceneObject);
        }
    }
}
