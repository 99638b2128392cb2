using System.Globalization;
using System.Text;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Input;
using Tessera.UI.Events;
using Tessera.UI.Rendering;
using Tessera.UI.Text;

namespace Tessera.UI;

/// <summary>A one-line (or wrapping) text the player types into while it has the stage's focus: typed characters are added,
/// Backspace removes the last character, Enter raises Submit, Ctrl+V pastes; Changed follows every edit.</summary>
public sealed class UiInputText : UiTextField, IUiTicker
{
    private float caretTime;

    public UiInputText(UiContext context) : base(context)
    {
        Focusable = true;
        AutoSize = UiAutoSize.None;
        SingleLine = true;
        OnFocusIn.Add(_ =>
        {
            caretTime = 0;
            Context.AddTicker(this);
        });
        OnFocusOut.Add(_ => Context.RemoveTicker(this));
    }

    /// <summary>Most characters (text elements) the text may hold; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public bool Editable { get; set; } = true;

    /// <summary>Shows one dot per character instead of the text.</summary>
    public bool Password { get; set; }

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public Color32 PlaceholderColor { get; set; } = new(128, 128, 128, 255);

    public bool IsFocused => Stage is not null && Stage.Focus == this;

    protected override string DisplayText =>
        Text.Length == 0 ? Placeholder : Password ? new string('*', new StringInfo(Text).LengthInTextElements) : Text;

    protected override Color32 DisplayColor => Text.Length == 0 ? PlaceholderColor : Color;

    /// <summary>Applies typed text as if it came from the keyboard (what the frame's input does).</summary>
    public void TypeText(string typed)
    {
        if (!Editable || string.IsNullOrEmpty(typed))
        {
            return;
        }
        var sb = new StringBuilder(Text);
        int length = new StringInfo(Text).LengthInTextElements;
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            if (element.Length == 1 && char.IsControl(element[0]))
            {
                continue;
            }
            if (MaxLength > 0 && length >= MaxLength)
            {
                break;
            }
            sb.Append(element);
            length++;
        }
        SetTextFromInput(sb.ToString());
    }

    /// <summary>Removes the last character (a whole text element, so a surrogate pair or an accent goes at once).</summary>
    public void DeleteBackward()
    {
        if (!Editable || Text.Length == 0)
        {
            return;
        }
        var info = new StringInfo(Text);
        SetTextFromInput(info.SubstringByTextElements(0, info.LengthInTextElements - 1));
    }

    void IUiTicker.Tick(float delta)
    {
        if (!IsFocused || IsDisposed)
        {
            Context.RemoveTicker(this);
            return;
        }
        caretTime += delta;
        var input = Context.Host.Input;
        if (input.GetKeyDown(KeyCode.Backspace))
        {
            DeleteBackward();
        }
        if (input.GetKey(KeyCode.LeftControl) && input.GetKeyDown(KeyCode.V))
        {
            TypeText(Context.Host.Clipboard.GetText());
        }
        else if (input.TypedText.Length > 0)
        {
            TypeText(input.TypedText);
        }
        if (input.GetKeyDown(KeyCode.Enter))
        {
            Dispatch(UiEventType.Submit);
        }
    }

    protected override void PaintExtras(UiPainter painter, in UiTransform transform, float endX, float baseline)
    {
        if (!IsFocused || (int)(caretTime * 2) % 2 == 1)
        {
            return;
        }
        float x = Text.Length == 0 ? Align switch { UiAlign.Center => Width / 2, UiAlign.Right => Width - 2, _ => 0 } : endX;
        float height = FontSize;
        float top = VerticalAlign == UiVerticalAlign.Middle ? (Height - height) / 2 : 0;
        UiDraw.Solid(painter, Context.SolidTexture, transform, x + 1, top, 2, height, Color);
    }

    private void SetTextFromInput(string value)
    {
        if (value == Text)
        {
            return;
        }
        Text = value;
        caretTime = 0;
        Dispatch(UiEventType.Changed);
    }
}
