namespace Tessera.Tween;

/// <summary>A tween of one value written into an object by a setter that takes the object, so one setter delegate serves many tweens.</summary>
internal sealed class TargetValueTween<TTarget, T, TMath> : Tween
    where TTarget : class
    where TMath : struct, ITweenMath<T>
{
    private readonly TTarget target;
    private readonly Action<TTarget, T> write;
    private readonly T from;
    private readonly T to;

    public TargetValueTween(TweenSystem system, TTarget target, T from, T to, float duration, Action<TTarget, T> write)
        : base(system, duration)
    {
        this.target = target;
        this.from = from;
        this.to = to;
        this.write = write;
    }

    private protected override float Distance => TMath.Distance(from, to);

    private protected override void Apply(float eased) => write(target, TMath.Lerp(from, to, eased));
}
