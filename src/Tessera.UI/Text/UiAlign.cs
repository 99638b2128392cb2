/*
 * Lists three horizontal placements, with Left as the default value.
 */
namespace Tessera.UI.Text;

public enum UiAlign
{
    Left,
    Center,
    Right,
}
