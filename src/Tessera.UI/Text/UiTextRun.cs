namespace Tessera.UI.Text;

/// <summary>A stretch of text with one style.</summary>
public readonly record struct UiTextRun(string Text, UiTextStyle Style);
