using Tessera.Engine.Headless;
using Tessera.Engine.Platform;

namespace Tessera.Tween.Tests;

/// <summary>A headless host with a manual clock and its tween system; frames of a quarter second keep times exact.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Frame = 0.25f;

    public TweenFixture()
    {
        Host = new HeadlessHost();
        Log = new MemoryLogSink();
        Host.Log.AddSink(Log);
        Tweens = new TweenSystem(Host);
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    public TweenSystem Tweens { get; }

    public void Step(int frames = 1, float seconds = Frame) => Host.StepFrames(frames, seconds);

    public void Dispose() => Host.Dispose();
}
