using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Skeleton;
using Tessera.Skeleton.UI;

namespace Tessera.Runtime.Scene;

/// <summary>How the scripts play, queue, jump and flip a skeleton shown in the UI (<see cref="UiSkeleton"/>), and make one
/// from the built-in resources.</summary>
/// <remarks>A missing or uninitialised skeleton does nothing and gives null. An unknown animation or a negative track is
/// logged by name and changes nothing. Kept as given: <c>is_loop</c>.</remarks>
[LuaExport]
public static class SkeletonGraphicUtil
{
    /// <summary>Plays <paramref name="animName"/> on <paramref name="track"/>; <paramref name="onComplete"/> runs once, at the
    /// first completion of any entry of the skeleton (an unknown name calls it at once with null).</summary>
    public static TrackEntry? SetAnimation(UiSkeleton? sa, int track, string? animName, bool is_loop, Action<TrackEntry?>? onComplete)
    {
        if (Checked(sa, track, animName, onComplete, nameof(SetAnimation)) is not { } skeleton)
        {
            return null;
        }
        var entry = skeleton.State.SetAnimation(track, animName!, is_loop);
        SkeletonAnimationUtil.CompleteOnce(skeleton.State, onComplete);
        skeleton.Refresh();
        return entry;
    }

    /// <summary>Queues <paramref name="animName"/> <paramref name="delay"/> seconds after the track's last entry;
    /// <paramref name="onComplete"/> runs once, at the first completion of any entry of the skeleton.</summary>
    public static TrackEntry? AddAnimation(UiSkeleton? sa, int track, string? animName, bool is_loop, int delay, Action<TrackEntry?>? onComplete)
    {
        if (Checked(sa, track, animName, onComplete, nameof(AddAnimation)) is not { } skeleton)
        {
            return null;
        }
        var entry = skeleton.State.AddAnimation(track, animName!, is_loop, delay);
        SkeletonAnimationUtil.CompleteOnce(skeleton.State, onComplete);
        return entry;
    }

    /// <summary>Moves the track's current entry to <paramref name="time"/>; null for an empty track.</summary>
    public static TrackEntry? JumpToTime(UiSkeleton? sa, int trackNumber, float time, bool skipEvents, bool stop) =>
        sa is { IsValid: true } ? SkeletonAnimationUtil.JumpToTime(sa.State.GetCurrent(trackNumber), time, skipEvents, stop) : null;

    public static TrackEntry? JumpToTime(TrackEntry? trackEntry, float time, bool skipEvents, bool stop) =>
        SkeletonAnimationUtil.JumpToTime(trackEntry, time, skipEvents, stop);

    /// <summary>Sets the skeleton's mirror flags as given.</summary>
    public static void SetFlip(UiSkeleton? sa, bool flipX, bool flipY)
    {
        if (sa is { IsValid: true })
        {
            sa.Skeleton.FlipX = flipX;
            sa.Skeleton.FlipY = flipY;
            sa.Refresh();
        }
    }

    public static SkeletonDataAsset? BuildSkeletonDataAsset(string? skeletonPath) => SkeletonAnimationUtil.BuildSkeletonDataAsset(skeletonPath);

    public static UiSkeleton? CreateSkeleton(string? skeletonPath, string? startingAnimation, bool is_loop) =>
        SkeletonAnimationUtil.CreateSkeleton(skeletonPath, startingAnimation, is_loop);

    private static UiSkeleton? Checked(UiSkeleton? sa, int track, string? animName, Action<TrackEntry?>? onComplete, string member)
    {
        if (sa is not { IsValid: true, IsDisposed: false } || animName is null)
        {
            return null;
        }
        if (track < 0)
        {
            RuntimeHost.Log.Warning($"SkeletonGraphicUtil.{member}: track {track} is negative; nothing is played");
            return null;
        }
        if (sa.SkeletonData!.FindAnimation(animName) is null)
        {
            RuntimeHost.Log.Warning($"SkeletonGraphicUtil.{member}: skeleton '{sa.SkeletonData.Name}' has no animation '{animName}'");
            onComplete?.Invoke(null);
            return null;
        }
        return sa;
    }
}
