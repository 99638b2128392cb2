using System.Numerics;
using Tessera.UI.Events;
using Tessera.UI.Layout;
using Tessera.UI.Rendering;

namespace Tessera.UI;

/// <summary>The base of everything on the UI stage: a named rectangle with position, size, scale, alpha, visibility and events.</summary>
/// <remarks>Coordinates are in the parent's units, y down, from the parent's top left. All members are for the main thread.</remarks>
public class UiObject
{
    private readonly UiEventListener?[] listeners = new UiEventListener?[Enum.GetValues<UiEventType>().Length];
    private List<(UiObject Target, UiRelationType Type)>? relations;
    private List<UiObject>? dependents;
    private float x, y, width, height;
    private float scaleX = 1, scaleY = 1, alpha = 1;
    private bool visible = true;
    private bool active = true;
    private int sortingOrder;
    private UiGroup? group;
    private Vector2 pivot;
    private (Vector2 Min, Vector2 Max, Vector2 OffsetMin, Vector2 OffsetMax)? anchors;

    protected UiObject(UiContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
        Id = context.NextObjectId();
    }

    public UiContext Context { get; }

    /// <summary>Unique among the objects of one context; other parts key their tables on it.</summary>
    public uint Id { get; }

    public string Name { get; set; } = "";

    /// <summary>Anything the caller wants to keep on the object.</summary>
    public object? Data { get; set; }

    public UiComponent? Parent { get; internal set; }

    /// <summary>The stage this object is shown on, or null while it is not part of a stage's tree.</summary>
    public UiStage? Stage { get; private set; }

    public bool OnStage => Stage is not null;

    public bool IsDisposed { get; private set; }

    /// <summary>The package item this object was made from ("pkg://Package/Item"), or null for objects made in code.</summary>
    public string? ResourceUrl { get; internal set; }

    public float X { get => x; set => SetPosition(value, y); }

    public float Y { get => y; set => SetPosition(x, value); }

    public Vector2 Position => new(x, y);

    public float Width { get => width; set => SetSize(value, height); }

    public float Height { get => height; set => SetSize(width, value); }

    public float ScaleX { get => scaleX; set => scaleX = value; }

    public float ScaleY { get => scaleY; set => scaleY = value; }

    public void SetScale(float sx, float sy)
    {
        scaleX = sx;
        scaleY = sy;
    }

    /// <summary>The point that stays put when the object scales, as fractions of its size from its top left
    /// ((0, 0), the default: the top left; (0.5, 0.5): the centre). <see cref="X"/> and <see cref="Y"/> still place the
    /// unscaled box.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    /// <summary>Where the object's local origin lands in its parent's content: its position, moved so that scaling
    /// happens about <see cref="Pivot"/>.</summary>
    public Vector2 PlacedOrigin => new(x + pivot.X * width * (1 - scaleX), y + pivot.Y * height * (1 - scaleY));

    /// <summary>Whether the object follows its parent's size through anchors (see <see cref="SetAnchors"/>).</summary>
    public bool IsAnchored => anchors is not null;

    /// <summary>The anchor lines' left and top, as fractions of the parent's size from its top left; (0, 0) unanchored.</summary>
    public Vector2 AnchorMin => anchors?.Min ?? Vector2.Zero;

    /// <summary>The anchor lines' right and bottom, as fractions of the parent's size.</summary>
    public Vector2 AnchorMax => anchors?.Max ?? Vector2.Zero;

    /// <summary>The left and top edges' distances from the anchor lines, in the parent's units (down and right positive).</summary>
    public Vector2 OffsetMin => anchors?.OffsetMin ?? Vector2.Zero;

    /// <summary>The right and bottom edges' distances from the anchor lines.</summary>
    public Vector2 OffsetMax => anchors?.OffsetMax ?? Vector2.Zero;

    /// <summary>Anchors the object to lines at fractions of its parent's size (left and top at <paramref name="min"/>,
    /// right and bottom at <paramref name="max"/>); it keeps its current box now and moves and stretches with the parent
    /// from then on.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(min), $"{this}: anchors must be finite numbers");
        }
        var (pw, ph) = ParentSize();
        anchors = (min, max, new Vector2(x - min.X * pw, y - min.Y * ph), new Vector2(x + width - max.X * pw, y + height - max.Y * ph));
    }

    /// <summary>Places the edges at these distances from the anchor lines (anchoring to the parent's top left first when
    /// the object has no anchors).</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var (min, max, _, _) = anchors ?? (Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        anchors = (min, max, offsetMin, offsetMax);
        FollowAnchors();
    }

    /// <summary>Stops following the parent's size; the box stays where it is.</summary>
    public void ClearAnchors() => anchors = null;

    /// <summary>Lays the box out from the anchors against the parent's size now; nothing for an unanchored object.</summary>
    internal void FollowAnchors()
    {
        if (anchors is not { } a)
        {
            return;
        }
        var (pw, ph) = ParentSize();
        float left = a.Min.X * pw + a.OffsetMin.X, top = a.Min.Y * ph + a.OffsetMin.Y;
        float right = a.Max.X * pw + a.OffsetMax.X, bottom = a.Max.Y * ph + a.OffsetMax.Y;
        SetPosition(left, top);
        SetSize(right - left, bottom - top);
    }

    private (float Width, float Height) ParentSize() => Parent is { } p ? (p.Width, p.Height) : (0, 0);

    /// <summary>0 (transparent) to 1; multiplies the alpha of everything below.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public bool Visible
    {
        get => visible;
        set => visible = value;
    }

    /// <summary>The switch of the object's scene presence: an inactive object is neither drawn nor touched, whatever <see cref="Visible"/> says.</summary>
    public bool Active => active;

    public void SetActive(bool value) => active = value;

    /// <summary>Above 0: what is drawn before this object is blurred by that many pixels, just below it (a pop-up's backdrop).</summary>
    public float BackdropBlur { get; set; }

    /// <summary>False: touches pass through this object and everything below it.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>True: touching and moving drags the object.</summary>
    public bool Draggable { get; set; }

    /// <summary>True: a touch on this object (or inside it) gives it the stage's focus.</summary>
    public bool Focusable { get; set; }

    public UiGroup? Group
    {
        get => group;
        set => group = value;
    }

    /// <summary>Objects of a parent are drawn in order of this value, then in child order; higher is in front.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
            {
                return;
            }
            sortingOrder = value;
            Parent?.ResortChild(this);
        }
    }

    /// <summary>Visible only while the controller is on one of these pages (null: no such rule).</summary>
    public (UiController Controller, string[] Pages)? VisibleOn { get; private set; }

    public void SetVisibleOn(UiController controller, params string[] pages) => VisibleOn = (controller, pages);

    /// <summary>Shown: active, visible, in a visible group and on a page of its controller rule.</summary>
    public bool IsShown
    {
        get
        {
            if (!visible || !active)
            {
                return false;
            }
            if (group is not null && !group.IsShown)
            {
                return false;
            }
            if (VisibleOn is { } rule && Array.IndexOf(rule.Pages, rule.Controller.CurrentPage) < 0)
            {
                return false;
            }
            return true;
        }
    }

    public UiEventListener OnClick => Listener(UiEventType.Click);

    public UiEventListener OnTouchBegin => Listener(UiEventType.TouchBegin);

    public UiEventListener OnTouchMove => Listener(UiEventType.TouchMove);

    public UiEventListener OnTouchEnd => Listener(UiEventType.TouchEnd);

    public UiEventListener OnAddedToStage => Listener(UiEventType.AddedToStage);

    public UiEventListener OnRemovedFromStage => Listener(UiEventType.RemovedFromStage);

    public UiEventListener OnChanged => Listener(UiEventType.Changed);

    public UiEventListener OnSubmit => Listener(UiEventType.Submit);

    public UiEventListener OnFocusIn => Listener(UiEventType.FocusIn);

    public UiEventListener OnFocusOut => Listener(UiEventType.FocusOut);

    public UiEventListener OnDragStart => Listener(UiEventType.DragStart);

    public UiEventListener OnDragMove => Listener(UiEventType.DragMove);

    public UiEventListener OnDragEnd => Listener(UiEventType.DragEnd);

    public UiEventListener OnSizeChanged => Listener(UiEventType.SizeChanged);

    public UiEventListener Listener(UiEventType type) => listeners[(int)type] ??= new UiEventListener(this, type);

    internal UiEventListener? FindListener(UiEventType type) => listeners[(int)type];

    public void SetPosition(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void SetSize(float newWidth, float newHeight)
    {
        newWidth = Math.Max(0, newWidth);
        newHeight = Math.Max(0, newHeight);
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        float dw = newWidth - width, dh = newHeight - height;
        width = newWidth;
        height = newHeight;
        OnSizeChangedInternal();
        (this as UiComponent)?.FollowChildAnchors();
        ApplyOwnCentring();
        if (dependents is not null)
        {
            foreach (var dependent in dependents.ToArray())
            {
                dependent.FollowTarget(this, dw, dh);
            }
        }
        Dispatch(UiEventType.SizeChanged);
    }

    /// <summary>Makes this object follow <paramref name="target"/> (its parent or a sibling) as <paramref name="type"/> says.</summary>
    public void AddRelation(UiObject target, UiRelationType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        relations ??= new();
        if (relations.Contains((target, type)))
        {
            return;
        }
        relations.Add((target, type));
        target.dependents ??= new();
        if (!target.dependents.Contains(this))
        {
            target.dependents.Add(this);
        }
        if (type is UiRelationType.CentreX or UiRelationType.CentreY)
        {
            FollowTarget(target, 0, 0);
        }
    }

    public void RemoveRelations(UiObject target)
    {
        relations?.RemoveAll(r => r.Target == target);
        target.dependents?.Remove(this);
    }

    /// <summary>Moves this object into (x, y) of the stage, in stage units.</summary>
    public Vector2 LocalToStage(Vector2 local)
    {
        var t = StageTransform();
        return t.Apply(local);
    }

    public Vector2 StageToLocal(Vector2 stagePoint) => StageTransform().Inverse(stagePoint);

    /// <summary>This object's local space in the root's units (the stage's design units).</summary>
    public UiTransform StageTransform()
    {
        if (Parent is null || Parent is UiRoot)
        {
            var placed = PlacedOrigin;
            return new UiTransform(scaleX, scaleY, placed.X, placed.Y);
        }
        var parentTransform = Parent.StageTransform();
        var offset = Parent.ContentOffset;
        var origin = PlacedOrigin;
        return parentTransform.Child(origin.X + offset.X, origin.Y + offset.Y, scaleX, scaleY);
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Removes the object from its parent and drops its listeners; a disposed object is not used again.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        RemoveFromParent();
        foreach (var listener in listeners)
        {
            listener?.Clear();
        }
        if (relations is not null)
        {
            foreach (var (target, _) in relations)
            {
                target.dependents?.Remove(this);
            }
            relations = null;
        }
        dependents = null;
        Context.Transitions.StopAllOf(this);
    }

    /// <summary>Raises a non-travelling event on this object only.</summary>
    public void Dispatch(UiEventType type, object? data = null)
    {
        var listener = listeners[(int)type];
        if (listener is null || listener.IsEmpty)
        {
            return;
        }
        var e = Context.RentEvent();
        try
        {
            e.Reset(type, this, -1, default, data);
            listener.Invoke(e, capturePhase: false);
        }
        finally
        {
            Context.ReturnEvent(e);
        }
    }

    /// <summary>True for objects whose drawing is not bounded by their box (a skeleton drawn about a point), so a clipping
    /// parent does not skip them when the box itself lies outside the clip.</summary>
    public virtual bool PaintsOutsideBounds => false;

    /// <summary>Draws this object into the painter with the given transform (window pixels).</summary>
    protected internal virtual void Paint(UiPainter painter, in UiTransform transform)
    {
    }

    /// <summary>Whether a point in this object's local space hits it; components look at their children first.</summary>
    protected internal virtual UiObject? HitTest(Vector2 local) =>
        local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height ? this : null;

    /// <summary>Called after the size changed, before relations and listeners hear of it.</summary>
    protected virtual void OnSizeChangedInternal()
    {
    }

    /// <summary>Called once the object (or an ancestor) joined a stage, before its AddedToStage listeners run.</summary>
    protected virtual void OnEnterStage()
    {
    }

    protected virtual void OnLeaveStage()
    {
    }

    /// <summary>Joins or leaves a stage; raises AddedToStage or RemovedFromStage.</summary>
    internal virtual void SetStageRecursive(UiStage? stage)
    {
        if (Stage == stage)
        {
            return;
        }
        var old = Stage;
        Stage = stage;
        if (stage is not null)
        {
            OnEnterStage();
            Dispatch(UiEventType.AddedToStage);
        }
        else
        {
            old?.ForgetObject(this);
            OnLeaveStage();
            Dispatch(UiEventType.RemovedFromStage);
        }
    }

    private void FollowTarget(UiObject target, float dw, float dh)
    {
        if (relations is null)
        {
            return;
        }
        foreach (var (t, type) in relations)
        {
            if (t != target)
            {
                continue;
            }
            switch (type)
            {
                case UiRelationType.FollowSize:
                    SetSize(width + dw, height + dh);
                    break;
                case UiRelationType.FollowWidth:
                    SetSize(width + dw, height);
                    break;
                case UiRelationType.FollowHeight:
                    SetSize(width, height + dh);
                    break;
                case UiRelationType.CentreX:
                    x = TargetLeft(target) + (target.width - width) * 0.5f;
                    break;
                case UiRelationType.CentreY:
                    y = TargetTop(target) + (target.height - height) * 0.5f;
                    break;
            }
        }
    }

    private void ApplyOwnCentring()
    {
        if (relations is null)
        {
            return;
        }
        foreach (var (target, type) in relations)
        {
            if (type == UiRelationType.CentreX)
            {
                x = TargetLeft(target) + (target.width - width) * 0.5f;
            }
            else if (type == UiRelationType.CentreY)
            {
                y = TargetTop(target) + (target.height - height) * 0.5f;
            }
        }
    }

    // A parent's box starts at 0 in the child's coordinates; a sibling's at its own position.
    private float TargetLeft(UiObject target) => target == Parent ? 0 : target.x;

    private float TargetTop(UiObject target) => target == Parent ? 0 : target.y;

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
