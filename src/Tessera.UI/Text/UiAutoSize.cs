namespace Tessera.UI.Text;

/// <summary>How a text field sizes itself to its text.</summary>
public enum UiAutoSize
{
    /// <summary>Keeps its size; the text wraps at the width.</summary>
    None,
    /// <summary>Becomes as wide and as high as the text (no wrapping).</summary>
    Fit,
    /// <summary>Keeps its width, wraps, and becomes as high as the text.</summary>
    FitHeight,
}
