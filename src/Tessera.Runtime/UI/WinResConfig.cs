namespace Tessera.Runtime.UI;

/// <summary>The runtime's own windows of the update flow.</summary>
public static class WinResConfig
{
    public static readonly PackageComNamePair downloadWindow = new("CSDownloadWindow", "ResDownload", "ResDownload");

    public static readonly PackageComNamePair updateWindow = new("CSUpdateWindow", "ResDownload", "UpdateWindow");

    public static readonly PackageComNamePair appDownloadWindow = new("CSAppDownloadWindow", "ResDownload", "UpdateWindow");
}
