using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Keeps its object's world x on the camera's; y and z stay. Without a camera it warns once and does nothing.</summary>
public sealed class LookAtCamera : Behaviour
{
    public Camera? cameraToLookAt;

    /// <summary>Not used.</summary>
    public int offx;

    private bool warned;

    protected override void Start() => Follow();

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
