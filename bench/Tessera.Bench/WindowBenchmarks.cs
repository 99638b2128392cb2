using BenchmarkDotNet.Attributes;
using Tessera.Engine.Headless;
using Tessera.Lua;
using Tessera.Runtime;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Bench;

/// <summary>1,000 opens and closes of a Lua window whose package stays loaded (the script's table, OnInit building the
/// content from the package, OnShown, OnClose, OnHide, the history and the counts) against making the same component from
/// the package and disposing it.</summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    private const int Opens = 1000;
    private const string Base = """
        <package name="Base">
          <component name="UILayer" width="1280" height="720">
            <object name="Bottom" src="Layer"/><object name="MainUI" src="Layer"/><object name="HUD" src="Layer"/>
            <object name="HUD1" src="Layer"/><object name="Popup" src="Layer"/><object name="Notice" src="Layer"/>
            <object name="Guide" src="Layer"/><object name="Loading" src="Layer"/><object name="God" src="Layer"/>
          </component>
          <component name="Layer" width="1280" height="720"/>
        </package>
        """;
    private const string Page = """
        <package name="Bench">
          <component name="Page" width="400" height="300">
            <graph name="bg" width="400" height="300" fill="#203040"/>
            <text name="title" x="10" y="10" text="Bench"/>
            <graph name="a" x="10" y="60" width="80" height="30" fill="#ff0000"/>
            <graph name="b" x="110" y="60" width="80" height="30" fill="#00ff00"/>
          </component>
        </package>
        """;

    private HeadlessHost host = null!;
    private string folder = null!;
    private UIManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        SingletonResets.ResetAllForTests();
        host = new HeadlessHost();
        RuntimeHost.Attach(host);
        folder = Directory.CreateTempSubdirectory("tessera-bench-windows-").FullName + "/";
        var sources = Directory.CreateDirectory(folder + "src").FullName;
        File.WriteAllText(Path.Combine(sources, "Base.xml"), Base);
        File.WriteAllText(Path.Combine(sources, "Bench.xml"), Page);
        foreach (var package in UiPackageCompiler.CompilePath(sources, new List<UiPackageException>()))
        {
            UiPackageBundles.Write(package).WriteFile(folder + UiPackageBundles.FileName(package.Description.Name, supportsAstc: false));
        }
        IOTools.packageResBasePath = folder;
        IOTools.updateResBasePath = Directory.CreateDirectory(folder + "update").FullName + "/";
        EngineBundleLoader.Install(host);
        var lua = new LuaHost();
        Tessera.Runtime.LuaExports.RegisterAll(lua); // the runtime's bindings, not this assembly's own
        ScriptManager.Singleton.luaenv = lua;
        lua.DoString("""
            function NewLuaWindow(name)
              local t = {}
              function t.OnInit(win) win:SetView("Bench", "Page") end
              function t.OnShown() end
              function t.OnHide() end
              function t.OnClose() end
              return t
            end
            function BenchScriptAlone(n)
              for i = 1, n do
                local t = NewLuaWindow("BenchWindow")
                t.OnShown() t.OnClose() t.OnHide()
              end
            end
            """, "bench.lua");
        manager = UIManager.Singleton;
        manager.Init();
        manager.RegisterLuaWindowType("BenchWindow", false, false);
        manager.RegisterWindowType("BenchCsWindow", typeof(BenchCsWindow));
        manager.LoadPackage("Bench"); // held for the whole run
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ScriptManager.Singleton.Shutdown();
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int CreateAndDispose()
    {
        int made = 0;
        var packages = RuntimeHost.Ui.Packages;
        for (int i = 0; i < Opens; i++)
        {
            var page = packages.Create("Bench", "Page")!;
            made += page.Id > 0 ? 1 : 0;
            page.Dispose();
        }
        return made;
    }

    /// <summary>The same window as a runtime class: what the manager and the window base cost without Lua.</summary>
    [Benchmark]
    public int OpenAndCloseRuntimeWindow()
    {
        int made = 0;
        for (int i = 0; i < Opens; i++)
        {
            manager.OpenWindow("BenchCsWindow", UILayer.MainUI, true, 0, false, false, 0, null);
            made += manager.IsWindowOpen("BenchCsWindow") ? 1 : 0;
            manager.CloseWindow("BenchCsWindow", true, true);
        }
        return made;
    }

    [Benchmark]
    public int OpenAndCloseLuaWindow()
    {
        int made = 0;
        for (int i = 0; i < Opens; i++)
        {
            manager.OpenWindow("BenchWindow", UILayer.MainUI, true, 0, false, false, 0, null);
            made += manager.IsWindowOpen("BenchWindow") ? 1 : 0;
            manager.CloseWindow("BenchWindow", true, true);
        }
        ScriptManager.Singleton.Tick();
        return made;
    }

    private LuaFunction? scriptAlone;

    /// <summary>For the probe: the Lua window's own script work with no binding between (1,000 tables made by
    /// "NewLuaWindow" and three of their functions called, all from one Lua loop), the floor of the Lua row's Lua part.</summary>
    public int LuaWindowScriptAlone()
    {
        scriptAlone ??= ScriptManager.Singleton.luaenv!.GetFunction("BenchScriptAlone")!;
        scriptAlone.Invoke(Opens);
        return Opens;
    }
}

/// <summary>A runtime window whose content is the bench page.</summary>
public sealed class BenchCsWindow : BaseWindow
{
    public BenchCsWindow() : base("BenchCsWindow")
    {
    }

    protected override void OnInit() => contentPane = createUIPage("Bench", "Page");
}
