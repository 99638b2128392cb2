using Tessera.Engine.Scene;

namespace Tessera.Runtime.Resources;

/// <summary>Per-effect settings from the content tools: whether an instance may be parked, and objects hidden at lower quality.</summary>
public sealed class EffectSetting : Component, ICopyableComponent
{
    public bool CanCache = true;
    public SceneObject[]? MiddleLevelHideObj;
    public SceneObject[]? LowLevelHideObj;

    public Component CopyForInstance() => new EffectSetting
    {
        CanCache = CanCache,
        MiddleLevelHideObj = MiddleLevelHideObj,
        LowLevelHideObj = LowLevelHideObj,
    };
}
