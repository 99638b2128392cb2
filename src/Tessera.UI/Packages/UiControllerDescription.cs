namespace Tessera.UI.Packages;

public sealed class UiControllerDescription
{
    public string Name { get; set; } = "";

    public List<string> Pages { get; set; } = new();

    public int Selected { get; set; }

    public int Line { get; set; }
}
