using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Mirrors the picture of the camera on its object left to right, once, when started.</summary>
public sealed class MirrorCamera : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Camera>() is not { } camera)
        {
            RuntimeHost.Log.Warning($"MirrorCamera on '{SceneObject.Path}': no camera to mirror.");
            return;
        }
        camera.Projection = Matrix4x4.CreateScale(-1, 1, 1) * camera.Projection;
    }
}
