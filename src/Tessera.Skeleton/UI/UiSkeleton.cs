using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Skeleton.UI;

/// <summary>A skeleton drawn as a UI object: posed from its tracks every frame it is on a stage, drawn as textured
/// triangles in the UI's drawing order, so a parent that clips its children clips the skeleton too.</summary>
/// <remarks>The skeleton's origin sits at the object's centre; skeleton y points up, UI y down. One skeleton unit is
/// <see cref="PixelsPerUnit"/> UI units, so data read at 0.01 (the scene's metres) shows at its authored size.
/// Time runs on the UI context's frame ticks times <see cref="TimeScale"/>; notices of the tracks run inside that tick.</remarks>
public sealed class UiSkeleton : UiObject, IUiTicker
{
    private UiTexture?[] pages = [];
    private float[] world = new float[8];
    private UiVertex[] corners = new UiVertex[4];

    public UiSkeleton(UiContext context) : base(context)
    {
    }

    /// <summary>The data shown, or null before <see cref="Initialize"/>.</summary>
    public SkeletonData? SkeletonData { get; private set; }

    public Skeleton Skeleton { get; private set; } = null!;

    public SkeletonTracks State { get; private set; } = null!;

    public bool IsValid => SkeletonData is not null;

    public float TimeScale { get; set; } = 1;

    /// <summary>UI units per skeleton unit (100: data read at 0.01 draws at the size it was made).</summary>
    public float PixelsPerUnit { get; set; } = 100;

    /// <summary>The animation played on track 0 by <see cref="Initialize"/>, or null.</summary>
    public string? StartingAnimation { get; set; }

    public bool StartingLoop { get; set; }

    /// <summary>The name of the animation on track 0, or null.</summary>
    public string? AnimationName => State?.GetCurrent(0)?.Animation.Name;

    /// <summary>Makes the skeleton and its tracks, with a texture per atlas page (a missing one draws the page untextured),
    /// and starts <see cref="StartingAnimation"/> when the data has it.</summary>
    public void Initialize(SkeletonData data, IReadOnlyList<Texture?> pageTextures)
    {
        ArgumentNullException.ThrowIfNull(data);
        SkeletonData = data;
        Skeleton = new Skeleton(data);
        State = new SkeletonTracks(data);
        pages = new UiTexture?[data.Atlas.Pages.Count];
        for (int p = 0; p < pages.Length; p++)
        {
            if (p < pageTextures.Count && pageTextures[p] is { } texture)
            {
                pages[p] = new UiTexture(data.Name + "/" + data.Atlas.Pages[p].File, texture, Math.Max(1, texture.Width), Math.Max(1, texture.Height));
            }
        }
        if (StartingAnimation is { } animation && data.FindAnimation(animation) is not null)
        {
            State.SetAnimation(0, animation, StartingLoop);
        }
        Refresh();
    }

    /// <summary>Poses the skeleton from the tracks now (what each tick does after moving time on).</summary>
    public void Refresh()
    {
        if (SkeletonData is null)
        {
            return;
        }
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    void IUiTicker.Tick(float delta)
    {
        if (SkeletonData is null || IsDisposed)
        {
            return;
        }
        State.Update(delta * TimeScale);
        Refresh();
    }

    protected override void OnEnterStage() => Context.AddTicker(this);

    protected override void OnLeaveStage() => Context.RemoveTicker(this);

    public override void Dispose()
    {
        Context.RemoveTicker(this);
        base.Dispose();
    }

    public override bool PaintsOutsideBounds => true;

    /// <summary>Touches pass through: the box is only where the skeleton is anchored, not where it draws.</summary>
    protected override UiObject? HitTest(Vector2 local) => null;

    protected override void Paint(UiPainter painter, in UiTransform transform)
    {
        if (SkeletonData is null)
        {
            return;
        }
        var tint = Skeleton.Color;
        var order = Skeleton.DrawOrder;
        float cx = Width / 2, cy = Height / 2, unit = PixelsPerUnit;
        for (int s = 0; s < order.Count; s++)
        {
            var slot = order[s];
            if (slot.Attachment is not { } attachment)
            {
                continue;
            }
            int count = attachment.VertexCount;
            if (world.Length < count * 2)
            {
                world = new float[count * 2];
            }
            if (corners.Length < count)
            {
                corners = new UiVertex[count];
            }
            attachment.ComputeWorldVertices(slot, world);
            var c = tint * slot.Color;
            var color = new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
            if (color.A == 0)
            {
                continue;
            }
            var uvs = attachment.Uvs;
            for (int i = 0; i < count; i++)
            {
                var at = transform.Apply(new Vector2(cx + world[i * 2] * unit, cy - world[i * 2 + 1] * unit));
                corners[i] = new UiVertex { X = at.X, Y = at.Y, U = uvs[i * 2], V = uvs[i * 2 + 1], Color = color };
            }
            int page = attachment.Region.Page.Index;
            var texture = page < pages.Length ? pages[page] ?? Context.SolidTexture : Context.SolidTexture;
            if (ReferenceEquals(texture, Context.SolidTexture))
            {
                for (int i = 0; i < count; i++)
                {
                    corners[i].U = corners[i].V = 0.5f;
                }
            }
            painter.AddTriangles(texture, corners.AsSpan(0, count), attachment.Triangles);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
