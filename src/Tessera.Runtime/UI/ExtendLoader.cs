using System.Collections;
using StbImageSharp;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.UI;

/// <summary>The loader class of every loader in the UI: it shows pictures given by http(s) address, from the update root
/// when a copy is there, else downloaded (and kept in the update root for next time).</summary>
/// <remarks>
/// Main thread only. Only PNG and JPEG pictures within <see cref="MaxBytes"/> and <see cref="MaxSide"/> are shown. The
/// copy's file name is the address's last segment without its query, percent-decoded; a name that is not plain
/// ([A-Za-z0-9._-], no leading '.', at most 100 characters, ending .png, .jpg or .jpeg) is shown but not kept. Copies are
/// written whole or not at all. A picture reaches the loader only while the loader still asks for that address.
/// </remarks>
public sealed class ExtendLoader : UiLoader
{
    /// <summary>Largest picture file accepted, in bytes.</summary>
    public static long MaxBytes = 8 * 1024 * 1024;

    /// <summary>Largest width or height accepted, in pixels.</summary>
    public static int MaxSide = 4096;

    /// <summary>Seconds before a download gives up.</summary>
    public const int TimeoutSeconds = 30;

    private const int MaxNameLength = 100;

    public ExtendLoader(UiContext context) : base(context)
    {
    }

    protected override void LoadExternal()
    {
        string url = Url ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(url, "only http and https addresses are loaded");
            return;
        }
        string? cacheName = CacheName(uri);
        if (cacheName is not null && IOTools.IsResInUpdateDir(cacheName, "", false))
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(IOTools.updateResBasePath + cacheName);
            }
            catch (IOException ex)
            {
                Fail(url, ex.Message);
                return;
            }
            if (Decode(bytes, out var image, out var cause))
            {
                Complete(url, image!);
                return;
            }
            Debugger.LogWarning($"load {url}: the kept copy {cacheName} is not a picture ({cause}); downloading again");
        }
        var request = RuntimeHost.Current.Web.Get(url);
        request.Timeout = TimeoutSeconds;
        request.MaxBytes = MaxBytes;
        request.Send();
        var routine = Download(request, url, cacheName);
        if (CoroutineManager.Singleton is not { } scheduler || scheduler.AddCoroutine(routine) < 0)
        {
            RuntimeHost.Current.StartRoutine(routine);
        }
    }

    private IEnumerator Download(WebRequest request, string url, string? cacheName)
    {
        using (request)
        {
            while (!request.IsDone)
            {
                yield return null;
            }
            if (request.Result != WebRequestResult.Success)
            {
                Fail(url, request.Error ?? request.Result.ToString());
                yield break;
            }
            var bytes = request.Data ?? [];
            if (!Decode(bytes, out var image, out var cause))
            {
                Fail(url, cause);
                yield break;
            }
            if (cacheName is not null)
            {
                IOTools.writeFileToUpdateDir(cacheName, bytes);
            }
            Complete(url, image!);
        }
    }

    private void Complete(string url, ImageData image)
    {
        if (IsDisposed || string.IsNullOrEmpty(Url) || Url != url)
        {
            return; // the loader asks for something else by now
        }
        OnExternalLoadSuccess(new UiTexture(url, image));
    }

    private void Fail(string url, string cause)
    {
        Debugger.LogError("load " + url + " failed: " + cause);
        if (!IsDisposed && Url == url)
        {
            OnExternalLoadFailed();
        }
    }

    /// <summary>The file name a download of this address is kept under, or null when it is not kept.</summary>
    internal static string? CacheName(Uri uri)
    {
        string path = uri.AbsolutePath;
        int slash = path.LastIndexOf('/');
        string segment = slash >= 0 ? path[(slash + 1)..] : path;
        string name;
        try
        {
            name = Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (name.Length is 0 or > MaxNameLength || name[0] == '.')
        {
            return null;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return null;
            }
        }
        return name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) ? name : null;
    }

    /// <summary>Decodes a PNG or JPEG picture within the limits; the header is read first so a crafted size cannot ask for gigabytes.</summary>
    internal static bool Decode(byte[] bytes, out ImageData? image, out string cause)
    {
        image = null;
        bool png = bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G';
        bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg)
        {
            cause = "not a PNG or JPEG picture";
            return false;
        }
        if (bytes.Length > MaxBytes)
        {
            cause = $"{bytes.Length} bytes, more than {MaxBytes}";
            return false;
        }
        try
        {
            using (var header = new MemoryStream(bytes))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } size)
                {
                    cause = "the picture's header cannot be read";
                    return false;
                }
                if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
                {
                    cause = $"{size.Width} x {size.Height} pixels, more than {MaxSide} a side";
                    return false;
                }
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            image = new ImageData(result.Width, result.Height, result.Data);
            cause = "";
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or IOException)
        {
            cause = "the picture cannot be decoded: " + ex.Message;
            return false;
        }
    }
}
