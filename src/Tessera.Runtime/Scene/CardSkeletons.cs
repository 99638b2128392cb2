using Tessera.Engine.Graphics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Skeleton;

namespace Tessera.Runtime.Scene;

/// <summary>What the resource facade does to the skeletons of card models: instant turns between the fighting
/// animations on new instances, and a clean state for parked ones.</summary>
public static class CardSkeletons
{
    /// <summary>The animation pairs (from, to) a new card-skeleton instance turns between without a mix.</summary>
    public static readonly IReadOnlyList<(string From, string To)> ZeroMixPairs =
    [
        ("idle", "run"), ("run", "idle"), ("idle", "jump_f"), ("jump_f", "attack"), ("jump_f", "skill"),
        ("jump_f", "uniqueskill"), ("jump_f", "idle"), ("jump_b", "idle"), ("attack", "jump_b"), ("skill", "jump_b"),
        ("uniqueskill", "jump_b"), ("prepare", "jump_f"), ("prepare", "jump_b"), ("prepare", "uniqueskill"), ("prepare", "skill"),
    ];

    /// <summary>Sets the fifteen zero mixes on the instance's skeleton; a pair the data lacks is skipped.</summary>
    public static void SetZeroMixes(SceneObject instance)
    {
        if (instance.GetComponent<SkeletonPlayer>() is not { IsValid: true } player)
        {
            return;
        }
        foreach (var (from, to) in ZeroMixPairs)
        {
            player.State.SetMix(from, to, 0); // false for a pair the data lacks: nothing to set
        }
    }

    /// <summary>Before an instance is parked: its handlers go, its state is cleared, the player is on and unflipped.</summary>
    public static void ResetForParking(SceneObject instance)
    {
        if (instance.GetComponent<SkeletonPlayer>() is not { IsValid: true } player)
        {
            return;
        }
        player.State.clearEvent();
        player.Enabled = true;
        player.State.ClearTracks();
        player.Skeleton.FlipX = false;
        player.Skeleton.FlipY = false;
    }

    /// <summary>A skeleton model's renderer is off from its enable until the end of the frame, so the pose of its last
    /// life is never shown before its first pose of this one.</summary>
    public static void HideUntilFrameEnd(Behaviour owner)
    {
        if (owner.SceneObject.GetComponent<SkeletonPlayer>() is null || owner.SceneObject.GetComponent<Renderer>() is not { } renderer)
        {
            return;
        }
        renderer.Enabled = false;
        owner.StartRoutine(ShowAtFrameEnd(renderer));
    }

    private static System.Collections.IEnumerator ShowAtFrameEnd(Renderer renderer)
    {
        yield return new WaitForEndOfFrame();
        if (!renderer.IsDestroyed)
        {
            renderer.Enabled = true;
        }
    }
}
