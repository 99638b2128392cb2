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

    // The table's life-cycle functions, read at the first initialisation, in the order of Steps.
    private LuaFunctionSet? steps;
    private static readonly string[] Steps = ["OnInit", "OnShown", "OnHide", "OnClose", "HandleMessage"];
    private const int InitStep = 0, ShownStep = 1, HideStep = 2, CloseStep = 3, MessageStep = 4;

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
        // One reference holds the five (a missing one is skipped); a function of a Lua state that has gone (a restart)
        // is skipped too.
        steps = table.GetFunctions(Steps);
        steps.TryInvoke(InitStep, this);
    }

    protected override void OnShown() => steps?.TryInvoke(ShownStep);

    protected override void OnHide() => steps?.TryInvoke(HideStep);

    protected override void OnClose() => steps?.TryInvoke(CloseStep);

    public override void HandleMessage(int msgId, object? para) => steps?.TryInvoke(MessageStep, msgId, para);

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        base.Dispose();
        // Removal from the stage ran OnHide above; the references go now.
        steps?.Dispose();
        steps = null;
        table?.Dispose();
        table = null;
    }
}
