using Tessera.Lua;

namespace Tessera.Runtime.Script;

/// <summary>The integer event ids shared by the runtime and the scripts; the values (and their gaps) are fixed.</summary>
[LuaExport]
public static class EventID
{
    public const int OnNetConnect = 0;
    public const int OnNetConnectErr = 1;
    public const int OnNetDisConnect = 2;
    public const int OnNetworkStateChange = 10;

    /// <summary>The download of changed files begins; parameter: the total to download, as decimal text.</summary>
    public const int OnBeginDownloadResFiles = 100;

    /// <summary>A file has been downloaded; parameter: its size in bytes, as decimal text.</summary>
    public const int OnResFileDownloaded = 101;

    /// <summary>A file is downloading; parameter: "received|size" in decimal.</summary>
    public const int OnResFileDownloading = 102;

    /// <summary>A window is shown; parameter: the window's name.</summary>
    public const int WindowOpen = 1000;
    public const int GuideOnWindowOpen = 1001;

    /// <summary>A window is hidden; parameter: the window's name.</summary>
    public const int WindowClose = 1002;

    /// <summary>Right after <see cref="WindowClose"/>; parameter: the window's name.</summary>
    public const int GuideOnWindowClose = 1003;
    public const int ChannelInitCMP = 1004;
    public const int ChannelInitFail = 1005;
    public const int ChannelLoginCMP = 1006;
    public const int ChannelLoginFail = 1007;
    public const int ChannelLogoutCMP = 1008;
}
