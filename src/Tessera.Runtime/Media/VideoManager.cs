using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Engine.Video;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Text;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.Media;

/// <summary>Plays video clips into UI loaders: one player a loader, drawing into a temporary render texture the loader shows once the clip is prepared.</summary>
/// <remarks>
/// <para>Main thread only. Clip names compare lower-cased, as every resource name does, so "Intro" and "intro" are one clip.</para>
/// <para>Kept safe where the plain bookkeeping would go wrong: a clip is unloaded when its last loader stops (not while
/// another loader plays it); a preloaded clip that was unloaded meanwhile is loaded again rather than handed out; the end
/// of a non-looping clip stops only the entry that ended, so an end callback that starts a new video on the same loader
/// keeps it; a decoding error is logged ("[VideoPlayer] Play Movie Error: " and the cause) and the game goes on.</para>
/// </remarks>
public sealed class VideoManager
{
    private static VideoManager? instance;

    static VideoManager()
    {
        SingletonResets.Register(static () => instance = null);
    }

    /// <summary>One entry per loader playing or paused, by the loader's id.</summary>
    public readonly Dictionary<uint, VideoLoaderInfo> _rtInfos = new();

    /// <summary>Preloaded clips by lower-cased name.</summary>
    public readonly Dictionary<string, VideoClip> _clips = new(StringComparer.Ordinal);

    /// <summary>The shared manager, made on first use.</summary>
    public static VideoManager Instance => instance ??= new VideoManager();

    /// <summary>Loads a clip now and keeps it for a later <see cref="PlayVideo"/>.</summary>
    public void PreLoadVideo(string videoName)
    {
        var key = StringExt.toLower(videoName) ?? "";
        if (_clips.TryGetValue(key, out var kept) && !kept.IsUnloaded)
        {
            return;
        }
        if (ResHelper.LoadVideo(videoName) is not VideoClip clip)
        {
            Debugger.LogError("Video:" + videoName + " not found");
            return;
        }
        _clips[key] = clip;
    }

    /// <summary>Plays a clip into a loader; the same clip again only resumes it, another one replaces it (without its callback).</summary>
    /// <param name="callBack">Called at each end of a looping clip, or once at the end of another (which then stops).</param>
    /// <param name="startPlay">Called when the clip is prepared and starts.</param>
    public void PlayVideo(UiLoader loader, string videoName, Action? callBack, Action? startPlay, bool loop)
    {
        var key = StringExt.toLower(videoName) ?? "";
        if (_rtInfos.TryGetValue(loader.Id, out var current))
        {
            if (StringExt.toLower(current.Player.Clip?.Name) == key)
            {
                current.Player.Play();
                return;
            }
            StopVideo(loader, false);
        }
        VideoClip? clip = null;
        if (_clips.TryGetValue(key, out var preloaded))
        {
            if (preloaded.IsUnloaded)
            {
                _clips.Remove(key);
            }
            else
            {
                clip = preloaded;
            }
        }
        clip ??= ResHelper.LoadVideo(videoName) as VideoClip;
        if (clip is null)
        {
            Debugger.LogError("Video:" + videoName + " not found");
            return;
        }
        var host = RuntimeHost.Current;
        var playerObject = host.CreateObject("VideoPlayer");
        var player = playerObject.AddComponent<VideoPlayer>();
        var info = new VideoLoaderInfo(player, host.Graphics.TemporaryTextures.GetTemporary(clip.Width, clip.Height), callBack, loader);
        _rtInfos[loader.Id] = info;
        player.IsLooping = loop;
        player.PlayOnAwake = false;
        player.WaitForFirstFrame = false;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.TargetTexture = info.RT;
        player.Clip = clip;
        player.Prepared += _ =>
        {
            startPlay?.Invoke();
            player.Play();
            loader.Texture = new UiTexture(clip.Name, info.RT, info.RT.Width, info.RT.Height);
        };
        player.LoopPointReached += _ =>
        {
            info.Callback?.Invoke();
            if (!loop && _rtInfos.TryGetValue(loader.Id, out var now) && ReferenceEquals(now, info))
            {
                StopVideo(loader, false);
            }
        };
        player.ErrorReceived += (_, cause) => RuntimeHost.Log.Error("[VideoPlayer] Play Movie Error: " + cause);
        player.Prepare();
    }

    /// <summary>Stops a loader's video: its texture goes back to the pool, its clip is unloaded when no other loader plays it.</summary>
    public void StopVideo(UiLoader loader, bool runCallback)
    {
        if (!_rtInfos.Remove(loader.Id, out var info))
        {
            return;
        }
        var clip = info.Player.Clip;
        var key = StringExt.toLower(clip?.Name) ?? "";
        _clips.Remove(key);
        info.Player.Stop();
        loader.Texture = null;
        loader.Url = null;
        RuntimeHost.Current.Graphics.TemporaryTextures.ReleaseTemporary(info.RT);
        if (clip is not null && !_rtInfos.Values.Any(other => ReferenceEquals(other.Player.Clip, clip)))
        {
            ResHelper.UnloadVideo(clip);
        }
        if (runCallback)
        {
            info.Callback?.Invoke();
        }
        RuntimeHost.Current.Destroy(info.Player.SceneObject);
    }

    /// <summary>A loader's video: its player (on its own "VideoPlayer" object), its render texture and its end callback.</summary>
    public sealed class VideoLoaderInfo(VideoPlayer player, RenderTexture rt, Action? callback, UiLoader loader)
    {
        public VideoPlayer Player { get; } = player;

        public RenderTexture RT { get; } = rt;

        public Action? Callback { get; } = callback;

        public UiLoader Loader { get; } = loader;
    }
}
