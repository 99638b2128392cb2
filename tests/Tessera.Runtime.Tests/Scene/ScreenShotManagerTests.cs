using Tessera.Engine.Platform;
using Tessera.Runtime.Scene;
using Tessera.Runtime.Tests.Storage;

namespace Tessera.Runtime.Tests.Scene;

/// <summary>Screen capture into the update root, written whole or not at all, with the texture and callback either way.</summary>
public sealed class ScreenShotManagerTests : IDisposable
{
    private readonly StorageFixture f = new();

    public void Dispose() => f.Dispose();

    private (ScreenShotManager Manager, Func<int> Calls) Start()
    {
        var manager = f.Host.CreateObject("Launch").AddComponent<ScreenShotManager>();
        int calls = 0;
        manager.StartScreenShoot(1, 1, () => calls++);
        f.Host.StepFrames(3);
        return (manager, () => calls);
    }

    [Fact]
    public void A_capture_writes_png_bytes_to_the_update_root_and_hands_over_the_texture()
    {
        var (manager, calls) = Start();

        string file = Path.Combine(f.UpdateRoot, "ScreenShot.jpg");
        Assert.Equal(file, Path.GetFullPath(manager.path));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(file)[..4]);
        Assert.Equal(1, calls());
        Assert.Equal((f.Host.Screen.Width, f.Host.Screen.Height), (manager.GetShoot()!.Width, manager.GetShoot()!.Height));
        Assert.True(f.Log.Contains("截屏了一张照片: " + manager.path));
    }

    [Fact]
    public void A_failed_write_names_the_path_and_still_gives_the_texture_and_the_callback()
    {
        Directory.CreateDirectory(Path.Combine(f.UpdateRoot, "ScreenShot.jpg")); // a folder where the file should go

        var (manager, calls) = Start();

        Assert.Equal(1, calls());
        Assert.NotNull(manager.GetShoot());
        Assert.Contains(f.Log.Entries, e => e.Severity == LogSeverity.Error && e.Message.StartsWith("cannot write the screenshot " + manager.path));
        Assert.False(f.Log.Contains("截屏了一张照片"));
    }

    [Fact]
    public void Saving_copies_a_dated_png_to_the_gallery_and_releases_the_texture()
    {
        var gallery = Path.Combine(f.Root, "Pictures");
        var (manager, _) = Start();
        manager.GalleryFolder = gallery;

        manager.SavePngAndUpdate();

        var copy = Assert.Single(Directory.GetFiles(gallery, "Tessera-*.png"));
        Assert.Equal(File.ReadAllBytes(manager.path), File.ReadAllBytes(copy));
        Assert.Null(manager.GetShoot());
    }
}
