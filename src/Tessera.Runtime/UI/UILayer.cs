using Tessera.Lua;

namespace Tessera.Runtime.UI;

/// <summary>The nine window layers, bottom to top; the names are also the names of the layer components in "Base".</summary>
[LuaExport]
public enum UILayer
{
    Bottom = 0,
    MainUI = 1,
    HUD = 2,
    HUD1 = 3,
    Popup = 4,
    Notice = 5,
    Guide = 6,
    Loading = 7,
    God = 8,
}
