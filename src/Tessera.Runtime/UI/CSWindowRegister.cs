using Tessera.Runtime.Update.Windows;

namespace Tessera.Runtime.UI;

/// <summary>Registers the runtime's own window classes with the window manager: the Lua bridge, then the update windows.</summary>
public static class CSWindowRegister
{
    public static void Register()
    {
        var manager = UIManager.Singleton;
        // The bridge is made for a script name, so its own entry is a Lua window: made by type, it would have no name to run.
        manager.RegisterLuaWindowType(nameof(BaseWindowLuaBridge), false, false);
        manager.RegisterWindowType(typeof(CSDownloadWindow));
        manager.RegisterWindowType(typeof(CSUpdateWindow));
        manager.RegisterWindowType(typeof(CSAppDownloadWindow));
    }
}
