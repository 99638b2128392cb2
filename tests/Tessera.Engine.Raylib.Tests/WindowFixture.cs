using Tessera.Engine.Content.Data;
using Tessera.Engine.Hosting;
using Tessera.Engine.Timing;

namespace Tessera.Engine.Raylib.Tests;

/// <summary>One real raylib window for the whole test run (raylib allows one a process), on a manual clock.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    public WindowFixture()
    {
        Host = new GameHost(new RaylibBackend(), new ManualClock(), new HostSettings
        {
            WindowTitle = "Tessera drawing tests",
            WindowWidth = Width,
            WindowHeight = Height,
            Resizable = false,
        });
        Backend = (RaylibBackend)Host.Backend;
        Host.StepFrames(1);
    }

    public GameHost Host { get; }

    public RaylibBackend Backend { get; }

    /// <summary>Removes every object left by the last test.</summary>
    public void Reset()
    {
        foreach (var root in Host.Scenes.AllRoots().ToArray())
        {
            Host.DestroyNow(root);
        }
        Host.Graphics.AmbientColor = new Color32(70, 70, 80, 255);
    }

    /// <summary>Draws <paramref name="frames"/> frames and returns the screen as the last one left it.</summary>
    public ImageData Capture(int frames = 1)
    {
        Host.StepFrames(frames - 1);
        ImageData? shot = null;
        Host.Graphics.CaptureScreen(image => shot = image);
        Host.StepFrames(1);
        return shot ?? throw new InvalidOperationException("The backend did not complete the screen capture.");
    }

    public void Dispose() => Host.Dispose();
}
