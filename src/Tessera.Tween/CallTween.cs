namespace Tessera.Tween;

/// <summary>A delayed call: each loop is one interval, and its call is made at the loop's end. Pooled by the system.</summary>
internal sealed class CallTween : Tween
{
    private Action? call;

    public CallTween(TweenSystem system) : base(system, 0)
    {
    }

    public void Reset(float interval, int repeat, Action? callback)
    {
        ResetState(interval);
        call = callback;
        LoopsLeft = repeat;
        OnLoopEnd(call);
    }

    public void Release()
    {
        call = null;
        ResetState(0);
    }

    private protected override void Apply(float eased)
    {
    }
}
