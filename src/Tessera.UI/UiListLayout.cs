namespace Tessera.UI;

public enum UiListLayout
{
    /// <summary>Items top to bottom; scrolls vertically.</summary>
    Column,
    /// <summary>Items left to right; scrolls horizontally.</summary>
    Row,
}
