/*
 * Checks when effect components destroy, replay or keep their objects, and that an image holder
 * gives its asset back. Each test builds objects on the fixture's host, steps frames to let time
 * pass and then looks at what is left. The nested Particles fake stands for a particle system, so
 * a test decides itself when the particles stop.
 */
using Tessera.Engine.Scene;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

public sealed class EffectComponentTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private sealed class Particles : Component, IParticlePlayer
    {
        public event Action? Stopped;

        public int Plays { get; private set; }

        public void Play() => Plays++;

        /// <summary>
        /// Only raises the event; what follows is up to whoever listens.
        /// </summary>
        public void Stop() => Stopped?.Invoke();
    }

    [Fact]
    public void ALifetimeEffectGoesInTheFrameItsTimeReachesMaxLife()
    {
        var effect = fixture.Host.CreateObject("fx");
        effect.AddComponent(new EffectBehaviour { maxLife = 5f });
        // The fixture's frame lasts 0.025 seconds, so a maxLife of 5 is reached on frame 200 and
        // not on frame 199.
        fixture.Host.StepFrames(199);
        Assert.False(effect.IsDestroyed);
        fixture.Host.StepFrames(1);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void ARecycledEffectGoesAfterItsDelayEvenWhileSwitchedOff()
    {
        var effect = fixture.Host.CreateObject("fx");
        effect.AddComponent(new EffectLevel { RecycleDelay = 1f });
        fixture.Host.StepFrames(20);
        effect.SetActive(false);
        // A delay of 1 second is 40 frames. 20 active and 19 inactive ones make 39, so the effect
        // is still there; the next two frames carry it past the limit.
        fixture.Host.StepFrames(19);
        Assert.False(effect.IsDestroyed);
        fixture.Host.StepFrames(2);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStoppedEffectTakesItsUiHostAlongOrOnlyDropsItsHelper(bool underUiHost)
    {
        var top = fixture.Host.CreateObject(underUiHost ? EffectHelper.UiWrapperName : "Stage");
        // The extra level shows that the wrapper is found further up than the direct parent.
        var middle = fixture.Host.CreateObject("Holder", top);
        var effect = fixture.Host.CreateObject("fx_hit", middle);
        var particles = effect.AddComponent(new Particles());
        var helper = effect.AddComponent(new EffectHelper());
        fixture.Host.StepFrames(1);

        particles.Stop();
        fixture.Host.StepFrames(1);

        Assert.Equal(underUiHost, top.IsDestroyed);
        Assert.Equal(underUiHost, effect.IsDestroyed);
        Assert.True(helper.IsDestroyed);
        Assert.True(fixture.Log.Contains("销毁特效fx_hit"));
    }

    [Fact]
    public void ACirculatingEffectPlaysAgainAndAReservedOneStays()
    {
        var effect = fixture.Host.CreateObject("fx");
        var particles = effect.AddComponent(new Particles());
        var helper = effect.AddComponent(new EffectHelper());
        helper.SetParticleStopBehaviour(EffectHelper.StopBehaviour.Circulate);
        fixture.Host.StepFrames(1);
        particles.Stop();
        // No frame has passed since the stop, so the replay happens inside the event itself.
        Assert.Equal(1, particles.Plays);
        helper.SetParticleStopBehaviour(EffectHelper.StopBehaviour.Reserve);
        particles.Stop();
        fixture.Host.StepFrames(1);
        Assert.Equal(1, particles.Plays);
        Assert.False(helper.IsDestroyed);
    }

    [Fact]
    public void AnImageHolderReleasesItsAssetOnce()
    {
        var asset = new ProbeAsset(null, "icon");
        asset.Load();
        // The test keeps a reference of its own, and the holder adds the second. A double release
        // would therefore show as 0 instead of 1.
        asset.AddRef();
        var holderObject = fixture.Host.CreateObject("image");
        holderObject.AddComponent(new UIImageHolder { resourceRef = asset });
        Assert.Equal(2, asset.ReferenceCount);
        fixture.Host.Destroy(holderObject);
        fixture.Host.StepFrames(1);
        fixture.Host.Destroy(holderObject);
        fixture.Host.StepFrames(1);
        Assert.Equal(1, asset.ReferenceCount);
    }
}
