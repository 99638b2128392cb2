using Tessera.Engine.Content.Data;

namespace Tessera.UI.Text;

/// <summary>How a run of text looks.</summary>
public readonly record struct UiTextStyle(Color32 Color, int Size, bool Bold, bool Underline);
