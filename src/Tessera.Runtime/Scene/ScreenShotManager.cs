using System.Collections;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;

namespace Tessera.Runtime.Scene;

/// <summary>Captures the screen into "ScreenShot.jpg" in the update root and a texture for the UI, and copies the picture
/// to the player's Pictures folder on request.</summary>
/// <remarks>
/// <para>The file holds PNG bytes under its .jpg name, as it always has. It is written atomically: a failed write logs
/// the path and the cause, the old file stays whole, and the texture and callback still come.</para>
/// <para>Kept as given: the names <c>StartScreenShoot</c>, <c>GetShoot</c>, <c>nTexture</c>, <c>funcIEnumerator</c> and the
/// log line "截屏了一张照片: {0}". The click camera is the object named "ClickCamera".</para>
/// </remarks>
[LuaExport]
public sealed class ScreenShotManager : Behaviour
{
    public const string FileName = "ScreenShot.jpg";
    public const int constX = 1334;
    public const int constY = 750;
    public const string ClickCameraName = "ClickCamera";

    private static ScreenShotManager? instance;

    [LuaHide]
    public ScreenShotManager()
    {
    }

    public static ScreenShotManager? Instance => instance;

    /// <summary>Where the last capture was written.</summary>
    public string path = "";

    /// <summary>The texture of the last capture, or null.</summary>
    public Texture2D? nTexture;

    /// <summary>Where <see cref="SavePngAndUpdate"/> copies the picture; the user's Pictures folder unless set.</summary>
    [LuaHide]
    public string? GalleryFolder { get; set; }

    /// <summary>Captures the screen at the end of this frame (its real size; the arguments are not used), then calls <paramref name="callBack"/>.</summary>
    public void StartScreenShoot(int width, int height, Action? callBack) => StartRoutine(funcIEnumerator(Capture(), callBack));

    public Texture2D? GetShoot() => nTexture;

    public string GetPhotoPath() => Path.Combine(IOTools.GetUpdateBasePath(), FileName);

    /// <summary>Copies the picture to the gallery as a dated .png, releases the texture and shows the click camera again.</summary>
    public void SavePngAndUpdate()
    {
        string folder = GalleryFolder ?? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (File.Exists(path) && !string.IsNullOrEmpty(folder))
        {
            string copy = Path.Combine(folder, $"Tessera-{DateTime.Now:yyyyMMdd-HHmmss}.png");
            try
            {
                Directory.CreateDirectory(folder);
                AtomicFile.WriteAllBytes(copy, File.ReadAllBytes(path));
                RuntimeHost.Log.Info("the screenshot is in the gallery: " + copy);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                RuntimeHost.Log.Error($"cannot copy the screenshot to {copy}: {ex.Message}");
            }
        }
        ClearTexture();
        HideOrShowBackGroundCamera(true);
    }

    public void HideOrShowBackGroundCamera(bool isShow) => Host.Scenes.Find(ClickCameraName)?.SetActive(isShow);

    public void ClearTexture() => nTexture = null;

    /// <summary>Runs <paramref name="routine"/> on this component.</summary>
    public void StartCoroutineFunc(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Runs <paramref name="func"/> to its end, then calls <paramref name="callback"/>.</summary>
    public IEnumerator funcIEnumerator(IEnumerator func, Action? callback)
    {
        while (func.MoveNext())
        {
            yield return func.Current;
        }
        callback?.Invoke();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator Capture()
    {
        path = GetPhotoPath();
        yield return new WaitForEndOfFrame();
        ImageData? shot = null;
        Host.Graphics.CaptureScreen(image => shot = image);
        // The capture is read after the frame is drawn: wait for it.
        while (shot is null)
        {
            yield return null;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(shot));
            RuntimeHost.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "截屏了一张照片: {0}", path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RuntimeHost.Log.Error($"cannot write the screenshot {path}: {ex.Message}");
        }
        nTexture = new Texture2D("ScreenShot", shot);
    }
}
