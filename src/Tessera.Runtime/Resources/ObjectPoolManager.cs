using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>A plain pool of objects by name, for the scripts: recycled objects come back before new ones are made.</summary>
public sealed class ObjectPoolManager
{
    private static ObjectPoolManager? instance;

    public Dictionary<string, List<SceneObject>> pool = new();
    public Dictionary<string, SceneObject> templates = new();

    static ObjectPoolManager()
    {
        SingletonResets.Register(static () => instance = null);
    }

    public static ObjectPoolManager GetInstance() => instance ??= new ObjectPoolManager();

    /// <summary>A recycled object of this name, or a new instance of its template ("effect" or "model" says which registry loads it).</summary>
    public SceneObject? GetObj(string objName, string resType)
    {
        if (pool.TryGetValue(objName, out var list) && list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (!first.IsDestroyed)
            {
                first.SetActive(true);
                return first;
            }
        }
        if (!templates.TryGetValue(objName, out var template))
        {
            SceneObject? loaded = resType switch
            {
                "effect" => ResHelper.LoadEffect(objName),
                "model" => ResHelper.LoadModel(objName),
                _ => null,
            };
            if (loaded is null)
            {
                return null;
            }
            template = loaded;
            templates[objName] = template;
        }
        var made = TemplateInstantiator.Instantiate(template);
        made.Name = objName;
        return made;
    }

    public void RecycleObj(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        obj.SetActive(false);
        if (!pool.TryGetValue(obj.Name, out var list))
        {
            list = new List<SceneObject>();
            pool[obj.Name] = list;
        }
        if (!list.Contains(obj))
        {
            list.Add(obj);
        }
    }

    /// <summary>Destroys every pooled object at the end of the frame and forgets the templates.</summary>
    /// <remarks>Objects read from bundles that nothing references any more are reclaimed by the runtime itself; there is no separate sweep to ask for.</remarks>
    public void ClearPool(bool notClearAssets)
    {
        foreach (var list in pool.Values)
        {
            foreach (var obj in list)
            {
                if (!obj.IsDestroyed)
                {
                    obj.Host.Destroy(obj);
                }
            }
        }
        pool = new Dictionary<string, List<SceneObject>>();
        templates = new Dictionary<string, SceneObject>();
        _ = notClearAssets;
    }
}
