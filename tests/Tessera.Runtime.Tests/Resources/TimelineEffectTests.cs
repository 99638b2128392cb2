using Tessera.Engine.Audio;
using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Engine.Video;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;

namespace Tessera.Runtime.Tests.Resources;

/// <summary>Effects whose name holds "fx_timeline": their own listener goes quiet and their video waits, from its start, over the skill camera.</summary>
public sealed class TimelineEffectTests : IDisposable
{
    private readonly RuntimeFixture fixture = new();
    private readonly ProbeRegistry effects;

    public TimelineEffectTests()
    {
        fixture.Host.CreateObject("Launch").AddComponent<CoroutineManager>();
        effects = new ProbeRegistry(ResourceType.Effect);
        ResHelper.InitObjectCache(4096);
    }

    public void Dispose() => fixture.Dispose();

    // A parked instance of the effect, as the cache hands it out: listener and video on inactive children.
    private SceneObject Parked(string name, VideoRenderMode mode, Camera? camera)
    {
        effects.Load(name);
        var template = fixture.Host.CreateObject(name);
        template.SetActive(false);
        template.AddComponent(new InstanceAssetRefHolder(ResourceType.Effect, name));
        var instance = TemplateInstantiator.Instantiate(template);
        fixture.Host.CreateObject("ears", instance).AddComponent<AudioListener>();
        var screen = fixture.Host.CreateObject("screen", instance);
        var video = screen.AddComponent<VideoPlayer>();
        video.RenderMode = mode;
        video.TargetCamera = camera;
        video.SkipOnDrop = false;
        video.WaitForFirstFrame = false;
        ResHelper.DestroySceneObject(instance, true);
        return instance;
    }

    [Theory]
    [InlineData("fx_timeline_boss", VideoRenderMode.CameraNearPlane, false, true)]
    [InlineData("fx_timeline_boss", VideoRenderMode.CameraNearPlane, true, true)]
    [InlineData("fx_timeline_boss", VideoRenderMode.RenderTexture, false, true)]
    [InlineData("fx_boss", VideoRenderMode.CameraNearPlane, false, false)]
    public void A_timeline_effect_hands_its_video_the_skill_camera_only_when_it_lacks_one(string name, VideoRenderMode mode, bool ownCamera, bool timeline)
    {
        var skill = fixture.Host.CreateObject(ResHelper.SkillEffectCameraName).AddComponent<Camera>();
        var own = ownCamera ? fixture.Host.CreateObject("own").AddComponent<Camera>() : null;
        var parked = Parked(name, mode, own);
        var instance = ResHelper.InstantiateEffect(name);
        Assert.Same(parked, instance);
        var video = instance.GetComponentInChildren<VideoPlayer>(includeInactive: true)!;
        var listener = instance.GetComponentInChildren<AudioListener>(includeInactive: true)!;
        Assert.Equal(!timeline, listener.Enabled);
        Assert.Equal(timeline, video.PlayOnAwake);
        Assert.Equal(timeline, video.SkipOnDrop && video.WaitForFirstFrame);
        Assert.Equal(!timeline, video.SceneObject.ActiveSelf);
        Assert.Equal(0, video.Time);
        var expected = own ?? (timeline && mode == VideoRenderMode.CameraNearPlane ? skill : null);
        Assert.Same(expected, video.TargetCamera);
    }
}
