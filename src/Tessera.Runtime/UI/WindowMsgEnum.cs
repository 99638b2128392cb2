using Tessera.Lua;

namespace Tessera.Runtime.UI;

/// <summary>Message ids sent to the update windows through <see cref="UIManager.SendWindowMessage"/>.</summary>
[LuaExport]
public static class WindowMsgEnum
{
    public const int downloadWindow_INIT = 1;
    public const int downloadWindow_TIMEOUT = 2;
    public const int downloadWindow_FAIL = 3;
    public const int downloadWindow_APP_UPDATE = 10;
    public const int downloadWindow_DOWNLOADING = 11;
    public const int updateWindow_TotalSize = 21;
}
