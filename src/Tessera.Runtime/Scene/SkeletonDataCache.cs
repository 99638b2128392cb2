using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Skeleton;

namespace Tessera.Runtime.Scene;

/// <summary>Skeleton data shared by asset name, read once; a name goes when the resource facade drops it
/// (<see cref="ResHelper.SkeletonDataDropped"/>), so the next load reads it afresh.</summary>
public static class SkeletonDataCache
{
    private static readonly Dictionary<string, SkeletonData> Cache = new(StringComparer.OrdinalIgnoreCase);
    private static bool listening;

    static SkeletonDataCache() => SingletonResets.Register(static () =>
    {
        Cache.Clear();
        listening = false;
    });

    public static int Count => Cache.Count;

    /// <summary>The data cached under <paramref name="name"/>, made by <paramref name="read"/> on first use.</summary>
    public static SkeletonData GetOrRead(string name, Func<SkeletonData> read)
    {
        Listen();
        if (!Cache.TryGetValue(name, out var data))
        {
            Cache[name] = data = read();
        }
        return data;
    }

    public static bool Contains(string name) => Cache.ContainsKey(name);

    public static bool Drop(string name) => Cache.Remove(name);

    private static void Listen()
    {
        if (!listening)
        {
            listening = true;
            ResHelper.SkeletonDataDropped += name => Drop(name);
        }
    }
}
