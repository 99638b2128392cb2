using System.Diagnostics;
using Tessera.Engine.Video;

namespace Tessera.Tests.Shared;

/// <summary>Clips made by ffmpeg from its test sources: one second of red, then one of blue, at 10 frames a second, with a 440 Hz tone.</summary>
internal static class VideoFixtures
{
    public const int Width = 64;
    public const int Height = 48;
    public const int Rate = 10;

    public static readonly VideoClipHeader RedThenBlueHeader = new()
    {
        Width = Width, Height = Height, FrameRate = Rate, FrameCount = 20, Length = 2, HasAudio = true, AudioSampleRate = 48000, AudioChannels = 1,
    };

    private static readonly Lazy<byte[]> RedThenBlueBytes = new(() => Make(
        "-f", "lavfi", "-i", $"color=c=red:s={Width}x{Height}:r={Rate}:d=1",
        "-f", "lavfi", "-i", $"color=c=blue:s={Width}x{Height}:r={Rate}:d=1",
        "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
        "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]", "-map", "2:a",
        "-c:v", "mpeg4", "-q:v", "2", "-c:a", "aac", "-f", "mp4"));

    private static readonly Lazy<byte[]> SoundOnlyBytes = new(() => Make(
        "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=1", "-c:a", "aac", "-f", "mp4"));

    public static byte[] RedThenBlue => RedThenBlueBytes.Value;

    public static byte[] SoundOnly => SoundOnlyBytes.Value;

    public static VideoClip Clip(string name = "intro", byte[]? bytes = null, VideoClipHeader? header = null) =>
        new(name, header ?? RedThenBlueHeader, bytes ?? RedThenBlue);

    /// <summary>Runs ffmpeg with these arguments and gives what it wrote to its standard output.</summary>
    public static byte[] Make(params string[] arguments)
    {
        var file = Path.Combine(Path.GetTempPath(), "tessera-fixture-" + Guid.NewGuid().ToString("N") + ".mp4");
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments).Append(file))
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + errors);
        try
        {
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static bool IsRunning(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
