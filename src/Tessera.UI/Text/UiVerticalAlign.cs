/*
 * Lists three vertical placements, with Top as the default value.
 */
namespace Tessera.UI.Text;

public enum UiVerticalAlign
{
    Top,
    Middle,
    Bottom,
}
