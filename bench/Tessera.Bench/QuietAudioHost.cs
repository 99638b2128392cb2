using Tessera.Engine.Audio;
using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Engine.Timing;

namespace Tessera.Bench;

/// <summary>A headless host whose audio device keeps no record, so sound benchmarks measure the players and not the recording.</summary>
internal static class QuietAudioHost
{
    public static GameHost Create(HostSettings? settings = null) => new(new QuietBackend(), new ManualClock(), settings);

    private sealed class QuietBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();
        private readonly QuietDevice audio = new();

        public string Name => "quiet";

        public RuntimePlatform Platform => inner.Platform;

        public IClipboard Clipboard => inner.Clipboard;

        public IGraphicsDevice Graphics => inner.Graphics;

        public IAudioDevice Audio => audio;

        public bool CloseRequested => false;

        public void Open(GameHost host) => inner.Open(host);

        public void PollEvents(GameHost host) => inner.PollEvents(host);

        public void Render(GameHost host) => inner.Render(host);

        public void Dispose() => inner.Dispose();
    }

    private sealed class QuietDevice : IAudioDevice
    {
        public float MasterVolume { get; set; } = 1f;

        public void Play(AudioSource source, AudioClip clip, float offset)
        {
        }

        public void Pause(AudioSource source)
        {
        }

        public void Resume(AudioSource source)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public void Apply(AudioSource source)
        {
        }

        public void Release(AudioClip clip)
        {
        }

        public IAudioStream OpenStream(string name, int sampleRate, int channels) => throw new NotSupportedException("no streams in sound benchmarks");
    }
}
