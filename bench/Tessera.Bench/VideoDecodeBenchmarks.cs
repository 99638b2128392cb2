using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Video;

namespace Tessera.Bench;

/// <summary>400 frames of a 1280x720, 30 fps clip through <see cref="VideoPlayer"/>, against ffmpeg alone decoding them to rgba into a pipe.</summary>
/// <remarks>The player runs on a stepped clock, so it shows every one of the 400 frames. The main thread's share of a
/// frame (waiting for the decoder excluded is not possible on a stepped clock, so it is included) is written out at the end.</remarks>
[MemoryDiagnoser]
public class VideoDecodeBenchmarks
{
    private const int Frames = 400;
    private string file = null!;
    private VideoClip clip = null!;
    private readonly List<double> mainThreadMilliseconds = new();

    [GlobalSetup]
    public void Setup()
    {
        file = Path.Combine(Path.GetTempPath(), "tessera-bench-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        Run("ffmpeg", "-nostdin", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1280x720:r=30:d={Frames / 30.0:0.###}",
            "-c:v", "mpeg4", "-q:v", "4", "-f", "mp4", file);
        clip = new VideoClip("bench", new VideoClipHeader { Width = 1280, Height = 720, FrameRate = 30, FrameCount = Frames, Length = Frames / 30.0 }, File.ReadAllBytes(file));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(file);
        if (mainThreadMilliseconds.Count > 0)
        {
            Console.WriteLine($"// VideoPlayer main-thread time per frame: {mainThreadMilliseconds.Average():0.###} ms (over {mainThreadMilliseconds.Count} runs of {Frames} frames)");
        }
    }

    [Benchmark(Baseline = true)]
    public long FfmpegIntoAPipe()
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-protocol_whitelist", "file", "-i", file, "-vf", "fps=30,scale=1280:720", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var buffer = new byte[1280 * 720 * 4];
        long total = 0;
        int n;
        var output = process.StandardOutput.BaseStream;
        while ((n = output.Read(buffer)) > 0)
        {
            total += n;
        }
        process.WaitForExit();
        return total;
    }

    [Benchmark]
    public long ThroughTheVideoPlayer()
    {
        using var host = new HeadlessHost();
        var player = host.CreateObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.TargetTexture = new RenderTexture(1280, 720);
        bool ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        var watch = Stopwatch.StartNew();
        int steps = 0;
        while (!ended && steps < Frames + 60)
        {
            host.StepFrames(1, 1.0 / 30);
            steps++;
        }
        mainThreadMilliseconds.Add(watch.Elapsed.TotalMilliseconds / steps);
        player.Stop();
        return player.Frame;
    }

    private static void Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed: " + errors);
        }
    }
}
