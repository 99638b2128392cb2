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

    // A frame of the game plays a handful of sounds; the frame's step is in both sides, so its routines are run and cleared.
    private const int SoundsAFrame = 8;

    [Benchmark(Baseline = true, OperationsPerInvoke = SoundsAFrame)]
    public void PlayAndStopOnAPooledSource()
    {
        for (int i = 0; i < SoundsAFrame; i++)
        {
            var obj = source.SceneObject;
            obj.SetActive(true);
            source.Loop = false;
            source.Clip = clip;
            source.Volume = 1f;
            source.Time = 0f;
            source.Play();
            source.Stop();
            source.Clip = null;
            obj.SetActive(false);
        }
        host.StepFrames(1);
    }

    [Benchmark(OperationsPerInvoke = SoundsAFrame)]
    public void PlaySoundAndRemoveSound()
    {
        for (int i = 0; i < SoundsAFrame; i++)
        {
            long id = audio.PlaySound("click", false, null, null, 1f, 0f);
            audio.RemoveSound(id, false);
        }
        host.StepFrames(1);
    }
}
