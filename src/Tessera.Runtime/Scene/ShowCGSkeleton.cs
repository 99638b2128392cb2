using Tessera.Engine.Scene;
using Tessera.Lua;

namespace Tessera.Runtime.Scene;

/// <summary>Plays its object's skeleton entrance ("in") once, then the idle loop.</summary>
[LuaExport]
public sealed class ShowCGSkeleton : Behaviour, Resources.ICopyableComponent
{
    public Component CopyForInstance() => new ShowCGSkeleton();

    protected override void Start() =>
        SkeletonAnimationUtil.SetAnimation(SceneObject, 0, "in", false,
            _ => SkeletonAnimationUtil.SetAnimation(SceneObject, 0, "idle", true, null, false, null, 1), false, null, 1);
}
