using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Moves background layers against the camera rig, each by its own factor per axis, so nearer layers move more.</summary>
/// <remarks>The rig is the parent of the "BattleCamera" object's camera, else the main camera itself; a battle camera that
/// wakes after the parallax (both in one stage) is found when the parallax starts. With no rig or camera it warns once and
/// does nothing. Lists of unequal length are used as far as the shortest goes. Kept as given: the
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

    /// <summary>The layers by path below this object, as a stage template names them; looked up when the component wakes.</summary>
    internal string[]? backgroundPaths;

    private bool rigLookedUp;

    protected override void Awake()
    {
        if (backgroundPaths is not null)
        {
            backgrounds = new Transform?[Math.Max(backgroundPaths.Length, backgrounds.Length)];
            for (int i = 0; i < backgroundPaths.Length; i++)
            {
                backgrounds[i] = SceneObject.Find(backgroundPaths[i])?.Transform;
                if (backgrounds[i] is null)
                {
                    RuntimeHost.Log.Warning($"BackgroudParallax on '{SceneObject.Name}': no layer '{backgroundPaths[i]}' below it");
                }
            }
        }
        // A stage's own battle camera may wake after the parallax on its root: then it is looked for again at the start.
        if (Host.Scenes.Find("BattleCamera") is { } battle)
        {
            FollowBattleCamera(battle);
        }
    }

    protected override void Start()
    {
        if (!rigLookedUp)
        {
            if (Host.Scenes.Find("BattleCamera") is { } battle)
            {
                FollowBattleCamera(battle);
            }
            else
            {
                cam = Host.Graphics.MainCamera?.Transform;
            }
        }
        if (cam is null)
        {
            RuntimeHost.Log.Warning($"BackgroudParallax on '{SceneObject.Name}': no camera rig to follow; the layers stay");
            return;
        }
        previousCamPos = cam.LocalPosition;
    }

    private void FollowBattleCamera(SceneObject battle)
    {
        rigLookedUp = true;
        cam = battle.GetComponent<Camera>() is { } camera ? camera.Transform.Parent : null;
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
