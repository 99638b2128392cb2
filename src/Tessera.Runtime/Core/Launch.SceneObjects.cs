using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Media;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Core;

public sealed partial class Launch
{
    /// <summary>The name of the lottery camera's object in the boot scene.</summary>
    [LuaHide]
    public const string LotteryCameraName = "LotteryCamera";

    /// <summary>The boot scene's objects, made when the start needs them: the named cameras (found into their fields, the
    /// battle camera switched off), the event-sound player on the stage's camera and the blurred backdrop of pop-ups.</summary>
    /// <remarks>None of these cameras films "UI", "Model" or "ClickEffect": the stage, the models' own cameras and the
    /// click-screen camera draw those.</remarks>
    internal void CreateBootSceneObjects()
    {
        bool created = ShowWindows && mainCamera is null && Host.Scenes.Find(MainCameraName) is null;
        if (created)
        {
            CreateSceneCameras();
        }
        FindSceneCameras();
        // Found active; StartGame switches them on again, the background first.
        backGroundCamera?.SetActive(false);
        mainCamera?.SetActive(false);
        if (created)
        {
            // The battle's cameras wait with their objects off until the game switches them on, so a stage that brings
            // its own "BattleCamera" (the sample's arena) is the one found by that name meanwhile.
            foreach (var obj in (ReadOnlySpan<SceneObject?>)[battleCameraObj, battleRightCameraObj, skillRoleCameraObj, skillEffectCameraObj, skillBgCameraObj])
            {
                obj?.SetActive(false);
            }
        }
        var ui = RuntimeHost.Ui;
        // The scripts' event sounds are played by the component on the stage's camera object.
        if (ui.Stage.Camera?.SceneObject is { } stageCamera && stageCamera.GetComponent<EventAudioCom>() is null)
        {
            stageCamera.AddComponent<EventAudioCom>();
        }
        if (GrabBloomBackdrop.Find() is null && ui.Stage.Camera is { } uiCamera)
        {
            GrabBloomBackdrop.Create(uiCamera); // the blurred backdrop of pop-ups, shown in high quality
        }
    }

    /// <summary>What the boot scene's world cameras film: every layer but the ones with cameras of their own.</summary>
    internal static int WorldLayers => ~SceneLayers.GetMask("UI", "Model", "ClickEffect");

    // The background camera clears the screen below every scene camera; the main camera films the world over it. The
    // battle and skill cameras wait for the battle: the battle camera and its right twin film the world, the skill
    // cameras nothing until the game gives them layers.
    private void CreateSceneCameras()
    {
        var background = AddSceneCamera(BackgroundCameraName, -100, 0);
        background.ClearMode = CameraClearMode.Color;
        background.BackgroundColor = new Color32(24, 28, 40, 255);
        AddSceneCamera(MainCameraName, -90, WorldLayers);
        AddSceneCamera(BattleCameraName, 1, WorldLayers).Orthographic = true;
        AddSceneCamera(BattleRightCameraName, 2, WorldLayers).Orthographic = true;
        foreach (var (name, depth) in (ReadOnlySpan<(string, float)>)[(SkillBgCameraName, 3), (SkillRoleCameraName, 4), (SkillCameraName, 5)])
        {
            var skill = AddSceneCamera(name, depth, 0);
            skill.Orthographic = true;
            skill.Enabled = false;
        }
        if (lotteryCarmera is null)
        {
            var lottery = AddSceneCamera(LotteryCameraName, 6, WorldLayers);
            lottery.Enabled = false; // the draw-lottery scene switches it on
            lotteryCarmera = lottery.SceneObject;
            lotteryCarmera.AddComponent<BloomEffect>().Enabled = isHighQuality; // SetQuality keeps it in step

        }
    }

    private Camera AddSceneCamera(string name, float depth, int mask)
    {
        var obj = Host.CreateObject(name, SceneObject);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.ClearMode = CameraClearMode.DepthOnly;
        return camera;
    }

    // StartGame's camera step: the background camera, then the main one.
    private void ActivateBootCameras()
    {
        backGroundCamera?.SetActive(true);
        mainCamera?.SetActive(true);
    }
}
