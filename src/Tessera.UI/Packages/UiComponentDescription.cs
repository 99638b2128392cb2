namespace Tessera.UI.Packages;

/// <summary>A component of a package: its kind, size, switches, controllers, transitions and children.</summary>
public sealed class UiComponentDescription
{
    public string Name { get; set; } = "";

    /// <summary>"component", "button", "progressbar", "slider" or "window".</summary>
    public string Extends { get; set; } = "component";

    public float Width { get; set; }

    public float Height { get; set; }

    public bool HitsEmptyArea { get; set; }

    public bool Clip { get; set; }

    public bool Batching { get; set; }

    /// <summary>For buttons: the child text that shows the title (default "label").</summary>
    public string? TitleField { get; set; }

    public List<UiControllerDescription> Controllers { get; set; } = new();

    public List<UiTransitionDescription> Transitions { get; set; } = new();

    public List<UiNodeDescription> Children { get; set; } = new();

    public int Line { get; set; }
}
