
namespace Tessera.UI.Packages;

public sealed class UiTransitionDescription
{
    public string Name { get; set; } = "";

    public List<UiTransitionItemDescription> Items { get; set; } = new();

    public int Line { get; set; }
}
