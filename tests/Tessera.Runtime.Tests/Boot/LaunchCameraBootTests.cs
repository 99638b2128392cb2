using Tessera.Engine.Graphics;
using Tessera.Engine.PostEffects;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.Tests.Update;

namespace Tessera.Runtime.Tests.Boot;

public sealed class LaunchCameraBootTests
{
    [Fact]
    public async Task The_boot_makes_and_finds_the_named_cameras_with_the_battle_camera_off_and_mirroring_cleared()
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 1, new Dictionary<string, byte[]>());
        chain.Host.Graphics.InvertCulling = true; // left over from a mirrored battle before a restart
        var boot = chain.Host.CreateObject("Launch");
        var launch = boot.AddComponent<Launch>();

        chain.Host.StepFrames(2);

        Assert.Equal(Launch.BackgroundCameraName, launch.backGroundCamera?.Name);
        Assert.Equal(Launch.MainCameraName, launch.mainCamera?.Name);
        Assert.True(launch.backGroundCamera!.ActiveSelf && launch.mainCamera!.ActiveSelf);
        Assert.Equal(Launch.BattleCameraName, launch.battleCameraObj?.Name);
        Assert.False(launch.battleCamera!.Enabled);
        // Waiting with their objects off: a stage's own battle camera is the one found by name.
        Assert.All(new[] { launch.battleCameraObj, launch.battleRightCameraObj, launch.skillRoleCameraObj, launch.skillEffectCameraObj, launch.skillBgCameraObj },
            o => Assert.False(o!.ActiveSelf));
        var stageCamera = chain.Host.CreateObject(Launch.BattleCameraName);
        Assert.Same(stageCamera, chain.Host.Scenes.Find(Launch.BattleCameraName));
        Assert.Equal(
            [Launch.BattleRightCameraName, Launch.SkillRoleCameraName, Launch.SkillCameraName, Launch.SkillBgCameraName],
            new[] { launch.battleRightCamera, launch.skillRoleCamera, launch.skillEffectCamera, launch.skillBgCamera }.Select(c => c?.SceneObject.Name));
        Assert.Equal([launch.battleRightCameraObj, launch.skillRoleCameraObj, launch.skillEffectCameraObj, launch.skillBgCameraObj],
            new[] { launch.battleRightCamera, launch.skillRoleCamera, launch.skillEffectCamera, launch.skillBgCamera }.Select(c => c!.SceneObject));
        Assert.NotNull(launch.lotteryCarmera?.GetComponent<Camera>());
        Assert.False(launch.lotteryCarmera!.GetComponent<BloomEffect>()!.Enabled); // high quality is off at the start
        Assert.False(launch.mirrorCamera);
        Assert.False(chain.Host.Graphics.InvertCulling);

        int own = SceneLayers.GetMask("UI", "Model", "ClickEffect");
        Assert.All(boot.GetComponentsInChildren<Camera>(includeInactive: true), c => Assert.Equal(0, c.CullingMask & own));
        // Drawn: the background, the world, the windows and the press effect over them; the battle cameras wait.
        var drawn = chain.Host.HeadlessBackend.LastFrame.Passes.Select(p => p.Camera.Split('/')[^1]).ToList();
        Assert.Equal([Launch.BackgroundCameraName, Launch.MainCameraName], drawn.Take(2));
        Assert.Equal(Launch.ClickScreenCameraName, drawn[^1]);
        Assert.DoesNotContain(Launch.BattleCameraName, drawn);
    }

    [Fact]
    public async Task A_scene_that_sets_its_main_camera_keeps_its_own_cameras()
    {
        await using var chain = new UpdateChainFixture();
        chain.Publish(1, 1, new Dictionary<string, byte[]>());
        var boot = chain.Host.CreateObject("Launch");
        var own = chain.Host.CreateObject("Own camera");
        own.AddComponent<Camera>();
        var launch = boot.AddComponent(new Launch { mainCamera = own });

        chain.Host.StepFrames(1);

        Assert.Same(own, launch.mainCamera);
        Assert.True(own.ActiveSelf);
        Assert.Null(launch.battleCamera);
        Assert.Empty(boot.GetComponentsInChildren<Camera>(includeInactive: true));
    }
}
