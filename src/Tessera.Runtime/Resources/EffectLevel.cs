using System.Collections;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>A throw-away effect: its object is destroyed <see cref="RecycleDelay"/> seconds after it was made.</summary>
public sealed class EffectLevel : Behaviour, ICopyableComponent
{
    public float RecycleDelay = 4f;
    public SceneObject[]? MiddleLevelHideObj;
    public SceneObject[]? LowLevelHideObj;

    public Component CopyForInstance() => new EffectLevel
    {
        RecycleDelay = RecycleDelay,
        MiddleLevelHideObj = MiddleLevelHideObj,
        LowLevelHideObj = LowLevelHideObj,
    };

    protected override void Awake()
    {
        // Owned by the host, not by this behaviour: a delayed destroy still happens while the object is switched off.
        Host.StartRoutine(DestroyLater(SceneObject, RecycleDelay));
    }

    private static IEnumerator DestroyLater(SceneObject target, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (!target.IsDestroyed)
        {
            target.Host.Destroy(target);
        }
    }
}
