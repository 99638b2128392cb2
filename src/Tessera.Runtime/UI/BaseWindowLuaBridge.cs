using Tessera.Lua;
using Tessera.Runtime.Core;
using Tessera.Runtime.Script;

namespace Tessera.Runtime.UI;

/// <summary>A window written in Lua: the scripts' "NewLuaWindow" gives its table, and each step of the life cycle calls
/// that table's "OnInit" (with this object), "OnShown", "OnHide", "OnClose" and "HandleMessage"(msgId, para).</summary>
/// <remarks>The functions are fetched once, at the first initialisation; a missing one is skipped. Errors raised in Lua reach
/// the caller of the step.</remarks>
[LuaExport]
public sealed class BaseWindowLuaBridge : BaseWindow
{
    /// <summary>The window's registered name, also its script name.</summary>
    public readonly string scriptName;

    /// <summary>The Lua table given to the open, or null.</summary>
    public LuaTable? argTable;

    private LuaFunction? onInitFunc;
    private LuaFunction? onShownFunc;
    private LuaFunction? onHideFunc;
    private LuaFunction? onCloseFunc;
    private LuaFunction? onHandMsgFunc;

    /// <summary>The window's Lua table, or null when the script gave none.</summary>
    public LuaTable? table;

    [LuaHide]
    public BaseWindowLuaBridge(string scptName) : this(scptName, null)
    {
    }

    [LuaHide]
    public BaseWindowLuaBridge(string scptName, LuaTable? args) : base(scptName)
    {
        scriptName = scptName;
        argTable = args;
    }

    /// <summary>Makes the content pane from a package component, sized to the UI root; called by the window's "OnInit".</summary>
    public void SetView(string package, string resName) => contentPane = UIManager.Singleton.CreateUIPage(package, resName, true);

    protected override void OnInit()
    {
        table = ScriptManager.Singleton.CallLuaNewWindowFunc(scriptName);
        if (table is null)
        {
            Debugger.LogError("lua ui 窗口返回错误：" + scriptName);
            return;
        }
        onInitFunc = table.GetFunction("OnInit");
        onShownFunc = table.GetFunction("OnShown");
        onHideFunc = table.GetFunction("OnHide");
        onCloseFunc = table.GetFunction("OnClose");
        onHandMsgFunc = table.GetFunction("HandleMessage");
        Call(onInitFunc, this);
    }

    protected override void OnShown() => Call(onShownFunc);

    protected override void OnHide() => Call(onHideFunc);

    protected override void OnClose() => Call(onCloseFunc);

    public override void HandleMessage(int msgId, object? para)
    {
        if (onHandMsgFunc is { IsAlive: true } f)
        {
            f.Invoke(msgId, para);
        }
    }

    // A function of a Lua state that has gone (a restart) is skipped.
    private static void Call(LuaFunction? function)
    {
        if (function is { IsAlive: true })
        {
            function.Invoke();
        }
    }

    private static void Call(LuaFunction? function, object self)
    {
        if (function is { IsAlive: true })
        {
            function.Invoke(self);
        }
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        base.Dispose();
        // Removal from the stage ran OnHide above; the references go now.
        foreach (var f in new[] { onInitFunc, onShownFunc, onHideFunc, onCloseFunc, onHandMsgFunc })
        {
            f?.Dispose();
        }
        onInitFunc = onShownFunc = onHideFunc = onCloseFunc = onHandMsgFunc = null;
        table?.Dispose();
        table = null;
    }
}
