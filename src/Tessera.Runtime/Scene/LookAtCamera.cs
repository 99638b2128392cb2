using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Scene;

/// <summary>Keeps its object's world x on the camera's; y and z stay. Without a camera it warns once and does nothing.</summary>
public sealed class LookAtCamera : Behaviour, ICopyableComponent, IRemapsReferences
{
    public Camera? cameraToLookAt;

    /// <summary>Not used.</summary>
    public int offx;

    /// <summary>When no camera is given: the scene object whose camera is followed, found by name when this starts
    /// (how a template names a camera of the scene it is placed in).</summary>
    public string? cameraObjectName;

    private bool warned;

    public Component CopyForInstance() => new LookAtCamera { cameraToLookAt = cameraToLookAt, offx = offx, cameraObjectName = cameraObjectName };

    // A camera of the template becomes the instance's camera; a scene camera stays.
    public void RemapReferences(Func<Component?, Component?> counterpart) =>
        cameraToLookAt = counterpart(cameraToLookAt) as Camera ?? cameraToLookAt;

    protected override void Start()
    {
        if (cameraToLookAt is null && cameraObjectName is { } name)
        {
            cameraToLookAt = Host.Scenes.Find(name)?.GetComponent<Camera>();
        }
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        if (cameraToLookAt is not { IsDestroyed: false } camera)
        {
            if (!warned)
            {
                warned = true;
                RuntimeHost.Log.Warning($"LookAtCamera on '{SceneObject.Name}': no camera to follow");
            }
            return;
        }
        float x = camera.Transform.Position.X;
        if (Transform.Position.X != x)
        {
            Transform.setX(x);
        }
    }
}
