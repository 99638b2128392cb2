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

        // The file output is not paced: silence piles up as fast as the device can write, so read on from where
        // the last look stopped, and decide by what came out, not by time.
        long loud = 0, position = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        var buffer = new byte[1 << 20];
        while (loud < 4096 && DateTime.UtcNow < deadline)
        {
            if (!File.Exists(output))
            {
                Thread.Sleep(10);
                continue;
            }
            using var stream = new FileStream(output, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            stream.Position = position;
            int read = stream.Read(buffer);
            position += read;
            loud += buffer.AsSpan(0, read).Length - buffer.AsSpan(0, read).Count((byte)0);
            if (read == 0)
            {
                Thread.Sleep(10);
            }
        }
        window.Backend.AudioDevice.Dispose(); // stop the unpaced output from filling the disk
        Assert.True(loud >= 4096, $"only {loud} non-zero bytes reached {output}");

        int frames = (int)Math.Ceiling(clip.Length / 0.025f - 1e-3);
        window.Host.StepFrames(frames - 1);
        Assert.True(source.IsPlaying);
        window.Host.StepFrames(1);
        Assert.False(source.IsPlaying);
    }
}
