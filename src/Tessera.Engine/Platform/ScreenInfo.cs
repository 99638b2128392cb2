namespace Tessera.Engine.Platform;

/// <summary>The screen (window) size and the settings the runtime may change.</summary>
public sealed class ScreenInfo
{
    /// <summary>Never dim the screen.</summary>
    public const int NeverSleep = -1;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    public int SleepTimeout { get; set; } = -2;

    /// <summary>Raised by the backend when the window size changes.</summary>
    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
