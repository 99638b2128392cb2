using Tessera.UI.Events;

namespace Tessera.UI;

/// <summary>A component that reacts to touches: its controller "button" shows the pages "normal", "pressed" (held or selected)
/// and "disabled" where the package has them, and its child "label" (see <see cref="TitleField"/>) shows <see cref="Title"/>.</summary>
public sealed class UiButton : UiComponent
{
    private bool selected;
    private bool pressed;
    private bool enabled = true;

    public UiButton(UiContext context) : base(context)
    {
        HitsEmptyArea = true;
        OnTouchBegin.Add(_ =>
        {
            if (enabled)
            {
                pressed = true;
                UpdateState();
            }
        });
        OnTouchEnd.Add(_ =>
        {
            pressed = false;
            UpdateState();
        });
        OnClick.Add(_ =>
        {
            if (!enabled)
            {
                return;
            }
            if (Mode == UiButtonMode.Toggle)
            {
                Selected = !Selected;
            }
            else if (Mode == UiButtonMode.Choice)
            {
                Selected = true;
            }
        });
    }

    public UiButtonMode Mode { get; set; }

    /// <summary>The name of the child text that shows <see cref="Title"/>.</summary>
    public string TitleField { get; set; } = "label";

    /// <summary>The text of the title child (empty when there is none).</summary>
    public string Title
    {
        get => (GetChild(TitleField) as UiTextField)?.Text ?? "";
        set
        {
            if (GetChild(TitleField) is UiTextField title)
            {
                title.Text = value;
            }
        }
    }

    public bool Selected
    {
        get => selected;
        set
        {
            if (selected == value)
            {
                return;
            }
            selected = value;
            UpdateState();
            Dispatch(UiEventType.Changed);
        }
    }

    /// <summary>A disabled button takes no touches and shows its "disabled" page.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            Touchable = value;
            pressed = false;
            UpdateState();
        }
    }

    public bool IsPressed => pressed;

    private void UpdateState()
    {
        var controller = GetController("button");
        if (controller is null)
        {
            return;
        }
        string page = !enabled && controller.Pages.Contains("disabled") ? "disabled" : pressed || selected ? "pressed" : "normal";
        controller.CurrentPage = page;
    }
}
