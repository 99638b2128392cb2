using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Moves background layers against the camera rig, each by its own factor per axis, so nearer layers move more.</summary>
/// <remarks>The rig is the parent of the "BattleCamera" object's camera, else the main camera itself. With no rig or camera
/// it warns once and does nothing. Lists of unequal length are used as far as the shortest goes. Kept as given: the
/// type name and the field names.</remarks>
public sealed class BackgroudParallax : Behaviour
{
    public Transform?[] backgrounds = new Transform?[5];
    public float parallaxScale = 1;
    public float[] parallaxReductionFactorX = new float[5];
    public float[] parallaxReductionFactorY = new float[5];
    public float[] parallaxReductionFactorZ = new float[5];

    /// <summary>Not used.</summary>
    public float smoothing = 4;
    public Transform? cam;
    public Vector3 previousCamPos;

    protected override void Awake()
    {
        if (Host.Scenes.Find("BattleCamera") is { } battle)
        {
            cam = battle.GetComponent<Camera>() is { } camera ? camera.Transform.Parent : null;
        }
        else
        {
            cam = Host.Graphics.MainCamera?.Transform;
        }
        if (cam is null)
        {
            RuntimeHost.Log.Warning($"BackgroudParallax on '{SceneObject.Name}': no camera rig to follow; the layers stay");
        }
    }

    protected override void Start()
    {
        if (cam is not null)
        {
            previousCamPos = cam.LocalPosition;
        }
    }

    protected override void Update()
    {
        if (cam is null || cam.SceneObject.IsDestroyed)
        {
            return;
        }
        var delta = (previousCamPos - cam.LocalPosition) * parallaxScale;
        if (delta == Vector3.Zero)
        {
            return;
        }
        int count = Math.Min(backgrounds.Length, Math.Min(parallaxReductionFactorX.Length, Math.Min(parallaxReductionFactorY.Length, parallaxReductionFactorZ.Length)));
        for (int i = 0; i < count; i++)
        {
            if (backgrounds[i] is { } layer && !layer.SceneObject.IsDestroyed)
            {
                layer.LocalPosition += new Vector3(delta.X * parallaxReductionFactorX[i], delta.Y * parallaxReductionFactorY[i], delta.Z * parallaxReductionFactorZ[i]);
            }
        }
        previousCamPos = cam.LocalPosition;
    }
}
