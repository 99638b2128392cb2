using System.Numerics;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Core;

// The game's cameras: the ones found by name in the boot scene, the battle view's mirror mode, the timeline camera the
// scripts hand over, the click-screen camera, and the quality switches.
public sealed partial class Launch
{
    /// <summary>Scale (-1, 1, 1): applied before a projection it mirrors the picture left to right.</summary>
    private static readonly Matrix4x4 revertMat = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>The click-screen camera, made on the first after-frame step.</summary>
    [LuaHide]
    public Camera? camera;

    [LuaHide]
    public Camera? battleCamera, battleRightCamera, skillRoleCamera, skillEffectCamera, skillBgCamera;

    /// <summary>The timeline's camera, handed over by the scripts through <see cref="TimelineCamera"/>.</summary>
    [LuaHide]
    public Camera? timelineCamera;

    [LuaHide]
    public SceneObject? backGroundCamera, mainCamera;

    [LuaHide]
    public SceneObject? battleCameraObj, battleRightCameraObj, skillRoleCameraObj, skillEffectCameraObj, skillBgCameraObj;

    /// <summary>An object of the scene that carries a camera and a bloom effect; set from Lua.</summary>
    public SceneObject? lotteryCarmera;

    /// <summary>The last quality ratio given to <see cref="SetHResolution"/>.</summary>
    [LuaHide]
    public int saveRatio = 10000;

    private bool _mirror;

    /// <summary>The running instance's skill-effect camera.</summary>
    public Camera? SkillEffectCamera => skillEffectCamera;

    /// <summary>The running instance's timeline camera; the setter writes the running instance whatever it is called on.</summary>
    public Camera? TimelineCamera
    {
        get => instance?.timelineCamera;
        set
        {
            if (instance is not null)
            {
                instance.timelineCamera = value;
            }
        }
    }

    /// <summary>Mirror mode of the battle view, on the running instance; writing it sets the invert-culling flag to match.</summary>
    public bool mirrorCamera
    {
        get => instance?._mirror ?? false;
        set
        {
            if (instance is not null)
            {
                instance._mirror = value;
            }
            if (RuntimeHost.IsAttached)
            {
                RuntimeHost.Current.Graphics.InvertCulling = value;
            }
        }
    }

    /// <summary>The names of the boot scene's camera objects.</summary>
    [LuaHide]
    public const string BackgroundCameraName = "GameBackgroundCamera", MainCameraName = "MainCamera", BattleCameraName = "BattleCamera",
        BattleRightCameraName = "BattleRightCamera", SkillRoleCameraName = "SkillRoleCamera", SkillCameraName = "SkillCamera",
        SkillBgCameraName = "SkillBgCamera", ClickScreenCameraName = "ClickScreenCamera";

    /// <summary>The click-screen camera (for the screen capture, which hides it meanwhile).</summary>
    public Camera? GetClickCamera() => camera;

    /// <summary><see cref="saveRatio"/> = ratio; high quality exactly at 10000; then the backdrop and the lottery camera follow.</summary>
    public void SetHResolution(int ratio)
    {
        saveRatio = ratio;
        isHighQuality = ratio == 10000;
        SetCameraGrabBloom();
        SetQuality();
    }

    /// <summary>The lottery camera draws in high range and with its bloom exactly in high quality; never smoothed.</summary>
    public void SetQuality()
    {
        if (lotteryCarmera is null || lotteryCarmera.IsDestroyed)
        {
            return;
        }
        if (lotteryCarmera.GetComponent<Camera>() is { } lottery)
        {
            lottery.AllowHDR = isHighQuality;
            lottery.AllowMSAA = false;
        }
        foreach (var effect in lotteryCarmera.GetComponentsInChildren<PostEffect>(includeInactive: true))
        {
            if (effect.SceneObject == lotteryCarmera)
            {
                effect.Enabled = isHighQuality;
            }
        }
    }

    /// <summary>Shows the blurred backdrop under the stage camera ("GrabBloom", blur 12) in high quality, hides it otherwise.</summary>
    public void SetCameraGrabBloom()
    {
        if (GrabBloomBackdrop.Find() is not { } grab)
        {
            return;
        }
        if (isHighQuality)
        {
            grab.Renderer?.Material?.SetFloat("_Size", 12);
            grab.Activate();
        }
        else
        {
            grab.SceneObject.SetActive(false);
        }
    }

    /// <summary>Finds the boot scene's cameras by name (unless the scene preset <see cref="mainCamera"/>) and switches the
    /// battle camera off; a name the scene lacks leaves its fields empty.</summary>
    internal void FindSceneCameras()
    {
        if (mainCamera is not null)
        {
            return;
        }
        backGroundCamera = Find(BackgroundCameraName);
        mainCamera = Find(MainCameraName);
        (battleCameraObj, battleCamera) = FindCamera(BattleCameraName);
        (battleRightCameraObj, battleRightCamera) = FindCamera(BattleRightCameraName);
        (skillRoleCameraObj, skillRoleCamera) = FindCamera(SkillRoleCameraName);
        (skillEffectCameraObj, skillEffectCamera) = FindCamera(SkillCameraName);
        (skillBgCameraObj, skillBgCamera) = FindCamera(SkillBgCameraName);
        if (battleCamera is not null)
        {
            battleCamera.Enabled = false;
        }
    }

    private SceneObject? Find(string name) => Host.Scenes.Find(name);

    private (SceneObject?, Camera?) FindCamera(string name)
    {
        var obj = Find(name);
        return (obj, obj?.GetComponent<Camera>());
    }

    // Each frame: the timeline camera goes back to its derived projection, so the after-frame step mirrors a fresh one.
    private void ResetTimelineCamera()
    {
        if (_mirror && Usable(timelineCamera) is { } timeline && timeline.SceneObject.ActiveInHierarchy && timeline.Enabled)
        {
            timeline.ResetProjectionMatrix();
        }
    }

    // After the frame's updates: the skill cameras follow the battle camera, the right camera runs in mirror mode only.
    private void SyncBattleCameras()
    {
        if (Usable(skillEffectCameraObj) is { } effectObj && Usable(skillRoleCameraObj) is { } roleObj && effectObj.ActiveSelf != roleObj.ActiveSelf)
        {
            roleObj.SetActive(effectObj.ActiveSelf);
        }
        if (Usable(battleCamera) is not { } battle)
        {
            return;
        }
        float size = battle.OrthographicSize;
        bool on = battle.Enabled;
        foreach (var follower in (ReadOnlySpan<Camera?>)[skillEffectCamera, skillRoleCamera, skillBgCamera, battleRightCamera])
        {
            if (Usable(follower) is { } c && c.Enabled != on)
            {
                c.Enabled = on;
            }
        }
        if (Usable(battleRightCamera) is { } right)
        {
            if (_mirror)
            {
                if (right.Enabled != on)
                {
                    right.Enabled = on;
                }
            }
            else if (right.Enabled)
            {
                right.Enabled = false;
            }
            if (right.Enabled && right.SceneObject.ActiveInHierarchy)
            {
                right.OrthographicSize = size;
                var position = battle.Transform.LocalPosition;
                right.Transform.LocalPosition = new Vector3(-position.X, position.Y, position.Z);
                right.Transform.LocalEulerAngles = battle.Transform.LocalEulerAngles;
            }
        }
        if (on)
        {
            foreach (var skill in (ReadOnlySpan<Camera?>)[skillRoleCamera, skillEffectCamera, skillBgCamera])
            {
                if (Usable(skill) is not { } c || !c.SceneObject.ActiveInHierarchy || Math.Abs(c.OrthographicSize - size) < float.Epsilon)
                {
                    continue;
                }
                if (_mirror)
                {
                    c.ResetProjectionMatrix();
                }
                c.OrthographicSize = size;
                if (_mirror)
                {
                    c.Projection = revertMat * c.Projection;
                }
            }
        }
        if (_mirror && Usable(timelineCamera) is { } timeline && timeline.SceneObject.ActiveInHierarchy && timeline.Enabled)
        {
            timeline.Projection = revertMat * timeline.Projection;
        }
    }

    // The camera that films only the press effect, over everything else.
    private void EnsureClickCamera()
    {
        if (Usable(camera) is not null)
        {
            return;
        }
        var obj = Host.CreateObject(ClickScreenCameraName);
        obj.Transform.Position = new Vector3(0, 0, -10);
        var click = obj.AddComponent<Camera>();
        click.Orthographic = true;
        click.CullingMask = 1 << SceneLayers.ClickEffect;
        click.OrthographicSize = 25;
        click.Depth = ClickCameraDepth();
        click.ClearMode = CameraClearMode.DepthOnly;
        click.AllowHDR = false;
        click.AllowMSAA = false;
        click.ForceIntoRenderTexture = false;
        camera = click;
    }

    // Depth 10, or just above the windows when the stage camera draws at 10 or later: the effect shows over every window.
    private static float ClickCameraDepth()
    {
        float depth = 10;
        if (RuntimeHost.IsAttached && RuntimeHost.HasUi && RuntimeHost.Ui.HasStage && RuntimeHost.Ui.Stage.Camera is { } stage && stage.Depth >= depth)
        {
            depth = stage.Depth + 1;
        }
        return depth;
    }

    // A destroyed object or component counts as none.
    private static T? Usable<T>(T? value) where T : class => value switch
    {
        SceneObject { IsDestroyed: true } => null,
        Component { IsDestroyed: true } => null,
        _ => value,
    };
}
