using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Video;

namespace Tessera.Tools.Bundles;

/// <summary>A "video" manifest object: the file's stream header read by ffprobe, stored with the file as a video entry.</summary>
/// <remarks>ffprobe runs with its arguments as a list (no shell) and only the file protocol allowed.</remarks>
public static class VideoSource
{
    /// <summary>Largest width or height a clip may have, unless its manifest object gives "maxSide".</summary>
    public const int DefaultMaxSide = 4096;

    public static string ProbePath { get; set; } = "ffprobe";

    /// <exception cref="BundleSourceException">The file cannot be read or probed, has no video stream, or its size is 0 or too large.</exception>
    public static byte[] Encode(string file, int maxSide, string what)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleSourceException(file, $"{what}: {ex.Message}", ex);
        }
        return VideoClip.Encode(Probe(file, maxSide, what), bytes);
    }

    /// <summary>The header ffprobe reads from the file.</summary>
    public static VideoClipHeader Probe(string file, int maxSide, string what)
    {
        var info = new ProcessStartInfo(ProbePath) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-v", "error", "-protocol_whitelist", "file", "-show_entries",
                     "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration,sample_rate,channels:format=duration",
                     "-of", "json", "file:" + Path.GetFullPath(file) })
        {
            info.ArgumentList.Add(argument);
        }
        string output, errors;
        int exit;
        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("ffprobe did not start");
            var errorText = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            errors = errorText.Result.Trim();
            exit = process.ExitCode;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new BundleSourceException(file, $"{what}: ffprobe cannot be run ({ex.Message}); install the ffmpeg package", ex);
        }
        if (exit != 0)
        {
            throw new BundleSourceException(file, $"{what}: not a readable video ({(errors.Length > 0 ? errors : "ffprobe exit code " + exit)})");
        }
        using var document = JsonDocument.Parse(output);
        var streams = document.RootElement.TryGetProperty("streams", out var s) ? s.EnumerateArray().ToList() : [];
        var video = streams.FirstOrDefault(e => Text(e, "codec_type") == "video");
        if (video.ValueKind != JsonValueKind.Object)
        {
            throw new BundleSourceException(file, $"{what}: the file has no video stream");
        }
        int width = video.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        int height = video.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
        {
            throw new BundleSourceException(file, $"{what}: the picture is {width}x{height}; each side must be 1..{maxSide}");
        }
        double rate = Rate(Text(video, "avg_frame_rate")) is > 0 and var avg ? avg : Rate(Text(video, "r_frame_rate"));
        if (!(rate > 0))
        {
            throw new BundleSourceException(file, $"{what}: the video stream gives no frame rate");
        }
        double length = Number(Text(video, "duration"));
        if (!(length > 0) && document.RootElement.TryGetProperty("format", out var format))
        {
            length = Number(Text(format, "duration"));
        }
        long frames = long.TryParse(Text(video, "nb_frames"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : (long)Math.Round(length * rate);
        if (frames <= 0 || !(length > 0))
        {
            throw new BundleSourceException(file, $"{what}: the video stream gives no length");
        }
        var audio = streams.FirstOrDefault(e => Text(e, "codec_type") == "audio");
        bool hasAudio = audio.ValueKind == JsonValueKind.Object;
        return new VideoClipHeader
        {
            Width = width,
            Height = height,
            FrameRate = rate,
            FrameCount = frames,
            Length = length,
            HasAudio = hasAudio,
            AudioSampleRate = hasAudio ? (int)Number(Text(audio, "sample_rate")) : 0,
            AudioChannels = hasAudio && audio.TryGetProperty("channels", out var c) ? c.GetInt32() : 0,
        };
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    private static double Number(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.NaN;

    private static double Rate(string? text)
    {
        var parts = (text ?? "").Split('/');
        return parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0 ? a / b : Number(text);
    }
}
