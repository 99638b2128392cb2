using Tessera.Lua;

namespace Tessera.Runtime.UI;

/// <summary>What the window manager keeps for one registered window name.</summary>
public sealed class WindowInfo
{
    /// <summary>The window class to make (<see cref="BaseWindowLuaBridge"/> for Lua windows).</summary>
    public Type type = typeof(BaseWindowLuaBridge);

    public bool isLua;

    /// <summary>A Lua window's registered (and script) name; a runtime window's class name.</summary>
    public string scptName = "";

    /// <summary>The live window object, or null.</summary>
    public BaseWindow? ins;

    public bool isCloseOnCloseAll;

    public UILayer layer;

    /// <summary>Full screen: opening it closes the windows under it; it bounds the reopening when a window above closes.</summary>
    public bool hideBelow;

    /// <summary>Closed because a full-screen window opened over it, it also leaves the history.</summary>
    public bool notReopen;

    /// <summary>The Lua table of the last open, handed to a Lua window when it is made.</summary>
    public LuaTable? args;

    public List<Action> shownAction = new();

    public Action? hideAction;

    /// <summary>UI packages loaded at every open of a new window object and released at its close.</summary>
    public List<string>? needLoadPackage;

    // The packages the live window object's open took, so its close gives back exactly those even when
    // needLoadPackage changed in between.
    internal List<string>? heldPackages;
}
