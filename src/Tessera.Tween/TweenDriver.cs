using Tessera.Engine.Scene;

namespace Tessera.Tween;

/// <summary>Steps its system once a frame in the late-update pass, after every behaviour's update and the routines.</summary>
internal sealed class TweenDriver : Behaviour
{
    private readonly TweenSystem system;

    public TweenDriver(TweenSystem system)
    {
        this.system = system;
    }

    protected override void LateUpdate() => system.Step(Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime);
}
