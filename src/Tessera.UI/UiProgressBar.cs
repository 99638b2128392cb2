using System.Globalization;
using Tessera.UI.Transitions;

namespace Tessera.UI;

/// <summary>A bar whose child "bar" is as wide as the value's share of the range, and whose child "label" shows the percentage.</summary>
public sealed class UiProgressBar : UiComponent, IUiTicker
{
    private double min;
    private double max = 100;
    private double value;
    private float barFullWidth = -1;
    private double tweenFrom, tweenTo;
    private float tweenTime, tweenDuration;
    private bool tweening;

    public UiProgressBar(UiContext context) : base(context)
    {
        HitsEmptyArea = true;
    }

    private float lastWidth = -1;

    /// <summary>The bar's full length follows the component's width.</summary>
    protected override void OnSizeChangedInternal()
    {
        if (barFullWidth >= 0 && lastWidth >= 0)
        {
            barFullWidth = Math.Max(0, barFullWidth + Width - lastWidth);
        }
        lastWidth = Width;
    }

    public double Min { get => min; set { min = value; Refresh(); } }

    public double Max { get => max; set { max = value; Refresh(); } }

    /// <summary>The current value; setting it stops a running tween.</summary>
    public double Value
    {
        get => value;
        set
        {
            StopTween();
            SetValue(value);
        }
    }

    /// <summary>0 to 1: where the value stands in the range.</summary>
    public double Percent => max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;

    public bool IsAnimating => tweening;

    /// <summary>Moves the value to <paramref name="target"/> over <paramref name="duration"/> seconds of UI time.</summary>
    public void AnimateTo(double target, float duration)
    {
        if (duration <= 0)
        {
            Value = target;
            return;
        }
        tweenFrom = value;
        tweenTo = target;
        tweenTime = 0;
        tweenDuration = duration;
        tweening = true;
        Context.AddTicker(this);
    }

    void IUiTicker.Tick(float delta)
    {
        if (!tweening || IsDisposed)
        {
            StopTween();
            return;
        }
        tweenTime += delta;
        float p = Math.Min(1f, tweenTime / tweenDuration);
        SetValue(tweenFrom + (tweenTo - tweenFrom) * UiEasing.Evaluate(UiEase.QuadOut, p));
        if (p >= 1f)
        {
            StopTween();
        }
    }

    private void StopTween()
    {
        tweening = false;
        Context.RemoveTicker(this);
    }

    private void SetValue(double v)
    {
        value = v;
        Refresh();
    }

    private void Refresh()
    {
        if (GetChild("bar") is { } bar)
        {
            if (barFullWidth < 0)
            {
                barFullWidth = bar.Width;
                lastWidth = Width;
            }
            bar.Width = (float)(barFullWidth * Percent);
        }
        if (GetChild("label") is UiTextField title)
        {
            title.Text = Math.Round(Percent * 100, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
