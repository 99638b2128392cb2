namespace Tessera.UI.Packages;

/// <summary>Package item addresses: "pkg://Package/Item".</summary>
public static class UiUrl
{
    public const string Prefix = "pkg://";

    public static string Make(string package, string item) => Prefix + package + "/" + item;

    /// <summary>Splits "pkg://Package/Item"; false for anything else (no package, no item, more slashes).</summary>
    public static bool TryParse(string? url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        var rest = url.AsSpan(Prefix.Length);
        int slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1 || rest[(slash + 1)..].Contains('/'))
        {
            return false;
        }
        package = rest[..slash].ToString();
        item = rest[(slash + 1)..].ToString();
        return true;
    }

    /// <summary>An address the loader class may fetch: http or https with a host.</summary>
    public static bool IsExternal(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
