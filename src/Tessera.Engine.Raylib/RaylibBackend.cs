using System.Numerics;
using Tessera.Engine.Audio;
using Tessera.Engine.Graphics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using RL = Raylib_cs;

namespace Tessera.Engine.Raylib;

/// <summary>The desktop backend: a raylib window with its GPU context, mouse and keyboard, and the sound output.</summary>
/// <remarks>
/// raylib allows one window a process. The frame rate is paced by <see cref="GameHost.Run"/>, so raylib's own
/// frame limiter stays off; closing the window sets <see cref="CloseRequested"/> and the loop ends after that frame.
/// </remarks>
public sealed class RaylibBackend : IBackend
{
    private readonly RaylibGraphicsDevice graphics = new();
    private readonly RaylibAudioDevice audio = new();
    private readonly HashSet<KeyCode> keysHeld = new();
    private readonly List<KeyCode> keysReleased = new();
    private bool open;
    private bool windowOpen;

    public string Name => "raylib";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public IGraphicsDevice Graphics => graphics;

    public IAudioDevice Audio => audio;

    public RaylibGraphicsDevice GraphicsDevice => graphics;

    public RaylibAudioDevice AudioDevice => audio;

    /// <summary>Keep the window hidden (benchmarks, tests that only read pixels back).</summary>
    public bool Hidden { get; init; }

    public bool CloseRequested { get; private set; }

    public void Open(GameHost host)
    {
        if (open)
        {
            return;
        }
        OpenWindow(host.Settings);
        open = true;
        graphics.Initialise(host);
        audio.Host = host;
        host.Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        // A desktop with a window opens addresses in its browser; a headless run only records them.
        host.Application.UrlOpener ??= new DesktopUrlOpener(host.Log).Open;
    }

    /// <summary>Opens the window (once) before the host's first frame, on the thread that will run the frames: a
    /// start can make its host on another thread meanwhile. <see cref="Open"/> then only sets up drawing.</summary>
    /// <remarks>Touches nothing of a host; the window's size, title and flags come from <paramref name="settings"/>.</remarks>
    /// <exception cref="WindowUnavailableException">There is no display, or the window could not be made.</exception>
    public void OpenWindow(HostSettings settings)
    {
        if (windowOpen)
        {
            return;
        }
        using var display = DisplayProbe.Connect(out var reason)
            ?? throw new WindowUnavailableException($"No window can be opened: {reason}. Run with --headless, or inside xvfb-run on a machine without a screen.", reason);
        var flags = (RL.ConfigFlags)0;
        if (settings.Resizable)
        {
            flags |= RL.ConfigFlags.ResizableWindow;
        }
        if (Hidden)
        {
            flags |= RL.ConfigFlags.HiddenWindow;
        }
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, settings.WindowTitle);
        if (!RL.Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened; see the raylib warnings above.", "the window could not be opened (see the raylib warnings above)");
        }
        windowOpen = true;
        // Escape is the game's back key, not a quit key.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(320, 180);
    }

    public void PollEvents(GameHost host)
    {
        if (!open)
        {
            return;
        }
        // raylib reads window events at the end of each drawn frame; here they are turned into engine input.
        if (RL.Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }
        if (RL.Raylib.IsWindowResized())
        {
            host.Screen.SetSize(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        }
        var input = host.Input;
        input.SetFocus(RL.Raylib.IsWindowFocused());
        input.SetPointer(RL.Raylib.GetMousePosition());
        for (int button = 0; button < 3; button++)
        {
            if (RL.Raylib.IsMouseButtonPressed((RL.MouseButton)button))
            {
                input.PressButton(button);
            }
            if (RL.Raylib.IsMouseButtonReleased((RL.MouseButton)button))
            {
                input.ReleaseButton(button);
            }
        }
        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
        }
        // raylib numbers keys as KeyCode does, so they pass through; the key queue holds this frame's presses in order.
        for (int key = RL.Raylib.GetKeyPressed(); key != 0; key = RL.Raylib.GetKeyPressed())
        {
            var code = (KeyCode)key;
            keysHeld.Add(code);
            input.PressKey(code);
        }
        // Gathered first and removed after, so no predicate (and no closure over input) is made every frame.
        foreach (var key in keysHeld)
        {
            if (RL.Raylib.IsKeyUp((RL.KeyboardKey)key))
            {
                keysReleased.Add(key);
            }
        }
        foreach (var key in keysReleased)
        {
            keysHeld.Remove(key);
            input.ReleaseKey(key);
        }
        keysReleased.Clear();
        for (int ch = RL.Raylib.GetCharPressed(); ch != 0; ch = RL.Raylib.GetCharPressed())
        {
            input.AddTypedText(char.ConvertFromUtf32(ch));
        }
    }

    public void Render(GameHost host)
    {
        if (!open)
        {
            return;
        }
        int width = RL.Raylib.GetRenderWidth(), height = RL.Raylib.GetRenderHeight();
        var frame = host.Graphics.BuildFrame(width, height);
        RL.Raylib.BeginDrawing();
        graphics.Draw(frame);
        if (host.Graphics.HasCaptureRequests)
        {
            host.Graphics.CompleteCaptures(graphics.ReadScreen());
        }
        RL.Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (open)
        {
            audio.Dispose();
            graphics.Dispose();
        }
        if (windowOpen)
        {
            RL.Raylib.CloseWindow();
        }
        open = false;
        windowOpen = false;
    }
}
