using Tessera.Engine.Graphics;
using Tessera.Engine.Headless;

namespace Tessera.Engine.Tests.Graphics;

public sealed class RenderTexturePoolTests
{
    [Fact]
    public void A_released_texture_is_lent_again_for_the_same_size_and_format_without_a_new_target()
    {
        using var host = new HeadlessHost();
        var pool = host.Graphics.TemporaryTextures;
        var device = host.Graphics.Device;

        var first = pool.GetTemporary(128, 64);
        device.CreateRenderTarget(first);
        int made = device.RenderTargetsCreated;
        pool.ReleaseTemporary(first);

        var again = pool.GetTemporary(128, 64);
        device.CreateRenderTarget(again);
        Assert.Same(first, again);
        Assert.Equal(made, device.RenderTargetsCreated);
        Assert.True(again.IsTemporary);

        var otherSize = pool.GetTemporary(64, 128);
        var otherFormat = pool.GetTemporary(128, 64, RenderTextureFormat.Rgba32NoDepth);
        Assert.NotSame(first, otherSize);
        Assert.NotSame(first, otherFormat);
        Assert.Equal(3, pool.LentCount);
    }

    [Fact]
    public void Releasing_twice_or_releasing_a_texture_the_pool_did_not_lend_is_refused()
    {
        var pool = new RenderTexturePool();
        var lent = pool.GetTemporary(16, 16);
        pool.ReleaseTemporary(lent);

        Assert.Throws<InvalidOperationException>(() => pool.ReleaseTemporary(lent));
        Assert.Throws<InvalidOperationException>(() => pool.ReleaseTemporary(new RenderTexture(16, 16)));
        Assert.Equal(1, pool.FreeCount);
    }

    [Fact]
    public void Clearing_the_pool_frees_the_targets_of_waiting_textures()
    {
        using var host = new HeadlessHost();
        var pool = host.Graphics.TemporaryTextures;
        var texture = pool.GetTemporary(8, 8);
        host.Graphics.Device.CreateRenderTarget(texture);
        pool.ReleaseTemporary(texture);

        pool.Clear();

        Assert.False(texture.IsCreated);
        Assert.Equal(0, pool.FreeCount);
        Assert.NotSame(texture, pool.GetTemporary(8, 8));
    }
}
