using System.Numerics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Text;

namespace Tessera.Runtime.Resources;

/// <summary>Parked instances of models or effects, by resource name, within a limit per name and a limit of names.</summary>
/// <remarks>
/// Parked instances are deactivated and moved far outside the play area. Eviction works per name: when the cache holds
/// its limit of names, every parked instance of the least recently pushed name goes at once, and its resource is
/// unloaded when nothing else holds it.
/// </remarks>
public sealed class InstanceObjectCache
{
    /// <summary>Where parked instances wait, far from anything a camera looks at.</summary>
    public static readonly Vector3 ParkingPosition = new(50000, 50000, 0);

    public Dictionary<string, List<SceneObject>> itemDict = new();
    public List<string> resList = new();
    public Dictionary<string, int> maxCountDict = new();
    public int maxCount = 2;
    public int totalCountLimit = 50;
    public int clearHeroFlag;

    public InstanceObjectCache(int count, int singleMaxount)
    {
        totalCountLimit = count;
        maxCount = singleMaxount;
    }

    /// <summary>Parks an instance under its resource name, or destroys it when the name already has its limit parked.</summary>
    public void PushItem(SceneObject? item, string? resName)
    {
        if (item is null || resName is null)
        {
            return;
        }
        var key = StringExt.toLower(resName)!;
        if (resList.Count >= totalCountLimit && resList.Count > 0)
        {
            Evict(resList[0]);
        }
        int limit = maxCountDict.TryGetValue(key, out int own) ? own : maxCount;
        if (!itemDict.TryGetValue(key, out var list))
        {
            list = new List<SceneObject>();
            itemDict[key] = list;
        }
        if (list.Contains(item))
        {
            return;
        }
        if (list.Count >= limit)
        {
            DestroyItem(item);
            return;
        }
        item.SetActive(false);
        item.Transform.Position = ParkingPosition;
        list.Add(item);
        resList.Remove(key);
        resList.Add(key);
    }

    /// <summary>Takes the most recently parked instance of a name, active again; null when none is parked.</summary>
    public SceneObject? PopItem(string key)
    {
        key = StringExt.toLower(key)!;
        SceneObject? item = null;
        if (itemDict.TryGetValue(key, out var list) && list.Count > 0)
        {
            item = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        if (list is null || list.Count == 0)
        {
            resList.Remove(key);
        }
        if (item is not null && !item.ActiveSelf)
        {
            item.SetActive(true);
        }
        return item;
    }

    /// <summary>Destroys an instance at once; when that leaves its resource unreferenced, the resource is unloaded.</summary>
    public void DestroyItem(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return;
        }
        var holder = go.GetComponent<InstanceAssetRefHolder>();
        var type = holder?.resType ?? ResourceType.None;
        var assetName = holder?.assetName ?? "";
        go.Host.DestroyNow(go);
        var registry = AssetManager.getResourceMgr(type);
        if (registry is not null && registry.GetRefCount(assetName) == 0 && registry.IsAssetLoaded(assetName))
        {
            ResHelper.DropSkeletonData(assetName);
            registry.Unload(assetName);
        }
    }

    public void DestroyExistItem(SceneObject? item, string resName)
    {
        if (item is null)
        {
            return;
        }
        if (itemDict.TryGetValue(StringExt.toLower(resName)!, out var list))
        {
            list.Remove(item);
        }
        DestroyItem(item);
    }

    /// <summary>Destroys every parked instance, of permanent resources too when <paramref name="force"/>; the name list is emptied.</summary>
    public void cleanAll(bool force)
    {
        foreach (var (key, list) in itemDict)
        {
            if (!force && ResHelper.IsPermanentRes(key))
            {
                continue;
            }
            DestroyAll(list);
        }
        resList.Clear();
    }

    public bool contains(string key) => itemDict.TryGetValue(StringExt.toLower(key)!, out var list) && list.Count > 0;

    public int GetCurCount(string resName) => itemDict.TryGetValue(StringExt.toLower(resName)!, out var list) ? list.Count : 0;

    /// <summary>Gives one name its own limit; a name keeps the first limit it was given until <see cref="ResetMaxCount"/>.</summary>
    public void SetObjectMaxCount(string resName, int count) => maxCountDict.TryAdd(StringExt.toLower(resName)!, count);

    public int GetObjectMaxCount(string resName) => maxCountDict.TryGetValue(StringExt.toLower(resName)!, out int own) ? own : maxCount;

    public void ResetMaxCount() => maxCountDict.Clear();

    /// <summary>Destroys about a fifth (at least one) of every name's parked instances, newest first.</summary>
    public void clearSomeObj()
    {
        foreach (var list in itemDict.Values)
        {
            int n = list.Count;
            int remove = Math.Min(n / 5 + 1, n);
            for (int i = 0; i < remove; i++)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                DestroyItem(last);
            }
        }
    }

    /// <summary>Every fourth call: destroys the lone parked instance of each name whose object is a hero.</summary>
    /// <remarks>A lone instance that is not a hero stays parked: dropping it from the list would leave it alive, hidden and counted, for good.</remarks>
    public void clearSomeHeroObj()
    {
        if (clearHeroFlag++ < 3)
        {
            return;
        }
        clearHeroFlag = 0;
        foreach (var list in itemDict.Values)
        {
            if (list.Count != 1)
            {
                continue;
            }
            var only = list[0];
            if (only.IsDestroyed)
            {
                list.Clear();
            }
            else if (only.Name.ToLowerInvariant().Contains("hero", StringComparison.Ordinal))
            {
                list.Clear();
                DestroyItem(only);
            }
        }
    }

    private void Evict(string key)
    {
        if (itemDict.Remove(key, out var list))
        {
            DestroyAll(list);
        }
        ResHelper.DropSkeletonData(key);
        resList.Remove(key);
    }

    private void DestroyAll(List<SceneObject> list)
    {
        // Taken out first: destroying may unload the resource, which must not see the list half-emptied.
        var items = list.ToArray();
        list.Clear();
        foreach (var item in items)
        {
            DestroyItem(item);
        }
    }
}
