using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.UI;

namespace Tessera.Runtime.Core;

/// <summary>The engine host the runtime's static services talk to; the client attaches it once at boot.</summary>
public static class RuntimeHost
{
    private static readonly EngineLog DetachedLog = new();
    private static GameHost? current;
    private static UiContext? ui;

    /// <summary>The attached host; throws when the runtime is used before the client attached one.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No engine host is attached to the runtime yet.");

    public static bool IsAttached => current is not null;

    /// <summary>The engine log of the attached host (a silent log before one is attached).</summary>
    public static EngineLog Log => current?.Log ?? DetachedLog;

    public static void Attach(GameHost host) => current = host;

    /// <summary>The UI toolkit's context of the attached host: one per host, made on first use.</summary>
    public static UiContext Ui
    {
        get
        {
            var host = Current;
            if (ui is null || ui.Host != host)
            {
                ui = new UiContext(host);
            }
            return ui;
        }
    }

    /// <summary>Whether the attached host's UI context exists already.</summary>
    public static bool HasUi => ui is not null && current is not null && ui.Host == current;

    /// <summary>Test hook: forgets the host and its UI context. The runtime never calls it.</summary>
    internal static void DetachForTests()
    {
        ui = null; // went with its host
        current = null;
    }
}
