using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Films <see cref="stageCamera"/> once into a texture of its own when enabled and shows it as the main texture
/// of this object's renderer (a frozen background); the texture goes when the component is disabled.</summary>
/// <remarks>Names kept as given: <c>mScreenx</c>, <c>mScreeny</c>, <c>strength</c>, <c>rt</c>. A strength of 0 or less, a size that
/// divides to 0, a missing camera or renderer: a warning, nothing done.</remarks>
public sealed class CatchCameraTexture : Behaviour
{
    public Camera? stageCamera;
    public int mScreenx = 1334;
    public int mScreeny = 750;

    /// <summary>The size is divided by this.</summary>
    public int strength = 1;

    public RenderTexture? rt;

    protected override void OnEnable()
    {
        if (mScreenx <= 0)
        {
            return;
        }
        string where = $"CatchCameraTexture on '{SceneObject.Path}'";
        if (strength <= 0)
        {
            RuntimeHost.Log.Warning($"{where}: strength {strength} is not above 0; nothing is filmed.");
            return;
        }
        int width = mScreenx / strength, height = mScreeny / strength;
        if (width <= 0 || height <= 0)
        {
            RuntimeHost.Log.Warning($"{where}: {mScreenx}x{mScreeny} divided by {strength} leaves no pixels; nothing is filmed.");
            return;
        }
        if (stageCamera is null || stageCamera.IsDestroyed)
        {
            RuntimeHost.Log.Warning($"{where}: no stage camera to film.");
            return;
        }
        if (GetComponent<Renderer>() is not { } renderer)
        {
            RuntimeHost.Log.Warning($"{where}: no renderer to show the picture on.");
            return;
        }
        rt = Host.Graphics.CreateRenderTexture(width, height, RenderTextureFormat.Rgba32NoDepth);
        rt.Name = "CatchCameraTexture " + SceneObject.Name;
        stageCamera.RenderOnce(rt);
        // The picture is this object's own: a material shared with other renderers is copied first.
        renderer.Material = (renderer.Material ?? new Material("CatchCameraTexture")).Clone();
        renderer.Material.MainTexture = rt;
    }

    protected override void OnDisable()
    {
        if (rt is null)
        {
            return;
        }
        if (GetComponent<Renderer>() is { Material: { } material } && ReferenceEquals(material.MainTexture, rt))
        {
            material.MainTexture = null;
        }
        rt.Release();
        rt = null;
    }
}
