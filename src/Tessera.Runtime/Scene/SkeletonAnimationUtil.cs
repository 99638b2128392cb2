using System.Globalization;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Skeleton;
using Tessera.Skeleton.UI;

namespace Tessera.Runtime.Scene;

/// <summary>How the scripts play, queue, skin, flip, tint and query the skeleton of a scene object.</summary>
/// <remarks>
/// <para>Every operation takes the scene object that carries the <see cref="SkeletonPlayer"/>; a missing object or player
/// does nothing and gives null, 0 or false. An unknown animation, skin or expression, or a negative track, is logged by
/// name and changes nothing.</para>
/// <para>Kept as given: the names <c>IsContainStatue</c>, <c>statue_name</c>, <c>is_loop</c>, <c>onlyRGBLarge</c>.</para>
/// </remarks>
[LuaExport]
public static class SkeletonAnimationUtil
{
    /// <summary>Plays <paramref name="animName"/> on <paramref name="track"/>. Without <paramref name="onComplete"/>, the animation
    /// already playing is left running; with it, a clip that does not loop calls it once at its end. An unknown name calls
    /// it at once with null.</summary>
    /// <param name="mixDuration">The mix in seconds as text ("0.3"), or null for the pair's or default mix.</param>
    /// <param name="updateNow">Has no effect.</param>
    public static TrackEntry? SetAnimation(SceneObject? sa, int track, string? animName, bool is_loop, Action<TrackEntry?>? onComplete, bool updateNow, string? mixDuration, float timeScale)
    {
        if (Player(sa) is not { } player || animName is null || !CheckTrack(track, nameof(SetAnimation)))
        {
            return null;
        }
        if (onComplete is null && player.State.GetCurrent(track)?.Animation.Name == animName)
        {
            return null;
        }
        if (player.Data!.FindAnimation(animName) is null)
        {
            RuntimeHost.Log.Warning($"SetAnimation: skeleton '{player.Data.Name}' has no animation '{animName}'");
            onComplete?.Invoke(null);
            return null;
        }
        player.TimeScale = float.IsFinite(timeScale) ? timeScale : 1;
        var entry = player.State.SetAnimation(track, animName, is_loop);
        if (mixDuration is not null)
        {
            if (float.TryParse(mixDuration, NumberStyles.Float, CultureInfo.InvariantCulture, out float mix) && float.IsFinite(mix) && mix >= 0)
            {
                entry.MixDuration = mix;
            }
            else
            {
                RuntimeHost.Log.Warning($"SetAnimation: mix '{mixDuration}' is not a number of seconds 0 or more; the default mix is kept");
            }
        }
        if (onComplete is not null && !is_loop)
        {
            entry.completeAction = e => onComplete(e);
            entry.Complete += OnComplete;
        }
        return entry;
    }

    /// <summary>Queues <paramref name="animName"/> <paramref name="delay"/> seconds after the track's last entry; <paramref name="onComplete"/>
    /// runs at the first completion of any entry of the skeleton, once.</summary>
    public static TrackEntry? AddAnimation(SceneObject? sa, int track, string? animName, bool is_loop, int delay, Action<TrackEntry?>? onComplete)
    {
        if (Player(sa) is not { } player || animName is null || !CheckTrack(track, nameof(AddAnimation)))
        {
            return null;
        }
        if (player.Data!.FindAnimation(animName) is null)
        {
            RuntimeHost.Log.Warning($"AddAnimation: skeleton '{player.Data.Name}' has no animation '{animName}'");
            return null;
        }
        var entry = player.State.AddAnimation(track, animName, is_loop, delay);
        CompleteOnce(player.State, onComplete);
        return entry;
    }

    /// <summary>Runs the entry's <see cref="TrackEntry.completeAction"/> once and takes itself off the entry.</summary>
    public static void OnComplete(TrackEntry trackEntry)
    {
        if (trackEntry.completeAction is { } action)
        {
            trackEntry.completeAction = null;
            trackEntry.Complete -= OnComplete;
            action(trackEntry);
        }
    }

    public static void AddCompleteEvent(SceneObject? sa)
    {
        if (Player(sa) is { } player)
        {
            player.State.Complete += OnComplete;
        }
    }

    public static void RemoveCompleteEvent(SceneObject? sa)
    {
        if (Player(sa) is { } player)
        {
            player.State.Complete -= OnComplete;
        }
    }

    public static void AddEvent(SceneObject? sa, Action<TrackEntry, SkeletonEvent>? eventCallBack)
    {
        if (Player(sa) is { } player && eventCallBack is not null)
        {
            player.State.Event += eventCallBack;
        }
    }

    public static void RemoveEvent(SceneObject? sa, Action<TrackEntry, SkeletonEvent>? eventCallBack)
    {
        if (Player(sa) is { } player && eventCallBack is not null)
        {
            player.State.Event -= eventCallBack;
        }
    }

    /// <summary>Removes every handler of the skeleton's state.</summary>
    public static void ClearAllEvent(SceneObject? sa) => Player(sa)?.State.clearEvent();

    /// <summary>Changes the skin by name and puts every slot back to its setup attachment; nothing for an empty name.</summary>
    public static void SetSkin(SceneObject? go, string? skin)
    {
        if (string.IsNullOrEmpty(skin) || Skeleton(go) is not { } skeleton)
        {
            return;
        }
        if (!skeleton.SetSkin(skin))
        {
            RuntimeHost.Log.Warning($"SetSkin: skeleton '{skeleton.Data.Name}' has no skin '{skin}'");
            return;
        }
        skeleton.SetSlotsToSetupPose();
        Player(go)?.Refresh();
    }

    public static void SetExpression(SceneObject? go, string? expression)
    {
        if (string.IsNullOrEmpty(expression) || Skeleton(go) is not { } skeleton)
        {
            return;
        }
        if (!skeleton.SetExpression(expression))
        {
            RuntimeHost.Log.Warning($"SetExpression: skeleton '{skeleton.Data.Name}' has no expression '{expression}'");
        }
    }

    /// <summary>Turns the expression off and, when there was one, puts the attachments back to the setup pose.</summary>
    public static void RemoveExpression(SceneObject? go)
    {
        if (Player(go) is { } player && player.Skeleton.RemoveExpression())
        {
            player.Skeleton.SetSlotsToSetupPose();
        }
    }

    /// <summary>Moves the track's current entry to <paramref name="time"/>; null for an empty track.</summary>
    public static TrackEntry? JumpToTime(SceneObject? sa, int trackNumber, float time, bool skipEvents, bool stop) =>
        Player(sa)?.State.GetCurrent(trackNumber) is { } entry ? JumpToTime(entry, time, skipEvents, stop) : null;

    /// <summary>Track time = <paramref name="time"/>; with <paramref name="skipEvents"/> the entry also ends there; with <paramref name="stop"/> it stops moving.</summary>
    public static TrackEntry? JumpToTime(TrackEntry? trackEntry, float time, bool skipEvents, bool stop)
    {
        if (trackEntry is null)
        {
            return null;
        }
        trackEntry.TrackTime = time;
        if (skipEvents)
        {
            trackEntry.TrackEnd = time;
        }
        if (stop)
        {
            trackEntry.TimeScale = 0;
        }
        return trackEntry;
    }

    public static SkeletonPlayer? GetSkeletonAnimation(SceneObject? obj) => obj?.GetComponent<SkeletonPlayer>();

    public static Renderer? GetSkeletonRender(SceneObject? obj) => obj?.GetComponent<Renderer>();

    /// <summary>Mirrors the skeleton by the sign of its scale: negative x scale when <paramref name="flipX"/>, positive otherwise; y alike.</summary>
    public static void SetFlip(SceneObject? sa, bool flipX, bool flipY)
    {
        if (Player(sa) is { } player)
        {
            var s = player.Skeleton;
            s.ScaleX = flipX ? -MathF.Abs(s.ScaleX) : MathF.Abs(s.ScaleX);
            s.ScaleY = flipY ? -MathF.Abs(s.ScaleY) : MathF.Abs(s.ScaleY);
        }
    }

    public static int GetEventCount(SceneObject? sa, string event_name, string state_name) => GetEventTimeList(sa, event_name, state_name)?.Count ?? 0;

    /// <summary>The times at which the event fires in the animation, or null.</summary>
    public static List<float>? GetEventTimeList(SceneObject? sa, string event_name, string state_name) =>
        Player(sa)?.Data!.Events.GetValueOrDefault(event_name)?.RepeatCountMap.GetValueOrDefault(state_name);

    public static bool IsContainStatue(SceneObject? sa, string statue_name) => Player(sa)?.Data!.FindAnimation(statue_name) is not null;

    public static float GetAnimationTime(SceneObject? sa, string statue_name) => Player(sa)?.Data!.FindAnimation(statue_name)?.Duration ?? 0;

    /// <summary>Enables the player and clears its tracks.</summary>
    public static void ResetSkeletonAnimation(SceneObject? sa)
    {
        if (Player(sa) is { } player)
        {
            player.Enabled = true;
            player.State.ClearTracks();
        }
    }

    /// <summary>Tints the skeleton (r, g, b) with alpha 1; with <paramref name="onlyRGBLarge"/> each channel only grows.</summary>
    public static void SetColor(SceneObject? sa, float r, float g, float b, bool onlyRGBLarge)
    {
        if (Player(sa) is not { } player)
        {
            return;
        }
        var c = player.Skeleton.Color;
        player.Skeleton.Color = onlyRGBLarge
            ? new System.Numerics.Vector4(MathF.Max(c.X, r), MathF.Max(c.Y, g), MathF.Max(c.Z, b), 1)
            : new System.Numerics.Vector4(r, g, b, 1);
    }

    /// <summary>Sets the cross-fade between two animations by name.</summary>
    public static void SetMix(SceneObject? go, string from, string to, float mix_time)
    {
        if (Player(go) is { } player && !player.State.SetMix(from, to, mix_time))
        {
            RuntimeHost.Log.Warning($"SetMix: skeleton '{player.Data!.Name}' cannot mix '{from}' into '{to}' over {mix_time.ToString(CultureInfo.InvariantCulture)} s (an unknown animation or a bad time)");
        }
    }

    /// <summary>Skeleton data from the built-in resources: <paramref name="skeletonPath"/> + ".json", + ".atlas.txt" and
    /// + "_Material.mat", at scale 0.01 with 0.2 s between animations; null (logged) when a file is missing or bad.</summary>
    public static SkeletonDataAsset? BuildSkeletonDataAsset(string? skeletonPath)
    {
        if (string.IsNullOrEmpty(skeletonPath))
        {
            return null;
        }
        return BuiltinAssets.LoadSkeleton(skeletonPath, BuiltinSkeletonScale, BuiltinSkeletonMix);
    }

    /// <summary>A UI skeleton on <see cref="BuildSkeletonDataAsset"/>'s data, playing <paramref name="startingAnimation"/>
    /// (when the data has it) at time scale 1; null when the data cannot be built.</summary>
    public static UiSkeleton? CreateSkeleton(string? skeletonPath, string? startingAnimation, bool is_loop)
    {
        if (BuildSkeletonDataAsset(skeletonPath) is not { } asset)
        {
            return null;
        }
        if (startingAnimation is not null && asset.Data.FindAnimation(startingAnimation) is null)
        {
            RuntimeHost.Log.Warning($"CreateSkeleton: skeleton '{skeletonPath}' has no animation '{startingAnimation}'; it shows its setup pose");
        }
        var skeleton = new UiSkeleton(RuntimeHost.Ui) { StartingAnimation = startingAnimation, StartingLoop = is_loop, TimeScale = 1 };
        skeleton.Initialize(asset.Data, asset.PageTextures);
        return skeleton;
    }

    private const float BuiltinSkeletonScale = 0.01f;
    private const float BuiltinSkeletonMix = 0.2f;

    // The handler runs at the first completion of any entry and then leaves the state, so handlers do not pile up.
    internal static void CompleteOnce(SkeletonTracks state, Action<TrackEntry?>? onComplete)
    {
        if (onComplete is null)
        {
            return;
        }
        Action<TrackEntry>? handler = null;
        handler = entry =>
        {
            state.Complete -= handler;
            onComplete(entry);
        };
        state.Complete += handler;
    }

    // The scene skeleton, or else the animator-driven one.
    private static Tessera.Skeleton.Skeleton? Skeleton(SceneObject? obj) =>
        Player(obj)?.Skeleton ?? (obj is { IsDestroyed: false } && obj.GetComponent<AnimatorSkeleton>() is { IsValid: true } follower ? follower.Skeleton : null);

    private static SkeletonPlayer? Player(SceneObject? obj) =>
        obj is { IsDestroyed: false } && obj.GetComponent<SkeletonPlayer>() is { IsValid: true } player ? player : null;

    private static bool CheckTrack(int track, string member)
    {
        if (track >= 0)
        {
            return true;
        }
        RuntimeHost.Log.Warning($"{member}: track {track} is negative; nothing is played");
        return false;
    }
}
