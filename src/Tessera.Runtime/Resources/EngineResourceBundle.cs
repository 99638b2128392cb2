using System.Runtime.CompilerServices;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>An open engine bundle as the resource layer sees it; scene-object templates come out as inactive template objects.</summary>
/// <remarks>
/// A template entry is built into objects once per bundle and handed out again on later reads; when its bundle is
/// closed with its objects, the built template goes too.
/// </remarks>
internal sealed class EngineResourceBundle : IResourceBundle
{
    private static readonly ConditionalWeakTable<Bundle, EngineResourceBundle> Wrappers = new();
    private readonly Bundle bundle;
    private readonly Dictionary<SceneObjectTemplate, SceneObject> built = new();

    private EngineResourceBundle(Bundle bundle)
    {
        this.bundle = bundle;
    }

    public static EngineResourceBundle Of(Bundle bundle) => Wrappers.GetValue(bundle, static b => new EngineResourceBundle(b));

    public string Name => bundle.Name;

    public Bundle Bundle => bundle;

    public object? ReadObject(string objectName)
    {
        if (bundle.IsUnloaded)
        {
            return null;
        }
        return Expose(bundle.LoadAsset(objectName));
    }

    public IReadOnlyList<object> ReadAllObjects()
    {
        if (bundle.IsUnloaded)
        {
            return [];
        }
        var all = bundle.LoadAllAssets();
        var list = new List<object>(all.Length);
        foreach (var obj in all)
        {
            if (Expose(obj) is { } exposed)
            {
                list.Add(exposed);
            }
        }
        return list;
    }

    public IObjectReadRequest ReadObjectAsync(string objectName) => new Request(this, bundle.LoadAssetAsync(objectName));

    public void Close(bool withObjects)
    {
        bundle.Unload(withObjects);
        if (withObjects)
        {
            foreach (var template in built.Values)
            {
                ResourceServices.ReleaseNow(template);
            }
        }
        built.Clear();
    }

    private object? Expose(ContentObject? obj)
    {
        if (obj is null)
        {
            return null;
        }
        if (obj is not SceneObjectTemplate data)
        {
            return EngineObjects.ToEngineObject(obj);
        }
        if (!built.TryGetValue(data, out var template) || template.IsDestroyed)
        {
            template = TemplateBuilder.BuildTemplate(RuntimeHost.Current, data, ObjectNamed);
            built[data] = template;
        }
        return template;
    }

    // What a template's components name in their own bundle: materials, a skeleton's text and its page images (as
    // textures); never another template.
    private object? ObjectNamed(string objectName)
    {
        ContentObject? found = bundle.LoadAsset<MaterialData>(objectName) ?? bundle.LoadAsset<TextData>(objectName) ?? (ContentObject?)bundle.LoadAsset<ImageData>(objectName);
        return found is null ? null : EngineObjects.ToEngineObject(found);
    }

    /// <summary>Reads on the worker; the template objects are built on the main thread when the routine picks the result up.</summary>
    private sealed class Request(EngineResourceBundle owner, BundleLoadRequest inner) : IObjectReadRequest
    {
        private bool taken;
        private object? asset;

        public bool IsDone => inner.IsDone;

        public float Progress => inner.Progress;

        public object? Result
        {
            get
            {
                if (!taken && inner.IsDone)
                {
                    taken = true;
                    if (inner.Error is not null)
                    {
                        Debugger.LogError("load object failed: " + owner.Name + " " + inner.Error.Message);
                    }
                    asset = owner.Expose(inner.Asset);
                }
                return asset;
            }
        }
    }
}
