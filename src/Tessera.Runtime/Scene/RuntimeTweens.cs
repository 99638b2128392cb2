using Tessera.Runtime.Core;
using Tessera.Tween;

namespace Tessera.Runtime.Scene;

/// <summary>The runtime's one tween system: made on the attached host at first use and kept for the process.</summary>
/// <remarks>
/// The restart cancels everything with <c>RuntimeTweens.System.KillAll()</c>; the system itself (and its persistent
/// stepping object) stays. A test that attaches a new host gets a new system on the next use.
/// </remarks>
public static class RuntimeTweens
{
    private static TweenSystem? system;

    public static TweenSystem System
    {
        get
        {
            var host = RuntimeHost.Current;
            if (system is null || !ReferenceEquals(system.Host, host))
            {
                system = new TweenSystem(host);
            }
            return system;
        }
    }

    /// <summary>True once a system was made for the attached host.</summary>
    public static bool IsCreated => system is not null && RuntimeHost.IsAttached && ReferenceEquals(system.Host, RuntimeHost.Current);

    /// <summary>Test hook: forgets the system. The runtime never calls it.</summary>
    internal static void ResetForTests() => system = null;
}
