using Tessera.Engine.Content.Data;
using Tessera.Engine.Scene;
using Tessera.UI.Rendering;

namespace Tessera.UI;

/// <summary>A drawn shape (a rectangle with an outline and a fill) or a holder that shows an engine object (an effect, a model) at this place in the UI.</summary>
public sealed class UiGraph : UiObject
{
    public UiGraph(UiContext context) : base(context)
    {
    }

    /// <summary>True when the graph draws a rectangle.</summary>
    public bool HasShape { get; private set; }

    public float LineSize { get; private set; }

    public Color32 LineColor { get; private set; }

    public Color32 FillColor { get; private set; }

    /// <summary>The engine object held, or null.</summary>
    public SceneObject? HeldObject { get; private set; }

    /// <summary>Where the held object's origin was last drawn, in window pixels (the graph's centre); the backend places the object there.</summary>
    public System.Numerics.Vector2 HeldWindowPosition { get; private set; }

    /// <summary>Window pixels per UI unit where the held object was last drawn.</summary>
    public float HeldWindowScale { get; private set; } = 1;

    /// <summary>Sizes the graph and makes it a rectangle with a line of <paramref name="lineSize"/> units inside its edge.</summary>
    public void DrawRect(float width, float height, float lineSize, Color32 lineColor, Color32 fillColor)
    {
        SetSize(width, height);
        HasShape = true;
        LineSize = Math.Max(0, lineSize);
        LineColor = lineColor;
        FillColor = fillColor;
    }

    public void ClearShape() => HasShape = false;

    /// <summary>Holds <paramref name="obj"/> (null releases it); the caller keeps ownership of the object. A held object is
    /// drawn at the graph's place in the UI's order (over what comes before the graph, under what comes after) and only
    /// while the graph is shown; a released one is drawn by the cameras again.</summary>
    public void Hold(SceneObject? obj)
    {
        if (HeldObject is { } old && !ReferenceEquals(old, obj))
        {
            UiStage.MarkHeld(old, false);
        }
        HeldObject = obj;
    }

    public override void Dispose()
    {
        Hold(null);
        base.Dispose();
    }

    /// <summary>Graphs take touches only where they draw something, so an empty graph holder does not block the UI under it.</summary>
    protected internal override UiObject? HitTest(System.Numerics.Vector2 local) => HasShape ? base.HitTest(local) : null;

    protected internal override void Paint(UiPainter painter, in UiTransform transform)
    {
        if (HasShape)
        {
            var solid = Context.SolidTexture;
            float l = Math.Min(LineSize, Math.Min(Width, Height) / 2);
            if (FillColor.A > 0)
            {
                UiDraw.Solid(painter, solid, transform, l, l, Width - 2 * l, Height - 2 * l, FillColor);
            }
            if (l > 0 && LineColor.A > 0)
            {
                UiDraw.Solid(painter, solid, transform, 0, 0, Width, l, LineColor);
                UiDraw.Solid(painter, solid, transform, 0, Height - l, Width, l, LineColor);
                UiDraw.Solid(painter, solid, transform, 0, l, l, Height - 2 * l, LineColor);
                UiDraw.Solid(painter, solid, transform, Width - l, l, l, Height - 2 * l, LineColor);
            }
        }
        if (HeldObject is { IsDestroyed: false } native)
        {
            HeldWindowPosition = transform.Apply(new System.Numerics.Vector2(Width / 2, Height / 2));
            HeldWindowScale = transform.ScaleX;
            Stage?.PlaceHeld(native, HeldWindowPosition);
            painter.AddHeld(native);
        }
    }
}
