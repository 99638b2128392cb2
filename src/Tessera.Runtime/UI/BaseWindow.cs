using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;
using Tessera.UI;
using Tessera.UI.Events;
using Tessera.UI.Layout;

namespace Tessera.Runtime.UI;

/// <summary>The base of every window the window manager opens: a content pane from a UI package, the layer root it is
/// shown in, and the life cycle initialise once, show, hide, close, with overridable steps.</summary>
/// <remarks>
/// Main thread only. <see cref="OnInit"/> runs once per window object, the first time it reaches the stage. A close
/// ends the object: <see cref="OnClose"/> runs, the window leaves its root and is disposed, and the removal runs
/// <see cref="Hide"/>, so a closed window reads as hidden and not closed afterwards (<see cref="IsDisposed"/> tells).
/// </remarks>
[LuaExport]
public class BaseWindow : UiWindow
{
    /// <summary>The separator of <see cref="GetUIObjectByPath"/>.</summary>
    public static readonly char pathSegChar = '/';

    private bool isClose;
    private bool isHide;

    /// <summary>Set by the manager when the window is made again from the history.</summary>
    public bool OpenFromClose;

    /// <summary>Runs when the show animation ("in") ends.</summary>
    [LuaHide]
    public Action? AfterPlayIn;

    private UiComponent? _frame;
    private UiComponent? _root;
    private UiComponent? _modalWaitPane;
    private UiObject? _closeButton;
    private UiObject? _dragArea;
    private UiObject? _contentArea;
    private bool _inited;
    private bool _loading;
    private readonly Action<UiEvent> closeClicked;
    private readonly Action<UiEvent> dragStarted;

    [LuaHide]
    public BaseWindow(string name) : base(RuntimeHost.Ui)
    {
        closeClicked = _ => Close();
        dragStarted = OnDragAreaStart;
        OnAddedToStage.Add(_ => Init());
        OnRemovedFromStage.Add(_ => Hide());
        Name = name;
    }

    public bool IsClose => isClose;

    public bool IsHide => isHide;

    /// <summary>Whether a touch on the window brings it to the front; starts as the toolkit's switch, which the manager turns off.</summary>
    public bool bringToFontOnClick
    {
        get => BringToFrontOnClick;
        set => BringToFrontOnClick = value;
    }

    public UiComponent? contentPane
    {
        get => ContentPane;
        set
        {
            if (ContentPane == value)
            {
                return;
            }
            ContentPane = value;
            if (value is not null)
            {
                value.Batching = true;
            }
            if (value?.GetChild("frame") is UiComponent frame)
            {
                _frame = frame;
                closeButton = frame.GetChild("closeButton");
                dragArea = frame.GetChild("dragArea");
                contentArea = frame.GetChild("contentArea");
            }
            else
            {
                _frame = null;
            }
        }
    }

    public UiComponent? frame => _frame;

    /// <summary>Clicking it closes the window straight away (<see cref="Close"/>), without the manager.</summary>
    public UiObject? closeButton
    {
        get => _closeButton;
        set
        {
            _closeButton?.OnClick.Remove(closeClicked);
            _closeButton = value;
            _closeButton?.OnClick.Add(closeClicked);
        }
    }

    /// <summary>Dragging it drags the whole window.</summary>
    public UiObject? dragArea
    {
        get => _dragArea;
        set
        {
            if (_dragArea == value)
            {
                return;
            }
            if (_dragArea is not null)
            {
                _dragArea.Draggable = false;
                _dragArea.OnDragStart.Remove(dragStarted);
            }
            _dragArea = value;
            if (value is null)
            {
                return;
            }
            if (value is UiGraph { HasShape: false, HeldObject: null } graph)
            {
                // An empty graph takes no touches; a transparent rectangle of its size makes it hit.
                graph.DrawRect(graph.Width, graph.Height, 0, default, default);
            }
            value.Draggable = true;
            value.OnDragStart.Add(dragStarted);
        }
    }

    public UiObject? contentArea
    {
        get => _contentArea;
        set => _contentArea = value;
    }

    /// <summary>An optional modal-wait pane; the window disposes it when it is attached nowhere.</summary>
    public UiComponent? modalWaitingPane
    {
        get => _modalWaitPane;
        protected set => _modalWaitPane = value;
    }

    /// <summary>While set, the first initialisation waits (a derived window still loading its content).</summary>
    protected bool loading
    {
        get => _loading;
        set => _loading = value;
    }

    /// <summary>The layer root the window is shown in.</summary>
    public UiComponent? root => _root;

    /// <summary>Shown on a parent.</summary>
    public bool isShowing => IsShowing;

    /// <summary>Shown and the last child of its parent.</summary>
    public bool isTop => IsTop;

    public UiComponent? createUIPage(string package, string com) => UIManager.Singleton.CreateUIPage(package, com, true);

    public void SetRoot(UiComponent? layerRoot) => _root = layerRoot;

    /// <summary>Runs <see cref="OnInit"/> the first time; nothing afterwards (nor while loading).</summary>
    public void Init()
    {
        if (_inited || _loading)
        {
            return;
        }
        _inited = true;
        OnInit();
    }

    public void Show()
    {
        if (_root is null)
        {
            Debugger.LogError("窗口root节点为空");
            return;
        }
        SetActive(true);
        Touchable = true;
        isClose = false;
        isHide = false;
        if (Parent != _root)
        {
            _root.AddChild(this);
        }
        EventDispatcher.Singleton.DispatchEvent(EventID.WindowOpen, Name);
        var pane = ContentPane;
        if (pane is not null)
        {
            pane.GetTransition("in")?.Play(AfterPlayIn);
            PlayIn(pane.GetChild("BlackBgAni"));
            PlayIn(pane.GetChild("AssetStripGrp") as UiComponent ?? pane.GetChild("AssetStrip"));
        }
        OnShown();
        if (pane is null || !Launch.HighQuality || GrabBloomBackdrop.Find() is not { } bloom)
        {
            return;
        }
        if (pane.GetChild("PopBg") is UiGraph popBg)
        {
            bloom.Activate();
            bloom.PairWith(popBg);
        }
        else if (UIManager.Singleton.IsFullScreenWindow(Name))
        {
            bloom.ResetAndDeactivate();
        }
    }

    private static void PlayIn(UiObject? child)
    {
        if (child is UiComponent component)
        {
            component.GetTransition("in")?.Play();
        }
    }

    public void Hide()
    {
        isClose = false;
        isHide = true;
        HideWindowImmediately(false);
        EventDispatcher.Singleton.DispatchEvent(EventID.WindowClose, Name);
        EventDispatcher.Singleton.DispatchEvent(EventID.GuideOnWindowClose, Name);
        OnHide();
    }

    public void Close()
    {
        if (IsDisposed)
        {
            return;
        }
        isClose = true;
        OnClose();
        HideWindowImmediately(true);
    }

    public void HideWindowImmediately(bool dispose)
    {
        if (dispose)
        {
            if (IsDisposed)
            {
                return;
            }
            Parent?.RemoveChild(this);
            Dispose();
            return;
        }
        Touchable = false;
        SetActive(false);
    }

    /// <summary>Places the window in the middle of its root; with <paramref name="restraint"/> it stays there when the root resizes.</summary>
    public void CenterOn(UiComponent? r, bool restraint)
    {
        var target = r ?? _root;
        if (target is null)
        {
            return;
        }
        SetPosition((int)((target.Width - Width) * 0.5f), (int)((target.Height - Height) * 0.5f));
        if (restraint)
        {
            AddRelation(target, UiRelationType.CentreX);
            AddRelation(target, UiRelationType.CentreY);
        }
    }

    /// <summary>The component at a path of child names below the content pane ("a/b"); empty segments are skipped.</summary>
    public UiComponent? GetUIObjectByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var current = ContentPane;
        foreach (var segment in path.Split(pathSegChar))
        {
            if (segment.Length == 0)
            {
                continue;
            }
            if (current?.GetChild(segment) is not UiComponent next)
            {
                Debugger.Log("不能找到ui对象,win name:" + Name + ",:" + path);
                return null;
            }
            current = next;
        }
        return current;
    }

    public virtual void HandleMessage(int msgId, object? para)
    {
    }

    protected virtual void OnInit()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnClose()
    {
    }

    public override void Dispose()
    {
        if (_modalWaitPane is { Parent: null } pane)
        {
            pane.Dispose();
        }
        base.Dispose();
    }

    private void OnDragAreaStart(UiEvent e)
    {
        e.PreventDefault();
        Stage?.StartDrag(this, e.TouchId);
    }
}
