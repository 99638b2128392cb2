using Tessera.UI.Transitions;

namespace Tessera.UI.Packages;

public sealed class UiTransitionItemDescription
{
    /// <summary>The child's name; empty for the component itself.</summary>
    public string Target { get; set; } = "";

    public UiTransitionProperty Property { get; set; }

    public float Time { get; set; }

    public float Duration { get; set; }

    public float From { get; set; }

    public float To { get; set; }

    public UiEase Ease { get; set; }

    public int Line { get; set; }
}
