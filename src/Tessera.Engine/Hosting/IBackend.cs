using Tessera.Engine.Audio;
using Tessera.Engine.Graphics;
using Tessera.Engine.Platform;

namespace Tessera.Engine.Hosting;

/// <summary>What a platform supplies to the host: the window, input, drawing and the clipboard.</summary>
/// <remarks>All members are called on the main thread, in frame order: <see cref="PollEvents"/> first, <see cref="Render"/> after the late updates.</remarks>
public interface IBackend : IDisposable
{
    string Name { get; }

    RuntimePlatform Platform { get; }

    IClipboard Clipboard { get; }

    /// <summary>Render targets, reading back and text metrics.</summary>
    IGraphicsDevice Graphics { get; }

    /// <summary>The sound output.</summary>
    IAudioDevice Audio { get; }

    /// <summary>True when the user asked the window to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Opens the window (if any) once the host is set up.</summary>
    void Open(GameHost host);

    /// <summary>Reads window and input events into <see cref="GameHost.Input"/>.</summary>
    void PollEvents(GameHost host);

    /// <summary>Draws the frame: <see cref="GraphicsSystem.BuildFrame"/> for the window's size, then any screen captures asked for.</summary>
    void Render(GameHost host);
}
