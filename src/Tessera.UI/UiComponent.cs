using System.Numerics;
using Tessera.UI.Rendering;
using Tessera.UI.Transitions;

namespace Tessera.UI;

/// <summary>An object with children, controllers and transitions; what package components become.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> children = new();
    private readonly List<UiController> controllers = new();
    private readonly List<UiTransition> transitions = new();

    public UiComponent(UiContext context) : base(context)
    {
    }

    public IReadOnlyList<UiObject> Children => children;

    public int NumChildren => children.Count;

    public IReadOnlyList<UiController> Controllers => controllers;

    public IReadOnlyList<UiTransition> Transitions => transitions;

    /// <summary>True: touches on the component's empty area hit the component itself (not only its children).</summary>
    public bool HitsEmptyArea { get; set; }

    /// <summary>True: children are cut to the component's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>True: quads of the same texture in this subtree are drawn together where nothing in between overlaps them.</summary>
    public bool Batching { get; set; }

    /// <summary>Where the children are drawn relative to the component's top left (scrolling moves it).</summary>
    public virtual Vector2 ContentOffset => Vector2.Zero;

    public UiObject AddChild(UiObject child) => AddChildAt(child, children.Count);

    /// <summary>Lays out the anchored children against this component's size (called when it changes).</summary>
    internal void FollowChildAnchors()
    {
        foreach (var child in children)
        {
            child.FollowAnchors();
        }
    }

    public UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this)
        {
            throw new InvalidOperationException($"{this} cannot be its own child.");
        }
        if (child.Context != Context)
        {
            throw new InvalidOperationException($"{child} belongs to another UI context than {this}.");
        }
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == child)
            {
                throw new InvalidOperationException($"{child} is an ancestor of {this} and cannot become its child.");
            }
        }
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        children.Insert(ClampIndex(child, Math.Clamp(index, 0, children.Count), children.Count), child);
        child.Parent = this;
        child.FollowAnchors();
        if (Stage is not null)
        {
            child.SetStageRecursive(Stage);
        }
        return child;
    }

    /// <summary>Removes the child; with <paramref name="dispose"/>, disposes it too. A non-child is ignored.</summary>
    public UiObject? RemoveChild(UiObject child, bool dispose = false)
    {
        int index = children.IndexOf(child);
        return index < 0 ? null : RemoveChildAt(index, dispose);
    }

    public UiObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = children[index];
        children.RemoveAt(index);
        child.Parent = null;
        if (child.OnStage)
        {
            child.SetStageRecursive(null);
        }
        if (dispose)
        {
            child.Dispose();
        }
        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            RemoveChildAt(i, dispose);
        }
    }

    public UiObject GetChildAt(int index) => children[index];

    /// <summary>The first child with this name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public int GetChildIndex(UiObject child) => children.IndexOf(child);

    /// <summary>Moves a child to an index, kept within the children of its own sorting order.</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int old = children.IndexOf(child);
        if (old < 0)
        {
            throw new ArgumentException($"{child} is not a child of {this}.", nameof(child));
        }
        children.RemoveAt(old);
        children.Insert(ClampIndex(child, Math.Clamp(index, 0, children.Count), children.Count), child);
    }

    public UiController? GetController(string name) => controllers.Find(c => c.Name == name);

    public void AddController(UiController controller)
    {
        controller.Owner = this;
        controllers.Add(controller);
    }

    public UiTransition? GetTransition(string name) => transitions.Find(t => t.Name == name);

    public void AddTransition(UiTransition transition)
    {
        transition.Owner = this;
        transitions.Add(transition);
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        foreach (var transition in transitions)
        {
            transition.Stop(jumpToEnd: false, runCompleted: false);
        }
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            children.RemoveAt(i);
            child.Parent = null;
            if (child.OnStage)
            {
                child.SetStageRecursive(null);
            }
            child.Dispose();
        }
        base.Dispose();
    }

    protected internal override void Paint(UiPainter painter, in UiTransform transform)
    {
        PaintSelf(painter, transform);
        if (children.Count == 0)
        {
            return;
        }
        bool clip = ClipChildren;
        if (clip)
        {
            var a = transform.Apply(Vector2.Zero);
            var b = transform.Apply(new Vector2(Width, Height));
            painter.PushClip(a.X, a.Y, b.X, b.Y);
        }
        if (Batching)
        {
            painter.BeginBatching();
        }
        var offset = ContentOffset;
        float alpha = painter.Alpha;
        foreach (var child in children)
        {
            if (!child.IsShown || child.Alpha <= 0)
            {
                continue;
            }
            var origin = child.PlacedOrigin;
            var childTransform = transform.Child(origin.X + offset.X, origin.Y + offset.Y, child.ScaleX, child.ScaleY);
            if (clip)
            {
                var a = childTransform.Apply(Vector2.Zero);
                var b = childTransform.Apply(new Vector2(child.Width, child.Height));
                if (painter.IsClippedAway(a.X, a.Y, b.X, b.Y) && child is not UiComponent { ClipChildren: false } && !child.PaintsOutsideBounds)
                {
                    continue;
                }
            }
            painter.Alpha = alpha * child.Alpha;
            if (child.BackdropBlur > 0)
            {
                painter.AddBackdrop(child.BackdropBlur);
            }
            child.Paint(painter, childTransform);
        }
        painter.Alpha = alpha;
        if (Batching)
        {
            painter.EndBatching();
        }
        if (clip)
        {
            painter.PopClip();
        }
    }

    /// <summary>What the component itself draws below its children; nothing in the base.</summary>
    protected virtual void PaintSelf(UiPainter painter, in UiTransform transform)
    {
    }

    protected internal override UiObject? HitTest(Vector2 local)
    {
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < Width && local.Y < Height;
        if (ClipChildren && !inside)
        {
            return null;
        }
        var offset = ContentOffset;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.IsShown || !child.Touchable || child.ScaleX == 0 || child.ScaleY == 0)
            {
                continue;
            }
            var origin = child.PlacedOrigin;
            var childLocal = new Vector2(
                (local.X - offset.X - origin.X) / child.ScaleX,
                (local.Y - offset.Y - origin.Y) / child.ScaleY);
            var hit = child.HitTest(childLocal);
            if (hit is not null)
            {
                return hit;
            }
        }
        return HitsEmptyArea && inside ? this : null;
    }

    internal override void SetStageRecursive(UiStage? stage)
    {
        base.SetStageRecursive(stage);
        foreach (var child in children.ToArray())
        {
            if (child.Parent == this)
            {
                child.SetStageRecursive(stage);
            }
        }
    }

    internal void ResortChild(UiObject child)
    {
        int index = children.IndexOf(child);
        if (index >= 0)
        {
            children.RemoveAt(index);
            children.Insert(ClampIndex(child, children.Count, children.Count), child);
        }
    }

    // Children stay ordered by sorting order; within equal orders the wanted index counts.
    private int ClampIndex(UiObject child, int index, int count)
    {
        int low = 0, high = count;
        for (int i = 0; i < count; i++)
        {
            int order = children[i].SortingOrder;
            if (order < child.SortingOrder)
            {
                low = i + 1;
            }
            else if (order > child.SortingOrder)
            {
                high = i;
                break;
            }
        }
        return Math.Clamp(index, low, high);
    }
}
