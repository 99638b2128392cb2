using System.Numerics;
using Tessera.UI.Events;

namespace Tessera.UI;

/// <summary>A scrolling list of item objects made from one item resource and filled by <see cref="FillItem"/>.
/// In virtual mode only the items in view (and one more) exist; they are reused as the list scrolls.</summary>
public sealed class UiList : UiComponent, IUiTicker
{
    private readonly Stack<UiObject> pool = new();
    private readonly List<int> boundIndex = new();
    private int numItems;
    private bool isVirtual;
    private float scroll;
    private Vector2 itemSize;
    private bool itemSizeKnown;
    private int dragTouch = -1;
    private Vector2 dragStart;
    private float dragStartScroll;
    private bool dragging;
    private bool refreshQueued;
    private bool missingItemReported;

    public UiList(UiContext context) : base(context)
    {
        HitsEmptyArea = true;
        ClipChildren = true;
        OnTouchBegin.Add(e =>
        {
            dragTouch = e.TouchId;
            dragStart = e.Position;
            dragStartScroll = scroll;
            dragging = false;
        });
        OnTouchMove.Add(e =>
        {
            if (e.TouchId != dragTouch)
            {
                return;
            }
            var delta = StageToLocal(e.Position) - StageToLocal(dragStart);
            float along = Layout == UiListLayout.Column ? delta.Y : delta.X;
            if (!dragging && Math.Abs(along) > (e.Stage?.DragThreshold ?? 8f))
            {
                dragging = true;
                e.Stage?.CancelClick(e.TouchId);
            }
            if (dragging)
            {
                ScrollPosition = dragStartScroll - along;
            }
        });
        OnTouchEnd.Add(e =>
        {
            if (e.TouchId == dragTouch)
            {
                dragTouch = -1;
                dragging = false;
            }
        });
        Listener(UiEventType.MouseWheel).Add(e =>
        {
            ScrollPosition -= e.Delta * ScrollStep;
            e.StopPropagation();
        });
        OnClick.Add(e =>
        {
            for (var o = e.Target; o is not null; o = o.Parent)
            {
                if (o.Parent == this)
                {
                    Dispatch(UiEventType.ItemClick, o);
                    return;
                }
            }
        });
    }

    /// <summary>The item resource URL ("pkg://Package/Item") new items are made from.</summary>
    public string? ItemUrl { get; set; }

    /// <summary>Makes an item in code; used instead of <see cref="ItemUrl"/> when set.</summary>
    public Func<UiObject>? ItemFactory { get; set; }

    /// <summary>Fills item objects: called with the item index and the object showing it.</summary>
    public Action<int, UiObject>? FillItem { get; set; }

    public UiListLayout Layout { get; set; }

    /// <summary>Gap between items along the list, in units.</summary>
    public float ItemGap { get; set; }

    /// <summary>Units one wheel step scrolls.</summary>
    public float ScrollStep { get; set; } = 40;

    public UiEventListener OnItemClick => Listener(UiEventType.ItemClick);

    public bool IsVirtual => isVirtual;

    /// <summary>Makes the list virtual; only the items in view then exist as children.</summary>
    public void MakeVirtual()
    {
        if (isVirtual)
        {
            return;
        }
        isVirtual = true;
        RecycleChildren();
        Refresh();
    }

    public int ItemCount
    {
        get => numItems;
        set
        {
            numItems = Math.Max(0, value);
            if (isVirtual)
            {
                for (int i = 0; i < boundIndex.Count; i++)
                {
                    boundIndex[i] = -1; // every item is filled again for the new data
                }
            }
            Refresh();
        }
    }

    /// <summary>How far the content is scrolled, in units along the list; kept within the content.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set
        {
            float clamped = Math.Clamp(value, 0, MaxScroll);
            if (clamped == scroll)
            {
                return;
            }
            scroll = clamped;
            if (isVirtual)
            {
                Refresh();
            }
            Dispatch(UiEventType.Scroll);
        }
    }

    public float MaxScroll => Math.Max(0, ContentLength - ViewLength);

    /// <summary>Length of all items along the list.</summary>
    public float ContentLength
    {
        get
        {
            if (isVirtual)
            {
                EnsureItemSize();
                return numItems == 0 ? 0 : numItems * Step - ItemGap;
            }
            float length = 0;
            foreach (var child in Children)
            {
                length += (Layout == UiListLayout.Column ? child.Height : child.Width) + ItemGap;
            }
            return Children.Count == 0 ? 0 : length - ItemGap;
        }
    }

    public override Vector2 ContentOffset => Layout == UiListLayout.Column ? new Vector2(0, -scroll) : new Vector2(-scroll, 0);

    private float ViewLength => Layout == UiListLayout.Column ? Height : Width;

    private float Step => !itemSizeKnown ? 0 : (Layout == UiListLayout.Column ? itemSize.Y : itemSize.X) + ItemGap;

    /// <summary>The item index a child shows, or -1.</summary>
    public int ItemOfChild(int childIndex)
    {
        if (childIndex < 0 || childIndex >= NumChildren)
        {
            return -1;
        }
        return isVirtual ? boundIndex[childIndex] : childIndex;
    }

    /// <summary>The child showing an item, as a child index, or -1 when the item is not in view (virtual lists).</summary>
    public int ChildOfItem(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= numItems)
        {
            return -1;
        }
        return isVirtual ? boundIndex.IndexOf(itemIndex) : itemIndex < NumChildren ? itemIndex : -1;
    }

    /// <summary>Scrolls so that the item is in view.</summary>
    public void ScrollIntoView(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= numItems)
        {
            return;
        }
        float start, length;
        if (isVirtual)
        {
            start = itemIndex * Step;
            length = Step - ItemGap;
        }
        else
        {
            var child = GetChildAt(itemIndex);
            start = Layout == UiListLayout.Column ? child.Y : child.X;
            length = Layout == UiListLayout.Column ? child.Height : child.Width;
        }
        if (start < scroll)
        {
            ScrollPosition = start;
        }
        else if (start + length > scroll + ViewLength)
        {
            ScrollPosition = start + length - ViewLength;
        }
    }

    /// <summary>Fills the shown items again (after the data behind them changed).</summary>
    public void RefreshVirtualList()
    {
        for (int i = 0; i < boundIndex.Count; i++)
        {
            boundIndex[i] = -1;
        }
        Refresh();
    }

    /// <summary>Adds an item at the end (non-virtual lists); null when no item can be made.</summary>
    public UiObject? AddItem()
    {
        var item = GetFromPool();
        if (item is null)
        {
            return null;
        }
        AddChild(item);
        Arrange();
        return item;
    }

    public void RecycleChild(UiObject child)
    {
        if (RemoveChild(child) is not null)
        {
            pool.Push(child);
        }
    }

    public void RecycleChildren()
    {
        while (NumChildren > 0)
        {
            pool.Push(RemoveChildAt(NumChildren - 1));
        }
        boundIndex.Clear();
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        Context.RemoveTicker(this);
        while (pool.Count > 0)
        {
            pool.Pop().Dispose();
        }
        base.Dispose();
    }

    protected override void OnSizeChangedInternal()
    {
        if (isVirtual && !refreshQueued)
        {
            // Resizes come in pairs (width, height) during layout; refresh once on the next frame.
            refreshQueued = true;
            Context.AddTicker(this);
        }
    }

    void IUiTicker.Tick(float delta)
    {
        Context.RemoveTicker(this);
        refreshQueued = false;
        if (!IsDisposed)
        {
            scroll = Math.Clamp(scroll, 0, MaxScroll);
            Refresh();
        }
    }

    private void Refresh()
    {
        if (isVirtual)
        {
            RefreshVirtual();
            return;
        }
        while (NumChildren > numItems)
        {
            RecycleChild(GetChildAt(NumChildren - 1));
        }
        while (NumChildren < numItems && GetFromPool() is { } item)
        {
            AddChild(item);
        }
        for (int i = 0; i < NumChildren; i++)
        {
            FillItem?.Invoke(i, GetChildAt(i));
        }
        Arrange();
        scroll = Math.Clamp(scroll, 0, MaxScroll);
    }

    private void RefreshVirtual()
    {
        EnsureItemSize();
        scroll = Math.Clamp(scroll, 0, MaxScroll);
        int first = 0, last = -1;
        if (numItems > 0 && Step > 0)
        {
            first = Math.Clamp((int)(scroll / Step), 0, numItems - 1);
            last = Math.Min(numItems - 1, (int)((scroll + ViewLength) / Step));
        }
        // Keep the children that already show an index in range; reuse the others.
        var free = new Stack<UiObject>();
        for (int i = NumChildren - 1; i >= 0; i--)
        {
            int bound = boundIndex[i];
            if (bound < first || bound > last)
            {
                free.Push(GetChildAt(i));
            }
        }
        var wanted = new UiObject[Math.Max(0, last - first + 1)];
        var filled = new bool[wanted.Length];
        for (int i = 0; i < NumChildren; i++)
        {
            int bound = boundIndex[i];
            if (bound >= first && bound <= last && wanted[bound - first] is null)
            {
                wanted[bound - first] = GetChildAt(i);
                filled[bound - first] = true;
            }
        }
        for (int k = 0; k < wanted.Length; k++)
        {
            wanted[k] ??= free.Count > 0 ? free.Pop() : GetFromPool()!;
            if (wanted[k] is null)
            {
                Array.Resize(ref wanted, k);
                break;
            }
        }
        while (free.Count > 0)
        {
            RecycleChild(free.Pop());
        }
        boundIndex.Clear();
        for (int k = 0; k < wanted.Length; k++)
        {
            var item = wanted[k];
            if (item.Parent == this)
            {
                SetChildIndex(item, k);
            }
            else
            {
                AddChildAt(item, k);
            }
            boundIndex.Add(first + k);
        }
        for (int k = 0; k < wanted.Length; k++)
        {
            var item = wanted[k];
            float along = (first + k) * Step;
            if (Layout == UiListLayout.Column)
            {
                item.SetPosition(0, along);
            }
            else
            {
                item.SetPosition(along, 0);
            }
            if (!filled[k])
            {
                FillItem?.Invoke(first + k, item);
            }
        }
    }

    private void Arrange()
    {
        float along = 0;
        foreach (var child in Children)
        {
            if (Layout == UiListLayout.Column)
            {
                child.SetPosition(0, along);
                along += child.Height + ItemGap;
            }
            else
            {
                child.SetPosition(along, 0);
                along += child.Width + ItemGap;
            }
        }
    }

    private void EnsureItemSize()
    {
        if (itemSizeKnown)
        {
            return;
        }
        var sample = GetFromPool();
        if (sample is null)
        {
            return;
        }
        itemSize = new Vector2(sample.Width, sample.Height);
        itemSizeKnown = true;
        pool.Push(sample);
    }

    private UiObject? GetFromPool()
    {
        if (pool.Count > 0)
        {
            return pool.Pop();
        }
        UiObject? item = ItemFactory?.Invoke();
        if (item is null && ItemUrl is not null)
        {
            item = Context.Packages.CreateFromUrl(ItemUrl);
        }
        if (item is null && !missingItemReported)
        {
            missingItemReported = true;
            Context.Host.Log.Error($"UI list '{Name}' cannot make items: its item resource '{ItemUrl}' is not available.");
        }
        return item;
    }
}
