using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;

namespace Tessera.Client;

/// <summary>A scene that runs the resource layer on the sample bundles: models and effects loaded through the facade, shown, parked, reused and released, with the registry logged before and after.</summary>
public static class ResourceDemo
{
    public const string SceneName = "ResourceDemo";

    public static void Register(GameHost host) => host.Scenes.Register(SceneName, scene =>
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 1, -9);
        camera.Tag = GraphicsSystem.MainCameraTag;
        camera.AddComponent(new Camera { FieldOfView = 50, BackgroundColor = new Color32(24, 28, 40, 255) });
        camera.AddComponent<ArenaCameraControl>();
        var light = scene.CreateObject("Light");
        light.Transform.LocalEulerAngles = new Vector3(35, -30, 0);
        light.AddComponent<DirectionalLight>();
        scene.CreateObject("Resource Demo").AddComponent<ResourceDemoDriver>();
    });
}

/// <summary>Steps the demo on the frame clock: one cycle of load, show, park, reuse and release every 200 frames.</summary>
/// <remarks>
/// The cycle's clock stands still while an asynchronous load is out, so its steps always come in the same order
/// however long a worker takes; a headless run ends after its first cycle.
/// </remarks>
public sealed class ResourceDemoDriver : Behaviour
{
    /// <summary>The sample's models and effects.</summary>
    public static readonly string[] Models = ["hero", "crate"];

    public const string LoopingEffect = "fx_glow";

    public const string OneShotEffect = "fx_burst";

    public const string ArenaScene = "Arena";

    private const int CycleFrames = 200;
    private readonly List<SceneObject> shown = new();
    private SceneObject? parked;
    private int frame;
    private int cycle;
    private int pending;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(IOTools.packageResBasePath))
        {
            IOTools.Init();
        }
        EngineBundleLoader.Install(Host);
        ResHelper.InitObjectCache();
        Debugger.Log("resource demo: bundles from " + IOTools.packageResBasePath + " and " + IOTools.updateResBasePath);
        pending++;
        ResHelper.LoadScene(ArenaScene, null, () =>
        {
            pending--;
            Debugger.Log("resource demo: scene " + ArenaScene + " loaded from its bundle");
        }, SceneLoadMode.Additive);
    }

    protected override void Update()
    {
        if (pending > 0)
        {
            return;
        }
        switch (frame++ % CycleFrames)
        {
            case 0:
                Show();
                break;
            case 40:
                Park();
                break;
            case 60:
                Reuse();
                break;
            case 80:
                pending++;
                ResHelper.AsyncInstantiateEffect(OneShotEffect, null, burst =>
                {
                    pending--;
                    if (burst is not null)
                    {
                        burst.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
                        Debugger.Log("resource demo: " + OneShotEffect + " loaded asynchronously; it destroys itself");
                    }
                });
                break;
            case 160:
                Release();
                break;
        }
    }

    private void Show()
    {
        cycle++;
        Debugger.Log("resource demo: cycle " + cycle + ", registry before:\n" + AssetManager.ShowAllAsset());
        float x = -2.5f;
        foreach (var name in Models)
        {
            var model = ResHelper.InstantiateModel(name);
            if (model is null)
            {
                Debugger.LogError("resource demo: no model " + name + " (are the sample bundles built into the package root?)");
                continue;
            }
            model.Transform.LocalPosition = new Vector3(x, 0, 0);
            x += 5f;
            shown.Add(model);
        }
        var glow = ResHelper.InstantiateEffect(LoopingEffect);
        glow.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        shown.Add(glow);
        Debugger.Log("resource demo: shown, registry:\n" + AssetManager.ShowAllAsset());
    }

    private void Park()
    {
        parked = shown.Find(o => o.Name == Models[^1]);
        if (parked is null)
        {
            return;
        }
        shown.Remove(parked);
        SceneObject? gobj = parked;
        ResHelper.DestroySceneObject(ref gobj, true);
        Debugger.Log("resource demo: parked " + parked.Name + "; parked instances: " + ResHelper.modelPools!.GetCurCount(parked.Name));
    }

    private void Reuse()
    {
        if (parked is null)
        {
            return;
        }
        var again = ResHelper.InstantiateModel(parked.Name);
        if (again is not null)
        {
            again.Transform.LocalPosition = new Vector3(2.5f, 0, 0);
            shown.Add(again);
        }
        Debugger.Log("resource demo: took " + parked.Name + " from the cache, same instance: " + ReferenceEquals(again, parked));
        parked = null;
    }

    private void Release()
    {
        foreach (var obj in shown)
        {
            SceneObject? gobj = obj;
            ResHelper.DestroySceneObject(ref gobj, false);
        }
        shown.Clear();
        AssetManager.UnloadAllUnusedAsset();
        Debugger.Log("resource demo: released everything, registry after:\n" + AssetManager.ShowAllAsset());
        if (Host.Backend.Name == "headless")
        {
            Host.Application.Quit();
        }
    }
}
