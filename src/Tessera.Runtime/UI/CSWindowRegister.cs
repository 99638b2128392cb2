namespace Tessera.Runtime.UI;

/// <summary>Registers the runtime's own window classes with the window manager; the update windows join it when they exist.</summary>
public static class CSWindowRegister
{
    public static void Register()
    {
    }
}
