/*
 * Turns touches into a number and shows it through the children "bar" and "knob". The touch
 * listeners added in the constructor hand stage points to SetFromStagePoint, which assigns Value
 * and dispatches Changed when the stored number differs afterwards. The Value setter clamps,
 * rounds if asked and calls Refresh, so an assignment from code moves the children without raising
 * Changed.
 */
using System.Numerics;
using Tessera.UI.Events;

namespace Tessera.UI;

/// <summary>A value picked by dragging the child "knob" along the child "bar" (or by touching the bar); Changed follows each change.</summary>
public sealed class UiSlider : UiComponent
{
    private double min;
    private double max = 100;
    private double value;
    private float barFullWidth = -1;
    /// <summary>
    /// Id of the touch being followed, -1 for none; moves and ends of other touches are ignored.
    /// </summary>
    private int dragTouch = -1;

    public UiSlider(UiContext context) : base(context)
    {
        HitsEmptyArea = true;
        OnTouchBegin.Add(e =>
        {
            dragTouch = e.TouchId;
            e.KeepTouch();
            SetFromStagePoint(e.Position);
        });
        OnTouchMove.Add(e =>
        {
            if (e.TouchId == dragTouch)
            {
                e.Stage?.CancelClick(e.TouchId);
                SetFromStagePoint(e.Position);
            }
        });
        OnTouchEnd.Add(e =>
        {
            if (e.TouchId == dragTouch)
            {
                dragTouch = -1;
            }
        });
    }

    private float lastWidth = -1;

    /// <summary>The bar's full length follows the component's width.</summary>
    protected override void OnSizeChangedInternal()
    {
        // A bar of 180 in a slider 200 wide becomes 230 when the slider grows to 250. The first
        // size change only records the width.
        if (barFullWidth >= 0 && lastWidth >= 0)
        {
            barFullWidth = Math.Max(0, barFullWidth + Width - lastWidth);
        }
        lastWidth = Width;
    }

    public double Min { get => min; set { min = value; Refresh(); } }

    public double Max { get => max; set { max = value; Refresh(); } }

    /// <summary>True: the value snaps to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public double Value
    {
        get => value;
        set
        {
            // Ordering the bounds matters: Math.Clamp throws when its minimum exceeds its maximum.
            double v = Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
            if (WholeNumbers)
            {
                v = Math.Round(v);
            }
            this.value = v;
            Refresh();
        }
    }

    public double Percent => max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;

    private float TrackWidth
    {
        get
        {
            if (barFullWidth < 0)
            {
                // Measured before Refresh first resizes the bar, whose Width afterwards is just
                // the filled part.
                barFullWidth = GetChild("bar")?.Width ?? Width;
            }
            return barFullWidth > 0 ? barFullWidth : Width;
        }
    }

    private void SetFromStagePoint(Vector2 stagePoint)
    {
        var local = StageToLocal(stagePoint);
        float left = GetChild("bar")?.X ?? 0;
        double old = value;
        // Range 0 to 100, left 10, track 200: local X 60 gives 25.
        Value = min + (max - min) * Math.Clamp((local.X - left) / Math.Max(1, TrackWidth), 0, 1);
        if (old != value)
        {
            Dispatch(UiEventType.Changed);
        }
    }

    private void Refresh()
    {
        float track = TrackWidth;
        var bar = GetChild("bar");
        if (bar is not null)
        {
            bar.Width = (float)(track * Percent);
        }
        if (GetChild("knob") is { } grip)
        {
            float left = bar?.X ?? 0;
            grip.X = left + (float)(track * Percent) - grip.Width / 2;
        }
    }
}
