using BenchmarkDotNet.Attributes;
using Tessera.Engine.Audio;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Core.Storage;
using Tessera.Runtime.Resources;

namespace Tessera.Bench;

/// <summary>A sound effect through AudioAssetManager (pooled object, id, reference, scheduled completion) against Play and Stop on one pooled source.</summary>
/// <remarks>The clip's asset is held by one extra reference, as a loaded screen holds its sounds, so the loop measures playing and not loading.</remarks>
[MemoryDiagnoser]
public class AudioPlayBenchmarks
{
    private GameHost host = null!;
    private string root = null!;
    private AudioSource source = null!;
    private AudioClip clip = null!;
    private AudioAssetManager audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tessera-bench-audio-").FullName;
        var package = Directory.CreateDirectory(Path.Combine(root, "install", "ResEx")).FullName;
        clip = AudioClip.CreateTone("click", 880, 0.2f, 8000);
        var writer = new BundleWriter();
        writer.Add("click", BundleEntryType.AudioClip, BundlePayloads.EncodeAudio(clip.Data));
        writer.WriteFile(Path.Combine(package, "snd_click.aab"));
        SingletonResets.ResetAllForTests();
        host = QuietAudioHost.Create(new HostSettings { InstallDirectory = Path.Combine(root, "install"), DataDirectory = Path.Combine(root, "data") });
        RuntimeHost.Attach(host);
        IOTools.Init();
        EngineBundleLoader.Install(host);
        host.CreateObject("Launch").AddComponent<CoroutineManager>();
        audio = AudioAssetManager.Singleton;
        audio.Load("click");
        audio.addRef("click");
        source = host.CreateObject("speaker").AddComponent<AudioSource>();
        host.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlayAndStopOnAPooledSource()
    {
        source.Clip = clip;
        source.Volume = 1f;
        source.Play();
        source.Stop();
        source.Clip = null;
    }

    [Benchmark]
    public void PlaySoundAndRemoveSound()
    {
        long id = audio.PlaySound("click", false, null, null, 1f, 0f);
        audio.RemoveSound(id, false);
    }
}
