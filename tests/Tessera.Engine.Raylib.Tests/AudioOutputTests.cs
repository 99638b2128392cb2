using System.Runtime.InteropServices;
using Tessera.Engine.Audio;

namespace Tessera.Engine.Raylib.Tests;

/// <summary>Plays through the real audio device into an ALSA file output, set up under a test-only home folder.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class AudioOutputTests : IDisposable
{
    private readonly WindowFixture window;
    private readonly string home = Directory.CreateTempSubdirectory("tessera-audio-home-").FullName;
    private readonly string output;

    public AudioOutputTests(WindowFixture window)
    {
        this.window = window;
        window.Reset();
        output = Path.Combine(home, "out.raw");
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            $"pcm.!default {{ type file slave.pcm \"null\" file \"{output}\" format \"raw\" }}\n");
        // ALSA reads HOME from the C environment when the device opens; .NET's own environment copy is not it.
        Assert.Equal(0, SetEnv("HOME", home, 1));
    }

    public void Dispose()
    {
        window.Reset();
        Directory.Delete(home, recursive: true);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Theory]
    [InlineData("generated 440 Hz WAV tone")]
    [InlineData("chime.ogg")]
    public void A_clip_comes_out_of_the_device_and_ends_on_the_frame_clock(string clipName)
    {
        var clip = clipName.EndsWith(".ogg", StringComparison.Ordinal)
            ? AudioClip.Load(SampleContent.Path("sounds", clipName))
            : AudioClip.CreateTone(clipName, 440, 1f);
        var source = window.Host.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(window.Backend.AudioDevice.IsOpen, "the audio device opened");
        var heard = Listen(1024);
        Assert.True(heard.Count >= 1024, $"only {heard.Count} sounding frames reached {output}");

        int frames = (int)Math.Ceiling(clip.Length / 0.025f - 1e-3);
        window.Host.StepFrames(frames - 1);
        Assert.True(source.IsPlaying);
        window.Host.StepFrames(1);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void Pan_sends_the_sound_to_one_side(float pan, bool left)
    {
        var source = window.Host.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateTone("tone", 440, 1f);
        source.Pan = pan;
        source.Play();
        var heard = Listen(4096);
        float leftPeak = heard.Max(f => Math.Abs(f.Left)), rightPeak = heard.Max(f => Math.Abs(f.Right));
        Assert.True(left ? leftPeak > 0.3f && rightPeak < 0.05f : rightPeak > 0.3f && leftPeak < 0.05f, $"left peak {leftPeak}, right peak {rightPeak}");
    }

    [Fact]
    public void A_start_time_skips_the_part_of_the_clip_before_it()
    {
        // Loud for the first half second, quiet after: started at 0.5 s only the quiet part may come out.
        const int rate = 44100;
        var samples = new short[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            double amplitude = i < rate / 2 ? 0.9 : 0.2;
            samples[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * amplitude * short.MaxValue);
        }
        var source = window.Host.CreateObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromPcm16("loud then quiet", samples, rate);
        source.Time = 0.5f;
        source.Play();
        var heard = Listen(8192);
        float peak = heard.Max(f => Math.Abs(f.Left));
        Assert.InRange(peak, 0.1f, 0.3f);
    }

    [Fact]
    public void A_streamed_voice_plays_what_is_written_to_it()
    {
        const int rate = 48000;
        var tone = new short[rate / 2 * 2];
        for (int i = 0; i < tone.Length / 2; i++)
        {
            tone[2 * i] = tone[2 * i + 1] = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 0.5 * short.MaxValue);
        }
        using var stream = window.Host.Audio.OpenStream("voice", rate, 2);
        Assert.True(window.Backend.AudioDevice.IsOpen);
        stream.Write(tone);
        stream.Play();
        var heard = Listen(4096, () => stream.Write([]));
        Assert.True(heard.Count >= 4096, $"only {heard.Count} sounding frames came out of the stream");
        Assert.InRange(heard.Max(f => f.Left), 0.3f, 0.6f); // the centre of the device's pan costs about 3 dB
        Assert.Equal(rate / 2, stream.FramesWritten);
    }

    [Fact]
    public void A_video_s_sound_comes_out_of_a_streamed_voice()
    {
        var player = window.Host.CreateObject("VideoPlayer").AddComponent<Tessera.Engine.Video.VideoPlayer>();
        player.Clip = Tessera.Tests.Shared.VideoFixtures.Clip();
        player.TargetTexture = new Tessera.Engine.Graphics.RenderTexture(64, 48);
        player.Play();
        window.Host.StepFrames(2);
        Assert.True(player.IsPlaying);
        var heard = Listen(4096, () => window.Host.StepFrames(1));
        player.Stop();
        Assert.True(heard.Count >= 4096, $"only {heard.Count} sounding frames of the clip's tone came out");
        Assert.InRange(heard.Max(f => Math.Abs(f.Left)), 0.05f, 1f);
    }

    /// <summary>
    /// Reads the device's float stereo output until <paramref name="frames"/> sounding frames came out (or 30 s passed),
    /// then closes the device. The file output is not paced: silence piles up as fast as the device can write, so it
    /// reads on from where the last look stopped and decides by what came out, not by time.
    /// </summary>
    private List<(float Left, float Right)> Listen(int frames, Action? eachLook = null)
    {
        var heard = new List<(float, float)>();
        long position = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var buffer = new byte[1 << 20];
        while (heard.Count < frames && DateTime.UtcNow < deadline)
        {
            eachLook?.Invoke();
            if (!File.Exists(output))
            {
                Thread.Sleep(10);
                continue;
            }
            using var stream = new FileStream(output, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Position = position;
            int read = stream.Read(buffer) / 8 * 8;
            position += read;
            var samples = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, read));
            for (int i = 0; i + 1 < samples.Length; i += 2)
            {
                if (samples[i] != 0 || samples[i + 1] != 0)
                {
                    heard.Add((samples[i], samples[i + 1]));
                }
            }
            if (read == 0)
            {
                Thread.Sleep(10);
            }
        }
        window.Backend.AudioDevice.Dispose(); // stop the unpaced output from filling the disk
        return heard;
    }
}
