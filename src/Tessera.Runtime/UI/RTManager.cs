using System.Globalization;
using System.Numerics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.UI;
using Tessera.UI.Rendering;

namespace Tessera.Runtime.UI;

/// <summary>Shows models inside UI loaders: a private orthographic camera films the model (on the layer "Model") into a
/// pooled render texture that the loader shows; one camera per loader, or one shared by a group of loaders.</summary>
/// <remarks>
/// Main thread only. Cameras stand 100 units apart below the scene, from y −200 down. In low quality the textures are 0.7
/// of the loader's size each way. A loader with no size gets nothing (logged). Removing the component gives its textures
/// back to the pool and stops its cameras.
/// </remarks>
[LuaExport]
public sealed class RTManager : Behaviour
{
    private static RTManager? instance;

    [LuaHide]
    public readonly Dictionary<uint, RTGLoaderInfo> rtInfos = new();

    [LuaHide]
    public readonly Dictionary<int, RTGLoaderInfo> _shareRT = new();

    private uint _index;

    [LuaHide]
    public RTManager()
    {
    }

    public static RTManager? Singleton => instance;

    protected override void Awake() => instance = this;

    public void ShowModelToLoader(UiLoader? loader, SceneObject? gobj, float posX, float posY, float posZ, float size)
    {
        if (loader is null || gobj is null || !HasSize(loader))
        {
            return;
        }
        int w = (int)loader.Width, h = (int)loader.Height;
        var (tw, th) = TextureSize(w, h);
        if (!rtInfos.TryGetValue(loader.Id, out var entry))
        {
            entry = new RTGLoaderInfo { loader = loader };
            rtInfos[loader.Id] = entry;
        }
        if (entry.rt is { } old && (old.Width != tw || old.Height != th))
        {
            // The loader changed size: the old texture goes back to the pool and is never drawn into again.
            if (entry.camera is not null)
            {
                entry.camera.TargetTexture = null;
            }
            Host.Graphics.TemporaryTextures.ReleaseTemporary(old);
            entry.rt = null;
        }
        entry.rt ??= Host.Graphics.TemporaryTextures.GetTemporary(tw, th);
        entry.camera ??= MakeCamera("camera_" + gobj.Name, size);
        Film(entry, loader, gobj);
        gobj.Transform.LocalPosition = new Vector3(posX, posY, posZ);
        entry.camera.TargetTexture = entry.rt;
        loader.Texture = new UiTexture("model " + gobj.Name, entry.rt, w, h);
    }

    public void ReleaseModelFromLoader(UiLoader? loader)
    {
        if (loader is null || !rtInfos.Remove(loader.Id, out var entry))
        {
            return;
        }
        GiveBackModel(entry, loader.Id);
        if (entry.rt is { } rt)
        {
            if (entry.camera is not null)
            {
                entry.camera.TargetTexture = null;
            }
            Host.Graphics.TemporaryTextures.ReleaseTemporary(rt);
            entry.rt = null;
        }
        if (entry.camera is { } camera)
        {
            Host.DestroyNow(camera.SceneObject);
            entry.camera = null;
        }
        if (!loader.IsDisposed && loader.Texture?.NativeTexture is RenderTexture)
        {
            loader.Texture = null;
        }
    }

    public void ShowModelShareRT(UiLoader? loader, SceneObject? gobj, int groupId, float size)
    {
        if (loader is null || gobj is null || !HasSize(loader))
        {
            return;
        }
        if (!_shareRT.TryGetValue(groupId, out var group))
        {
            var (tw, th) = TextureSize(loader.Width, loader.Height);
            group = new RTGLoaderInfo { rt = Host.Graphics.TemporaryTextures.GetTemporary(tw, th) };
            group.camera = MakeCamera(
                "share_camera_" + loader.Width.ToString(CultureInfo.InvariantCulture) + "_" + loader.Height.ToString(CultureInfo.InvariantCulture),
                size);
            group.camera.TargetTexture = group.rt;
            _shareRT[groupId] = group;
        }
        group.Texture = new UiTexture("model group " + groupId, group.rt!, Math.Max(1, (int)loader.Width), Math.Max(1, (int)loader.Height));
        group.mutiplyloader[loader.Id] = loader;
        Film(group, loader, gobj);
        loader.Texture = group.Texture;
    }

    public void ReleaseModelShareRT(UiLoader? loader, int groupId)
    {
        if (loader is null || !_shareRT.TryGetValue(groupId, out var group) || !group.mutiplyloader.Remove(loader.Id))
        {
            return;
        }
        GiveBackModel(group, loader.Id);
        if (group.mutiplyloader.Count > 0)
        {
            return;
        }
        ReleaseGroup(group);
        _shareRT.Remove(groupId);
    }

    /// <summary>Puts the object and all its descendants on the named layer; an unknown name is logged and changes nothing.</summary>
    public void setModelLayer(SceneObject? gobj, string layerStr)
    {
        if (gobj is null)
        {
            return;
        }
        int layer = SceneLayers.NameToLayer(layerStr);
        if (layer < 0)
        {
            Debugger.LogError($"setModelLayer: there is no layer named \"{layerStr}\"");
            return;
        }
        gobj.SetLayerRecursively(layer);
    }

    /// <summary>The render texture size for a loader of this size, as high quality decides.</summary>
    internal static (int Width, int Height) TextureSize(float width, float height)
    {
        if (Launch.HighQuality)
        {
            return (Math.Max(1, (int)width), Math.Max(1, (int)height));
        }
        return (Math.Max(1, (int)Math.Ceiling(width * 0.7)), Math.Max(1, (int)Math.Ceiling(height * 0.7)));
    }

    private bool HasSize(UiLoader loader)
    {
        if (loader.Width >= 1 && loader.Height >= 1)
        {
            return true;
        }
        Debugger.LogError($"RTManager: loader '{loader.Name}' is {loader.Width} x {loader.Height}; a model needs a loader with a size");
        return false;
    }

    // The aspect follows the target texture, which has the loader's proportions.
    private Camera MakeCamera(string name, float size)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = new Vector3(0, -100f * (_index + 2), 0);
        _index++;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.CullingMask = 1 << SceneLayers.Model;
        camera.NearClip = -10;
        camera.FarClip = 10;
        camera.ClearMode = CameraClearMode.Color;
        // The default colour, see-through: the loader shows the model over the window behind it.
        camera.BackgroundColor = camera.BackgroundColor with { A = 0 };
        return camera;
    }

    private static void Film(RTGLoaderInfo entry, UiLoader loader, SceneObject gobj)
    {
        gobj.SetParent(entry.camera!.SceneObject, worldPositionStays: true);
        gobj.SetLayerRecursively(SceneLayers.Model);
        entry.models[loader.Id] = gobj;
    }

    private static void GiveBackModel(RTGLoaderInfo entry, uint loaderId)
    {
        if (entry.models.Remove(loaderId, out var model) && !model.IsDestroyed)
        {
            model.SetLayerRecursively(SceneLayers.UI);
        }
    }

    private void ReleaseGroup(RTGLoaderInfo group)
    {
        if (group.camera is { } camera)
        {
            camera.TargetTexture = null;
            if (!camera.SceneObject.IsDestroyed)
            {
                Host.DestroyNow(camera.SceneObject);
            }
            group.camera = null;
        }
        if (group.rt is { } rt)
        {
            Host.Graphics.TemporaryTextures.ReleaseTemporary(rt);
            group.rt = null;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var entry in rtInfos.Values.Concat(_shareRT.Values))
        {
            if (entry.camera is { IsDestroyed: false } camera)
            {
                camera.TargetTexture = null;
            }
            if (entry.rt is { } rt)
            {
                Host.Graphics.TemporaryTextures.ReleaseTemporary(rt);
                entry.rt = null;
            }
        }
        rtInfos.Clear();
        _shareRT.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }
}
