using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Runtime.UI;

/// <summary>The blurred backdrop behind pop-ups: sits on the child "GrabBloom" of the stage camera beside its renderer, and
/// while active has the stage draw, just below the UI object it is paired with, the frame so far blurred by the float
/// "_Size" of the renderer's material (12 when unset).</summary>
/// <remarks>Main thread only. Pairing does not change whether the backdrop is active; switched off, it blurs nothing.</remarks>
public sealed class GrabBloomBackdrop : Behaviour
{
    public const string ObjectName = "GrabBloom";

    /// <summary>The UI object the backdrop is drawn below, or null.</summary>
    public UiObject? Paired { get; private set; }

    public Renderer? Renderer => SceneObject.GetComponent<Renderer>();

    /// <summary>The backdrop of the stage camera, or null when the stage camera has no child "GrabBloom" with one.</summary>
    public static GrabBloomBackdrop? Find()
    {
        if (!RuntimeHost.IsAttached || !RuntimeHost.HasUi || !RuntimeHost.Ui.HasStage || RuntimeHost.Ui.Stage.Camera is not { } camera)
        {
            return null;
        }
        foreach (var child in camera.SceneObject.Children)
        {
            if (child.Name == ObjectName && !child.IsDestroyed)
            {
                return child.GetComponent<GrabBloomBackdrop>();
            }
        }
        return null;
    }

    public void Activate() => SceneObject.SetActive(true);

    /// <summary>The blur in pixels: the renderer's "_Size".</summary>
    public float Size => Renderer?.Material?.GetFloat("_Size", 12) ?? 12;

    /// <summary>Makes a backdrop: a child "GrabBloom" of the stage camera with its renderer (blur 12), switched off.</summary>
    public static GrabBloomBackdrop Create(Camera stageCamera)
    {
        var obj = stageCamera.Host.CreateObject(ObjectName, stageCamera.SceneObject);
        var renderer = obj.AddComponent<GrabBloomRenderer>();
        renderer.Material = new Material("GrabBloom") { Transparent = true };
        renderer.Material.SetFloat("_Size", 12);
        var backdrop = obj.AddComponent<GrabBloomBackdrop>();
        obj.SetActive(false);
        return backdrop;
    }

    public void PairWith(UiObject displayObject)
    {
        if (Paired is not null && Paired != displayObject)
        {
            Paired.BackdropBlur = 0;
        }
        Paired = displayObject;
        Follow();
    }

    public void Unpair(UiObject displayObject)
    {
        if (Paired == displayObject)
        {
            Paired.BackdropBlur = 0;
            Paired = null;
        }
    }

    protected override void OnDisable()
    {
        if (Paired is not null)
        {
            Paired.BackdropBlur = 0;
        }
    }

    /// <summary>Sorting order 0 and switched off.</summary>
    public void ResetAndDeactivate()
    {
        if (Renderer is { } renderer)
        {
            renderer.SortingOrder = 0;
        }
        SceneObject.SetActive(false);
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Paired is { IsDisposed: true })
        {
            Paired = null;
        }
        if (Paired is not null && Renderer is { } renderer)
        {
            renderer.SortingOrder = Paired.SortingOrder - 1;
            Paired.BackdropBlur = SceneObject.ActiveInHierarchy ? Size : 0;
        }
    }
}
