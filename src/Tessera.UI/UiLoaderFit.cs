namespace Tessera.UI;

/// <summary>How a loader fits its content into its box (the content is centred).</summary>
public enum UiLoaderFit
{
    /// <summary>Natural size.</summary>
    None,
    /// <summary>Scaled to fit inside, keeping its shape.</summary>
    Fit,
    FitHeight,
    FitWidth,
    /// <summary>Stretched to the box.</summary>
    Stretch,
    /// <summary>Scaled to cover the box, keeping its shape (the excess is cut).</summary>
    Cover,
}
