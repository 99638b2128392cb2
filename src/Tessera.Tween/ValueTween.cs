namespace Tessera.Tween;

/// <summary>A tween of one value written through a setter; the start is given or read when the delay is over.</summary>
internal sealed class ValueTween<T, TMath> : Tween
    where TMath : struct, ITweenMath<T>
{
    private readonly Func<T>? readStart;
    private readonly Action<T> write;
    private readonly T to;
    private T from;

    public ValueTween(TweenSystem system, T from, T to, float duration, Action<T> write)
        : base(system, duration)
    {
        this.from = from;
        this.to = to;
        this.write = write;
    }

    public ValueTween(TweenSystem system, Func<T> readStart, T to, float duration, Action<T> write)
        : base(system, duration)
    {
        this.readStart = readStart;
        from = default!;
        this.to = to;
        this.write = write;
    }

    private protected override void Begin()
    {
        if (readStart is not null)
        {
            from = readStart();
        }
    }

    private protected override float Distance => TMath.Distance(from, to);

    private protected override void Apply(float eased) => write(TMath.Lerp(from, to, eased));
}
