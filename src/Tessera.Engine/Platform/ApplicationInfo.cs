namespace Tessera.Engine.Platform;

/// <summary>Facts about the running application and the few things it can ask of its platform.</summary>
public sealed class ApplicationInfo
{
    public ApplicationInfo(RuntimePlatform platform, string version, string installDirectory, string dataDirectory)
    {
        Platform = platform;
        Version = version;
        InstallDirectory = installDirectory;
        DataDirectory = dataDirectory;
    }

    public RuntimePlatform Platform { get; }

    public string Version { get; }

    /// <summary>The folder the client was installed to (read-only content lives beside it).</summary>
    public string InstallDirectory { get; }

    /// <summary>The writable per-user folder (XDG data home on Linux).</summary>
    public string DataDirectory { get; }

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True once <see cref="Quit"/> was asked for; the host ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Addresses handed to <see cref="OpenUrl"/>, newest last.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>Hands an address to the desktop; set by the backend, recorded only when none is set.</summary>
    public Action<string>? UrlOpener { get; set; }

    private readonly List<string> openedUrls = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"Only http and https addresses can be opened, not '{url}'.", nameof(url));
        }
        openedUrls.Add(uri.AbsoluteUri);
        UrlOpener?.Invoke(uri.AbsoluteUri);
    }

    /// <summary>The per-user data folder: $XDG_DATA_HOME or ~/.local/share, plus the application name.</summary>
    public static string DefaultDataDirectory(string applicationName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, applicationName);
    }
}
