using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Scene;
using Tessera.Engine.Timing;
using Tessera.Runtime.Core;
using Tessera.Runtime.UI;
using Tessera.UI.Authoring;
using Tessera.UI.Packages;

namespace Tessera.Runtime.Drawing.Tests;

/// <summary>One real window (one a process) at half the design size, on a manual clock, with the runtime attached, the
/// window manager on the layers of a small "Base", the pop-up backdrop under the stage camera and a scene camera that
/// clears to black. The test package "Draw" is registered straight from its source and held for the whole run.</summary>
public sealed class DrawingFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private const string BaseSource = """
        <package name="Base">
          <component name="UILayer" width="1280" height="720">
            <object name="Bottom" src="Layer" relations="size"/><object name="MainUI" src="Layer" relations="size"/>
            <object name="HUD" src="Layer" relations="size"/><object name="HUD1" src="Layer" relations="size"/>
            <object name="Popup" src="Layer" relations="size"/><object name="Notice" src="Layer" relations="size"/>
            <object name="Guide" src="Layer" relations="size"/><object name="Loading" src="Layer" relations="size"/>
            <object name="God" src="Layer" relations="size"/>
          </component>
          <component name="Layer" width="1280" height="720"/>
        </package>
        """;

    // Design coordinates (1280 x 720); the window shows them at half size.
    private const string DrawSource = """
        <package name="Draw">
          <component name="Red" width="1280" height="720">
            <graph name="Block" x="200" y="200" width="600" height="300" fill="#e02020"/>
          </component>
          <component name="Blue" width="1280" height="720">
            <graph name="Block" x="500" y="300" width="600" height="300" fill="#2040e0"/>
          </component>
          <component name="Pop" width="1280" height="720">
            <graph name="PopBg" width="1280" height="720" fill="#00000000"/>
          </component>
        </package>
        """;

    public DrawingFixture()
    {
        Host = new GameHost(new RaylibBackend(), new ManualClock(), new HostSettings
        {
            WindowTitle = "Tessera runtime drawing tests",
            WindowWidth = Width,
            WindowHeight = Height,
            DesignWidth = 1280,
            DesignHeight = 720,
            Resizable = false,
        });
        RuntimeHost.Attach(Host);
        var errors = new List<UiPackageException>();
        var built = UiPackageCompiler.Compile([UiPackageSourceParser.Parse(BaseSource, "Base.xml"), UiPackageSourceParser.Parse(DrawSource, "Draw.xml")], errors);
        if (errors.Count > 0)
        {
            throw new InvalidOperationException("test packages: " + string.Join("; ", errors.Select(e => e.Message)));
        }
        foreach (var package in built)
        {
            RuntimeHost.Ui.Packages.Register(package.Description, package.Atlases);
        }
        var scene = Host.CreateObject("scene camera").AddComponent<Camera>();
        scene.Orthographic = true;
        scene.OrthographicSize = 5;
        scene.BackgroundColor = new Color32(0, 0, 0, 255);
        scene.CullingMask = ~SceneLayers.GetMask("UI", "Model");
        scene.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        Launch = Host.CreateObject("Launch").AddComponent(new Launch { BootOnStart = false }); // the quality switch only, no boot
        Manager.Init();
        Manager.LoadPackage("Draw");
        Manager.RegisterWindowType(typeof(RedWindow));
        Manager.RegisterWindowType(typeof(BlueWindow));
        Manager.RegisterWindowType(typeof(PopWindow));
        Backdrop = GrabBloomBackdrop.Create(RuntimeHost.Ui.Stage.Camera!);
        Host.StepFrames(1);
    }

    public GameHost Host { get; }

    public Launch Launch { get; }

    public GrabBloomBackdrop Backdrop { get; }

    public UIManager Manager => UIManager.Singleton;

    /// <summary>Scene objects made by the current case, destroyed by <see cref="Reset"/>.</summary>
    public List<SceneObject> Made { get; } = new();

    /// <summary>Closes every window and destroys what the last case made.</summary>
    public void Reset()
    {
        Manager.CloseAllWindow(true);
        foreach (var obj in Made)
        {
            Host.DestroyNow(obj);
        }
        Made.Clear();
        Launch.isHighQuality = false;
        Host.StepFrames(2);
    }

    /// <summary>Draws <paramref name="frames"/> frames and returns the screen as the last one left it.</summary>
    public ImageData Capture(int frames = 2)
    {
        Host.StepFrames(frames - 1);
        ImageData? shot = null;
        Host.Graphics.CaptureScreen(image => shot = image);
        Host.StepFrames(1);
        return shot ?? throw new InvalidOperationException("The backend did not complete the screen capture.");
    }

    public void Dispose()
    {
        Manager.CloseAllWindow(true);
        Host.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DrawingCollection : ICollectionFixture<DrawingFixture>
{
    public const string Name = "runtime drawing";
}

public sealed class RedWindow : BaseWindow
{
    public RedWindow() : base(nameof(RedWindow))
    {
    }

    protected override void OnInit() => contentPane = createUIPage("Draw", "Red");
}

public sealed class BlueWindow : BaseWindow
{
    public BlueWindow() : base(nameof(BlueWindow))
    {
    }

    protected override void OnInit() => contentPane = createUIPage("Draw", "Blue");
}

/// <summary>A pop-up whose clear "PopBg" leaves only the backdrop's blur to see.</summary>
public sealed class PopWindow : BaseWindow
{
    public PopWindow() : base(nameof(PopWindow))
    {
    }

    protected override void OnInit() => contentPane = createUIPage("Draw", "Pop");
}
