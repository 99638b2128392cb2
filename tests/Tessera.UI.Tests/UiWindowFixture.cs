using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Raylib;
using Tessera.Engine.Timing;
using Tessera.UI.Raylib;

namespace Tessera.UI.Tests;

/// <summary>One real window (raylib allows one a process) at half the design resolution, with a UI context on it and the CJK font registered.</summary>
public sealed class UiWindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;
    public static readonly string[] FontCandidates = ["/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"];

    public UiWindowFixture()
    {
        Host = new GameHost(new RaylibBackend(), new ManualClock(), new HostSettings
        {
            WindowTitle = "Tessera UI tests",
            WindowWidth = Width,
            WindowHeight = Height,
            DesignWidth = 1280,
            DesignHeight = 720,
            Resizable = false,
        });
        Context = new UiContext(Host);
        var fontPath = FontCandidates.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("The CJK font package (fonts-wqy-microhei) is not installed; scripts/client-packages.txt lists it.");
        UiFonts.Register(Context, Font.Load(fontPath), "wqy-microhei", "WenQuanYi");
        var camera = Host.CreateObject("scene camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color32(0, 0, 0, 255);
        camera.CullingMask = ~(1 << Context.UiLayer); // scene cameras leave the UI layer to the stage camera
        _ = Context.Stage;
        Host.StepFrames(1);
    }

    public GameHost Host { get; }

    public UiContext Context { get; }

    public void Clear() => Context.Stage.Root.RemoveChildren(dispose: true);

    public ImageData Capture()
    {
        ImageData? shot = null;
        Host.Graphics.CaptureScreen(image => shot = image);
        Host.StepFrames(1);
        return shot ?? throw new InvalidOperationException("The backend did not complete the screen capture.");
    }

    public void Dispose()
    {
        Context.Dispose();
        Host.Dispose();
    }
}
