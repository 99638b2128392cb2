using System.Text.Json;

namespace Tessera.Engine.Video;

/// <summary>What a video's stream header says, as read by ffprobe when the clip was built.</summary>
public sealed record VideoClipHeader
{
    internal static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Frames a second.</summary>
    public double FrameRate { get; init; }

    public long FrameCount { get; init; }

    /// <summary>Seconds.</summary>
    public double Length { get; init; }

    public bool HasAudio { get; init; }

    public int AudioSampleRate { get; init; }

    public int AudioChannels { get; init; }
}
