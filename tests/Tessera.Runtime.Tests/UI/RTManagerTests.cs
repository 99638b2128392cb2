using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;
using Tessera.Runtime.UI;
using Tessera.UI;

namespace Tessera.Runtime.Tests.UI;

public sealed class RTManagerTests
{
    private static (RTManager Manager, Launch Launch) Boot(RuntimeFixture f)
    {
        var boot = f.Host.CreateObject("Launch");
        return (boot.AddComponent<RTManager>(), boot.AddComponent(new Launch { BootOnStart = false }));
    }

    private static UiLoader Loader(float w, float h)
    {
        var loader = RuntimeHost.Ui.CreateLoader();
        loader.SetSize(w, h);
        return loader;
    }

    [Theory]
    [InlineData(false, 300.6f, 200.2f, 210, 140)]
    [InlineData(true, 300.6f, 200.2f, 300, 200)]
    public void Texture_sizes_follow_the_quality(bool high, float w, float h, int tw, int th)
    {
        using var f = new RuntimeFixture();
        var (rt, launch) = Boot(f);
        launch.isHighQuality = high;
        var loader = Loader(w, h);
        rt.ShowModelToLoader(loader, f.Host.CreateObject("hero"), 0, 0, 0, 2);
        var texture = rt.rtInfos[loader.Id].rt!;
        Assert.Equal((tw, th), (texture.Width, texture.Height));
        Assert.Same(texture, loader.Texture!.NativeTexture);
    }

    [Fact]
    public void Cameras_stand_apart_film_only_models_and_release_everything()
    {
        using var f = new RuntimeFixture();
        var (rt, _) = Boot(f);
        var loaders = Enumerable.Range(0, 5).Select(_ => Loader(100, 100)).ToList();
        var models = new List<SceneObject>();
        foreach (var loader in loaders)
        {
            var model = f.Host.CreateObject("hero");
            f.Host.CreateObject("sword", model);
            models.Add(model);
            rt.ShowModelToLoader(loader, model, 0, 1, 2, 3);
        }
        var cameras = loaders.Select(l => rt.rtInfos[l.Id].camera!).ToList();
        Assert.Equal([-200f, -300f, -400f, -500f, -600f], cameras.Select(c => c.Transform.Position.Y));
        Assert.All(cameras, c => Assert.Equal(1 << SceneLayers.Model, c.CullingMask));
        Assert.Equal("camera_hero", cameras[0].SceneObject.Name);
        Assert.Equal(SceneLayers.Model, models[0].Children[0].Layer);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 2), models[0].Transform.LocalPosition);
        Assert.Equal(5, f.Host.Graphics.TemporaryTextures.LentCount);

        rt.ReleaseModelFromLoader(loaders[0]);
        Assert.True(cameras[0].SceneObject.IsDestroyed);
        Assert.Equal(4, f.Host.Graphics.TemporaryTextures.LentCount);
        Assert.Null(loaders[0].Texture);
        rt.ReleaseModelFromLoader(loaders[0]); // no entry: nothing

        f.Host.Destroy(rt);
        f.Host.StepFrames(1);
        Assert.Equal(0, f.Host.Graphics.TemporaryTextures.LentCount);
        Assert.All(cameras.Skip(1), c => Assert.Null(c.TargetTexture));
    }

    [Fact]
    public void A_group_shares_one_camera_and_texture_until_its_last_loader_leaves()
    {
        using var f = new RuntimeFixture();
        var (rt, _) = Boot(f);
        var (a, b) = (Loader(200, 100), Loader(200, 100));
        var (hero, shadow) = (f.Host.CreateObject("hero"), f.Host.CreateObject("shadow"));
        rt.ShowModelShareRT(a, hero, 7, 2);
        rt.ShowModelShareRT(b, shadow, 7, 2);
        var group = rt._shareRT[7];
        Assert.Equal("share_camera_200_100", group.camera!.SceneObject.Name);
        Assert.Same(a.Texture!.NativeTexture, b.Texture!.NativeTexture);
        Assert.Equal(1, f.Host.Graphics.TemporaryTextures.LentCount);
        rt.ReleaseModelShareRT(a, 7);
        Assert.Equal(SceneLayers.UI, hero.Layer);
        Assert.False(group.camera.SceneObject.IsDestroyed);
        rt.ReleaseModelShareRT(b, 7);
        Assert.Equal(0, f.Host.Graphics.TemporaryTextures.LentCount);
        Assert.False(rt._shareRT.ContainsKey(7));
    }

    [Fact]
    public void A_loader_without_a_size_gets_nothing_and_is_logged()
    {
        using var f = new RuntimeFixture();
        var (rt, _) = Boot(f);
        var loader = Loader(0, 100);
        rt.ShowModelToLoader(loader, f.Host.CreateObject("hero"), 0, 0, 0, 1);
        rt.ShowModelShareRT(loader, f.Host.CreateObject("hero"), 1, 1);
        Assert.Empty(rt.rtInfos);
        Assert.Empty(rt._shareRT);
        Assert.Equal(0, f.Host.Graphics.TemporaryTextures.LentCount);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("0 x 100"));
    }

    [Fact]
    public void A_resized_loader_gets_a_new_texture_and_the_old_one_is_not_drawn_into()
    {
        using var f = new RuntimeFixture();
        var (rt, launch) = Boot(f);
        launch.isHighQuality = true;
        var loader = Loader(100, 100);
        var hero = f.Host.CreateObject("hero");
        rt.ShowModelToLoader(loader, hero, 0, 0, 0, 1);
        var first = rt.rtInfos[loader.Id].rt!;
        loader.SetSize(120, 80);
        rt.ShowModelToLoader(loader, hero, 0, 0, 0, 1);
        var entry = rt.rtInfos[loader.Id];
        Assert.NotSame(first, entry.rt);
        Assert.Same(entry.rt, entry.camera!.TargetTexture);
        Assert.Equal(1, f.Host.Graphics.TemporaryTextures.LentCount);
    }
}
