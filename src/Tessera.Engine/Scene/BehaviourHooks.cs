/*
 * Finds by reflection which frame hooks a behaviour type overrides and caches the flags per type;
 * BehaviourRegistry adds a behaviour only to the lists its flags name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessera.Engine.Scene;

/// <summary>Which per-frame hooks a behaviour type overrides, so the host calls only those.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class BehaviourHookTable
{
    // Read-only metadata per type, shared by every host.
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourHooks Compute(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "Update")) hooks |= BehaviourHooks.Update;
        if (Overrides(type, "FixedUpdate")) hooks |= BehaviourHooks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) hooks |= BehaviourHooks.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the hooks are protected internal; EmptyTypes passes over
        // overloads with parameters.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // True only for a real override of Behaviour's virtual: a method declared with new is its
        // own base definition, so it does not count.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
