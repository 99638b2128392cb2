using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Media;
using Tessera.Runtime.UI;

namespace Tessera.Runtime.Core;

public sealed partial class Launch
{
    // The boot scene's own camera: the world behind the windows, switched on in StartGame.
    private Camera? bootBackgroundCamera;

    /// <summary>The boot scene's objects, made when the start needs them: the camera of the world behind the windows, the
    /// event-sound player on the stage's camera and the blurred backdrop of pop-ups.</summary>
    internal void CreateBootSceneObjects()
    {
        if (ShowWindows && SceneObject.GetComponent<Camera>() is null)
        {
            bootBackgroundCamera = SceneObject.AddComponent<Camera>();
            bootBackgroundCamera.Enabled = false;
            bootBackgroundCamera.Depth = -100; // below every scene camera (the battle's, the models')
            bootBackgroundCamera.BackgroundColor = new Color32(24, 28, 40, 255);
            bootBackgroundCamera.CullingMask = ~SceneLayers.GetMask("UI", "Model");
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

    // StartGame's camera step: the background camera, then the main one.
    private void ActivateBootCameras()
    {
        if (bootBackgroundCamera is not null)
        {
            bootBackgroundCamera.Enabled = true;
        }
    }
}
