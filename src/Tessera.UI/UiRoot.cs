namespace Tessera.UI;

/// <summary>The top of a stage's tree: as large as the window in design units, scaled so the design resolution fits the window.</summary>
public sealed class UiRoot : UiComponent
{
    internal UiRoot(UiContext context) : base(context)
    {
        Name = "UiRoot";
    }

    /// <summary>Window pixels per design unit.</summary>
    public float ContentScale => ScaleX;
}
