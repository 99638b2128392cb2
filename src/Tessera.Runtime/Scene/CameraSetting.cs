using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;

namespace Tessera.Runtime.Scene;

/// <summary>Switches off the costly options of a camera when started: HDR, smoothing, forced offscreen drawing and
/// dynamic resolution. <c>cam</c> (kept as given) is its own object's camera when not set; without one it does nothing.</summary>
public sealed class CameraSetting : Behaviour
{
    public Camera? cam;

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (cam is null || cam.IsDestroyed)
        {
            return;
        }
        cam.AllowHDR = false;
        cam.AllowMSAA = false;
        cam.ForceIntoRenderTexture = false;
        cam.AllowDynamicResolution = false;
    }
}
