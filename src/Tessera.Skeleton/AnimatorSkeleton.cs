using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Skeleton;

/// <summary>A skeleton posed by the object's <see cref="Animator"/>: each frame it shows its own animation of the same
/// name as the animator's clip, at the animator's time (a clip the skeleton lacks leaves the setup pose).</summary>
/// <remarks>Runs in <see cref="LateUpdate"/>, after the animator moved on. The animator decides time and looping, so the
/// skeleton's track raises no notices of its own; skins and expressions work as on <see cref="SkeletonPlayer"/>.</remarks>
public sealed class AnimatorSkeleton : Behaviour
{
    public SkeletonData? Data { get; private set; }

    public Skeleton Skeleton { get; private set; } = null!;

    public SkeletonMeshRenderer? MeshRenderer { get; private set; }

    public bool IsValid => Data is not null;

    /// <summary>The skeleton animation now followed, or null.</summary>
    public string? AnimationName { get; private set; }

    /// <summary>The skin set when the skeleton starts from <see cref="Setup"/>, or null.</summary>
    public string? StartSkin { get; set; }

    /// <summary>What <see cref="Setup"/> left for the first wake: the data and its page textures.</summary>
    public (SkeletonData Data, IReadOnlyList<Texture?> Pages)? Pending { get; private set; }

    /// <summary>Keeps data and pages for when the component wakes (a template's never does; its instances' do).</summary>
    public void Setup(SkeletonData data, IReadOnlyList<Texture?> pageTextures) => Pending = (data, pageTextures);

    protected override void Awake()
    {
        if (Pending is { } pending && Data is null)
        {
            Initialize(pending.Data, pending.Pages);
            if (StartSkin is { } skin && Skeleton.SetSkin(skin))
            {
                Skeleton.SetSlotsToSetupPose();
                Follow();
            }
        }
    }

    public void Initialize(SkeletonData data, IReadOnlyList<Texture?> pageTextures)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Skeleton = new Skeleton(data);
        MeshRenderer = SceneObject.GetComponent<SkeletonMeshRenderer>() ?? SceneObject.AddComponent<SkeletonMeshRenderer>();
        MeshRenderer.Initialize(data, pageTextures);
        Follow();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Poses the skeleton at the animator's clip and time now and rewrites the meshes.</summary>
    public void Follow()
    {
        if (Data is null)
        {
            return;
        }
        var animator = SceneObject.GetComponent<Animator>();
        var clip = animator?.CurrentClip is { } current ? Data.FindAnimation(current.Name) : null;
        Skeleton.SetBonesToSetupPose();
        if (clip is not null)
        {
            float time = animator!.Time;
            if (animator.CurrentClip!.Loop && clip.Duration > 0)
            {
                time %= clip.Duration;
            }
            clip.Pose(Skeleton, Math.Min(time, clip.Duration));
        }
        AnimationName = clip?.Name;
        Skeleton.UpdateWorldTransform();
        MeshRenderer?.Refresh(Skeleton);
    }
}
