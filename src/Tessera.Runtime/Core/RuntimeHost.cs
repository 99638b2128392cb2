using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;

namespace Tessera.Runtime.Core;

/// <summary>The engine host the runtime's static services talk to; the client attaches it once at boot.</summary>
public static class RuntimeHost
{
    private static readonly EngineLog DetachedLog = new();
    private static GameHost? current;

    /// <summary>The attached host; throws when the runtime is used before the client attached one.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No engine host is attached to the runtime yet.");

    public static bool IsAttached => current is not null;

    /// <summary>The engine log of the attached host (a silent log before one is attached).</summary>
    public static EngineLog Log => current?.Log ?? DetachedLog;

    public static void Attach(GameHost host) => current = host;

    /// <summary>Test hook: forgets the host. The runtime never calls it.</summary>
    internal static void DetachForTests() => current = null;
}
