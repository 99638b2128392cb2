namespace Tessera.Runtime.Core;

/// <summary>Lazily created holder of one service instance, kept for the life of the process (also across a client restart).</summary>
/// <remarks>No lock: services are reached from the main thread only.</remarks>
public abstract class SingletonTemplate<T> where T : SingletonTemplate<T>, new()
{
    protected static T? mSingleton;

    static SingletonTemplate()
    {
        SingletonResets.Register(static () => mSingleton = null);
    }

    public static T Singleton => mSingleton ??= new T();
}

/// <summary>Resets of every singleton type in use, for test isolation only.</summary>
internal static class SingletonResets
{
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Test hook: drops every singleton instance. The runtime never calls it.</summary>
    public static void ResetAllForTests()
    {
        lock (Resets)
        {
            foreach (var reset in Resets)
            {
                reset();
            }
        }
    }
}
