using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.UI;

namespace Tessera.Runtime.Input;

/// <summary>One a scene: after the frame's updates, hit-tests a primary press (or first touch) against the 2D colliders
/// through the camera tagged "UICamera" and runs the <see cref="PolygonClick"/> of the front-most object hit.</summary>
/// <remarks>Without a camera so tagged presses are ignored, with one warning; the camera is looked for again at the
/// next press, so a stage made later is found.</remarks>
public sealed class PolygonClickChecker : Behaviour
{
    public const string CameraTag = UiStage.CameraTag;

    /// <summary>The camera that turns a press into a world point.</summary>
    public Camera? _camera;

    private bool warned;

    protected override void Awake() => _camera = FindCamera();

    protected override void LateUpdate()
    {
        var input = Host.Input;
        Vector2 screen;
        if (input.GetMouseButtonDown(0))
        {
            screen = input.PointerPosition;
        }
        else if (input.Touches.Count > 0 && input.Touches[0].Phase == TouchPhase.Began && !input.Settings.TouchesFromPointer)
        {
            screen = input.Touches[0].Position;
        }
        else
        {
            return;
        }
        if (_camera is null || _camera.IsDestroyed)
        {
            _camera = FindCamera();
            if (_camera is null)
            {
                if (!warned)
                {
                    warned = true;
                    RuntimeHost.Log.Warning("PolygonClickChecker: no object tagged \"" + CameraTag + "\" has a camera; presses are ignored");
                }
                return;
            }
        }
        var world = _camera.ScreenToWorldPoint(new Vector3(screen, 0));
        var hit = Host.Colliders.OverlapPoint(new Vector2(world.X, world.Y));
        hit?.SceneObject.GetComponent<PolygonClick>()?.Run();
    }

    private Camera? FindCamera() => Host.Scenes.FindWithTag(CameraTag)?.GetComponent<Camera>();
}
