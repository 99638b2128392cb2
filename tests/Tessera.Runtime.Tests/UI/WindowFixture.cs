using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;
using Tessera.Runtime.Tests.Script;
using Tessera.Runtime.UI;
using Tessera.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Runtime.Tests.UI;

/// <summary>A runtime with real Lua, UI package bundles built into a temporary package root, the window manager set up on
/// the layers of "Base", and Lua windows whose every call is written to the global table Trace.</summary>
internal sealed class WindowFixture : IDisposable
{
    // Each window's content: "Plain" unless Views names another component of the package "Test".
    private const string MainScript = """
        Trace = {}
        Views = {}
        local function add(s) Trace[#Trace + 1] = s end
        function NewLuaWindow(name)
          add("new " .. name)
          if Views[name] == false then return nil end
          local t = {}
          function t.OnInit(win)
            add("init " .. name)
            win:SetView("Test", Views[name] or "Plain")
          end
          function t.OnShown() add("shown " .. name) end
          function t.OnHide() add("hide " .. name) end
          function t.OnClose() add("close " .. name) end
          function t.HandleMessage(id, para) add("msg " .. name .. " " .. id .. " " .. tostring(para)) end
          return t
        end
        function ClearLuaWins() add("clear") end
        """;

    public const string BaseSource = """
        <package name="Base">
          <component name="UILayer" width="1280" height="720">
            <object name="Bottom" src="Layer" relations="size"/>
            <object name="MainUI" src="Layer" relations="size"/>
            <object name="HUD" src="Layer" relations="size"/>
            <object name="HUD1" src="Layer" relations="size"/>
            <object name="Popup" src="Layer" relations="size"/>
            <object name="Notice" src="Layer" relations="size"/>
            <object name="Guide" src="Layer" relations="size"/>
            <object name="Loading" src="Layer" relations="size"/>
            <object name="God" src="Layer" relations="size"/>
          </component>
          <component name="Layer" width="1280" height="720"/>
        </package>
        """;

    public const string TestSource = """
        <package name="Test">
          <strings lang="ja"><string key="hello">こんにちは</string></strings>
          <strings lang="zh"><string key="hello">你好</string></strings>
          <component name="Plain" width="400" height="300">
            <object name="Panel" src="Inner" x="10" y="10"/>
            <text name="Hello" key="hello" text="hello"/>
          </component>
          <component name="Inner" width="100" height="100">
            <object name="Leaf" src="Leaf" x="5" y="5"/>
          </component>
          <component name="Leaf" width="20" height="20"/>
          <component name="Animated" width="400" height="300">
            <transition name="out">
              <tween property="alpha" from="1" to="0" duration="0.5"/>
            </transition>
          </component>
          <component name="WithPopBg" width="400" height="300">
            <graph name="PopBg" width="400" height="300" fill="#00000080"/>
          </component>
          <component name="WithFrame" width="400" height="300">
            <object name="frame" src="Frame"/>
          </component>
          <component name="Frame" width="400" height="300">
            <graph name="closeButton" x="360" y="0" width="40" height="40" fill="#ff0000"/>
          </component>
        </package>
        """;

    private readonly ScriptFixture scripts = new();

    public WindowFixture(params (string Name, string Xml)[] extraPackages)
    {
        PackageRoot = Path.Combine(scripts.Root, "ResEx") + "/";
        Directory.CreateDirectory(PackageRoot);
        var sources = Directory.CreateDirectory(Path.Combine(scripts.Root, "ui-src")).FullName;
        File.WriteAllText(Path.Combine(sources, "Base.xml"), BaseSource);
        File.WriteAllText(Path.Combine(sources, "Test.xml"), TestSource);
        foreach (var (name, xml) in extraPackages)
        {
            File.WriteAllText(Path.Combine(sources, name + ".xml"), xml);
        }
        var errors = new List<UiPackageException>();
        var built = UiPackageCompiler.CompilePath(sources, errors);
        Assert.Empty(errors);
        foreach (var package in built)
        {
            UiPackageBundles.Write(package).WriteFile(PackageRoot + UiPackageBundles.FileName(package.Description.Name, supportsAstc: false));
        }
        foreach (var (_, fileName, bundle, _) in UiPackageBundles.LanguageBundles(built))
        {
            bundle.WriteFile(PackageRoot + fileName);
        }
        IOTools.packageResBasePath = PackageRoot;
        IOTools.updateResBasePath = scripts.UpdateRoot;
        EngineBundleLoader.Install(Host);
        scripts.AddBundle("assets_logic_1", ("Main.lua", MainScript));
        ScriptManager.Singleton.Init();
        Manager.Init();
        Assert.Equal(9, Manager.layerRoots.Count);
    }

    public Engine.Headless.HeadlessHost Host => scripts.Runtime.Host;

    public Engine.Platform.MemoryLogSink Log => scripts.Runtime.Log;

    public string PackageRoot { get; }

    public UIManager Manager => UIManager.Singleton;

    public UiContext Ui => RuntimeHost.Ui;

    public Lua.LuaHost Lua => ScriptManager.Singleton.luaenv!;

    public object? Eval(string expression) => Lua.DoString("return " + expression, "eval.lua")[0];

    public void Run(string chunk) => Lua.DoString(chunk, "test.lua");

    /// <summary>The Lua calls so far, then forgets them.</summary>
    public List<string> TakeTrace()
    {
        var text = (string)Eval("table.concat(Trace, '|')")!;
        Run("Trace = {}");
        return text.Length == 0 ? new List<string>() : text.Split('|').ToList();
    }

    public void Dispose()
    {
        ResourceServices.Bundles = null;
        scripts.Dispose();
    }
}
