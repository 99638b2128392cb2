using System.Drawing;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Graphics;

/// <summary>Films the objects whose layer is in its culling mask, looking along its object's forward (+Z) axis.</summary>
/// <remarks>Cameras draw in rising <see cref="Depth"/> (equal depths in the order they were enabled), into their target texture or the screen.</remarks>
public sealed class Camera : Behaviour
{
    private Matrix4x4? projectionOverride;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>One bit a layer: an object on layer n is drawn when bit n is set.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.Color;

    public Color32 BackgroundColor { get; set; } = new(49, 77, 121, 255);

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The part of the target drawn into, in 0..1 with the origin at the top left.</summary>
    public RectangleF Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draws into this texture instead of the screen when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>True when the layer of <paramref name="obj"/> is in the culling mask.</summary>
    public bool Sees(SceneObject obj) => (CullingMask & (1 << (obj.Layer & 31))) != 0;

    /// <summary>World to view space: the camera at the origin looking down -Z (the GPU convention), no scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Keeps high-range colour while post effects run: the camera's offscreen picture is then in half floats.</summary>
    public bool AllowHDR { get; set; }

    /// <summary>Smooths edges by drawing at twice the width and height offscreen and scaling down.</summary>
    public bool AllowMSAA { get; set; }

    /// <summary>Always draws through an offscreen picture, even when nothing else asks for one.</summary>
    public bool ForceIntoRenderTexture { get; set; }

    /// <summary>Draws at the host's <see cref="GraphicsSystem.ResolutionScale"/> and scales the picture up to its viewport.</summary>
    public bool AllowDynamicResolution { get; set; }

    /// <summary>The projection in use: the one set through this property, else the one derived from the camera's settings
    /// at its viewport's shape.</summary>
    /// <remarks>Matrices act on row vectors, so a view-space change <c>M</c> applied before the projection is
    /// <c>M * Projection</c>: <c>Matrix4x4.CreateScale(-1, 1, 1) * Projection</c> mirrors the picture left to right.
    /// A set projection stays until <see cref="ResetProjectionMatrix"/>, whatever the size or field of view become.</remarks>
    public Matrix4x4 Projection
    {
        get
        {
            if (projectionOverride is { } custom)
            {
                return custom;
            }
            var rect = PixelRect;
            return DerivedProjection((float)rect.Width / Math.Max(1, rect.Height));
        }
        set => projectionOverride = value;
    }

    /// <summary>True while a projection set through <see cref="Projection"/> replaces the derived one.</summary>
    public bool HasCustomProjection => projectionOverride is not null;

    /// <summary>Goes back to the projection derived from the camera's settings.</summary>
    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>View to clip space for a viewport of <paramref name="aspect"/> (width over height): the set projection when
    /// there is one, else the derived one.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => projectionOverride ?? DerivedProjection(aspect);

    /// <summary>View to clip space as the camera's settings give it, for a viewport of <paramref name="aspect"/>, depth -1..1.</summary>
    public Matrix4x4 DerivedProjection(float aspect)
    {
        float near = NearClip, far = FarClip;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        float f = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Draws this camera once into <paramref name="target"/> in the next drawn frame, before the other cameras,
    /// whether or not the camera is enabled; its own <see cref="TargetTexture"/> is left as it is.</summary>
    public void RenderOnce(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Host.Graphics.RenderOnce(this, target);
    }

    /// <summary>Where a world point lands in the camera's target, in pixels from the top left, with its depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int targetWidth, int targetHeight)
    {
        var vp = Viewport;
        float width = vp.Width * targetWidth, height = vp.Height * targetHeight;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(width / Math.Max(1, height)));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(
            vp.X * targetWidth + (ndc.X + 1) / 2 * width,
            vp.Y * targetHeight + (1 - ndc.Y) / 2 * height,
            Vector3.Dot(world - Transform.Position, Transform.Forward));
    }

    /// <summary>The pixels this camera draws into: its viewport within the letterboxed content area of the screen, or within its target texture.</summary>
    public Rectangle PixelRect
    {
        get
        {
            var area = TargetTexture is { } target
                ? new Rectangle(0, 0, target.Width, target.Height)
                : GraphicsSystem.Letterbox(Host.Screen.Width, Host.Screen.Height, Host.Graphics.DesignWidth, Host.Graphics.DesignHeight);
            return ViewportPixels(Viewport, area);
        }
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top left of the window, as the pointer's), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (near, far) = Unproject(screenPoint);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The world point under a screen point at <c>screenPoint.Z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (near, far) = Unproject(new Vector2(screenPoint.X, screenPoint.Y));
        var forward = Transform.Forward;
        var eye = Transform.Position;
        float dNear = Vector3.Dot(near - eye, forward), dFar = Vector3.Dot(far - eye, forward);
        float t = Math.Abs(dFar - dNear) < 1e-12f ? 0 : (screenPoint.Z - dNear) / (dFar - dNear);
        return near + (far - near) * t;
    }

    internal static Rectangle ViewportPixels(RectangleF viewport, Rectangle area)
    {
        int x = area.X + (int)Math.Round(viewport.X * area.Width);
        int y = area.Y + (int)Math.Round(viewport.Y * area.Height);
        int w = Math.Max(1, (int)Math.Round(viewport.Width * area.Width));
        int h = Math.Max(1, (int)Math.Round(viewport.Height * area.Height));
        return new Rectangle(x, y, w, h);
    }

    // The world points on the near and far planes under a screen point.
    private (Vector3 Near, Vector3 Far) Unproject(Vector2 screenPoint)
    {
        var rect = PixelRect;
        float nx = (screenPoint.X - rect.X) / rect.Width * 2 - 1;
        float ny = 1 - (screenPoint.Y - rect.Y) / rect.Height * 2;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix((float)rect.Width / rect.Height), out var inverse);
        var near = Vector4.Transform(new Vector4(nx, ny, -1, 1), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inverse);
        return (new Vector3(near.X, near.Y, near.Z) / near.W, new Vector3(far.X, far.Y, far.Z) / far.W);
    }

    protected internal override void OnEnable() => Host.Graphics.Register(this);

    protected internal override void OnDisable() => Host.Graphics.Unregister(this);
}
