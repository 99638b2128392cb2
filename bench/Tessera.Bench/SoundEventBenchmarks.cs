using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Audio;
using Tessera.Engine.Hosting;
using Tessera.SoundEvents;

namespace Tessera.Bench;

/// <summary>64 event instances started and carried through a frame, against 64 sources set up and played by hand.</summary>
/// <remarks>The clip lasts less than a frame, so every instance ends, is freed and is reused by the next round: after warm-up nothing is allocated.</remarks>
[MemoryDiagnoser]
public class SoundEventBenchmarks
{
    private const int Count = 64;
    private GameHost host = null!;
    private SoundEventSystem system = null!;
    private readonly AudioSource[] sources = new AudioSource[Count];
    private readonly Random random = new(1);
    private AudioClip clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = QuietAudioHost.Create();
        clip = AudioClip.CreateTone("tick", 880, 0.01f, 8000);
        system = SoundEventSystem.Create(host, seed: 1);
        var bank = SoundBank.Parse("Bench", Encoding.UTF8.GetBytes("""{ "events": [ { "path": "event:/tick", "clips": ["tick"], "volumeRange": 0.1, "pitchRange": 0.1 } ] }"""), "bench");
        system.LoadBank(bank, new Dictionary<string, AudioClip> { ["tick"] = clip });
        for (int i = 0; i < Count; i++)
        {
            sources[i] = host.CreateObject("source " + i).AddComponent<AudioSource>();
        }
        host.StepFrames(1);
        for (int round = 0; round < 3; round++)
        {
            Events();
            HandSetSources();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void HandSetSources()
    {
        for (int i = 0; i < Count; i++)
        {
            var source = sources[i];
            source.Clip = clip;
            source.Volume = 1f - (float)random.NextDouble() * 0.1f;
            source.Pitch = 1f + ((float)random.NextDouble() - 0.5f) * 0.2f;
            source.Play();
        }
        host.StepFrames(1);
    }

    [Benchmark]
    public void Events()
    {
        for (int i = 0; i < Count; i++)
        {
            long handle = system.CreateInstance("event:/tick");
            system.Start(handle);
            system.Release(handle);
        }
        host.StepFrames(1);
    }
}
