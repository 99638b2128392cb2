namespace Tessera.UI;

/// <summary>A component that holds a content pane, takes the focus when touched and, when <see cref="BringToFrontOnClick"/> is set,
/// moves in front of its siblings on a touch.</summary>
public class UiWindow : UiComponent
{
    private UiComponent? contentPane;

    public UiWindow(UiContext context) : base(context)
    {
        Focusable = true;
        BringToFrontOnClick = context.BringWindowToFrontOnClick;
        OnTouchBegin.AddCapturing(_ =>
        {
            if (BringToFrontOnClick && Parent is not null)
            {
                BringToFront();
            }
        });
    }

    /// <summary>Starts as the context's switch at the time the window is made.</summary>
    public bool BringToFrontOnClick { get; set; }

    /// <summary>The window's content; setting it sizes the window to the pane and makes the pane follow the window's size.</summary>
    public UiComponent? ContentPane
    {
        get => contentPane;
        set
        {
            if (contentPane == value)
            {
                return;
            }
            if (contentPane is not null)
            {
                contentPane.RemoveRelations(this);
                RemoveChild(contentPane);
            }
            contentPane = value;
            if (value is not null)
            {
                AddChild(value);
                SetSize(value.Width, value.Height);
                value.AddRelation(this, Layout.UiRelationType.FollowSize);
            }
        }
    }

    /// <summary>Shown on a parent.</summary>
    public bool IsShowing => Parent is not null;

    /// <summary>Shown and the last child of its parent.</summary>
    public bool IsTop => Parent is not null && Parent.NumChildren > 0 && Parent.GetChildAt(Parent.NumChildren - 1) == this;

    public void BringToFront() => Parent?.SetChildIndex(this, Parent.NumChildren - 1);
}
