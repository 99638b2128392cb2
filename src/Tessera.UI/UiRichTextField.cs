using Tessera.UI.Text;

namespace Tessera.UI;

/// <summary>A text field whose text carries markup for colour, size, bold and underline (see <see cref="UiRichTextParser"/>).</summary>
public sealed class UiRichTextField : UiTextField
{
    public UiRichTextField(UiContext context) : base(context)
    {
        AutoSize = UiAutoSize.FitHeight;
    }

    protected override void BuildRuns(List<UiTextRun> target, string source, UiTextStyle baseStyle) =>
        target.AddRange(UiRichTextParser.Parse(source, baseStyle));
}
