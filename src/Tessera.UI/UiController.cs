using Tessera.UI.Events;

namespace Tessera.UI;

/// <summary>A named switch with pages; objects that show only on some pages follow it, and a Changed event reports each change.</summary>
public sealed class UiController
{
    private readonly List<string> pages;
    private int selectedIndex;

    public UiController(string name, IEnumerable<string> pageNames)
    {
        Name = name;
        pages = pageNames.ToList();
        selectedIndex = pages.Count > 0 ? 0 : -1;
    }

    public string Name { get; }

    public UiComponent? Owner { get; internal set; }

    public IReadOnlyList<string> Pages => pages;

    public int PreviousIndex { get; private set; } = -1;

    /// <summary>Raised after the page changed; the argument is the controller.</summary>
    public event Action<UiController>? Changed;

    public int CurrentIndex
    {
        get => selectedIndex;
        set
        {
            if (value < -1 || value >= pages.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller '{Name}' has {pages.Count} pages.");
            }
            if (value == selectedIndex)
            {
                return;
            }
            PreviousIndex = selectedIndex;
            selectedIndex = value;
            Changed?.Invoke(this);
            Owner?.Dispatch(UiEventType.Changed, this);
        }
    }

    /// <summary>The name of the selected page; setting an unknown name changes nothing.</summary>
    public string? CurrentPage
    {
        get => selectedIndex >= 0 ? pages[selectedIndex] : null;
        set
        {
            int index = value is null ? -1 : pages.IndexOf(value);
            if (index >= 0)
            {
                CurrentIndex = index;
            }
        }
    }
}
