namespace Tessera.Engine.Routines;

/// <summary>Yield to resume after this many frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}
