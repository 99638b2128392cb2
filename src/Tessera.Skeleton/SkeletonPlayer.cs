using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Skeleton;

/// <summary>A skeleton in the scene: poses it from its tracks every frame and hands the pose to the object's
/// <see cref="SkeletonMeshRenderer"/> (added on <see cref="Initialize"/> when missing).</summary>
/// <remarks>Time runs on the frame clock times <see cref="TimeScale"/>. Notices of the tracks run inside this component's
/// update, on the main thread.</remarks>
public sealed class SkeletonPlayer : Behaviour
{
    /// <summary>The data this player shows, or null before <see cref="Initialize"/>.</summary>
    public SkeletonData? Data { get; private set; }

    public Skeleton Skeleton { get; private set; } = null!;

    public SkeletonTracks State { get; private set; } = null!;

    public SkeletonMeshRenderer? MeshRenderer { get; private set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>The name of the animation on track 0, or null.</summary>
    public string? AnimationName => State?.GetCurrent(0)?.Animation.Name;

    public bool IsValid => Data is not null;

    /// <summary>The skin set when the player starts from <see cref="Setup"/>, or null for none.</summary>
    public string? StartSkin { get; set; }

    /// <summary>The animation played on track 0 when the player starts from <see cref="Setup"/>, or null.</summary>
    public string? StartAnimation { get; set; }

    public bool StartLoop { get; set; } = true;

    /// <summary>What <see cref="Setup"/> left for the player's first wake: its data and page textures.</summary>
    public (SkeletonData Data, IReadOnlyList<Texture?> Pages)? Pending { get; private set; }

    /// <summary>Keeps data and pages for when the player wakes (a template's player never does; its instances' do).</summary>
    public void Setup(SkeletonData data, IReadOnlyList<Texture?> pageTextures) => Pending = (data, pageTextures);

    /// <summary>Makes the skeleton and its tracks from <paramref name="data"/>, with a page texture per atlas page.</summary>
    public void Initialize(SkeletonData data, IReadOnlyList<Texture?> pageTextures)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        State = new SkeletonTracks(data);
        MeshRenderer = SceneObject.GetComponent<SkeletonMeshRenderer>() ?? SceneObject.AddComponent<SkeletonMeshRenderer>();
        MeshRenderer.Initialize(data, pageTextures);
        Refresh();
    }

    /// <summary>Poses the skeleton from the tracks now and rewrites the meshes (what each frame does after moving time on).</summary>
    public void Refresh()
    {
        if (Data is null)
        {
            return;
        }
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        MeshRenderer?.Refresh(Skeleton);
    }

    protected override void Awake()
    {
        if (Pending is { } pending && Data is null)
        {
            Initialize(pending.Data, pending.Pages);
            if (StartSkin is { } skin && Skeleton.SetSkin(skin))
            {
                Skeleton.SetSlotsToSetupPose();
            }
            if (StartAnimation is { } animation && Data!.FindAnimation(animation) is not null)
            {
                State.SetAnimation(0, animation, StartLoop);
            }
            Refresh();
        }
    }

    protected override void Update()
    {
        if (Data is null)
        {
            return;
        }
        State.Update(Host.Time.DeltaTime * TimeScale);
        Refresh();
    }
}
