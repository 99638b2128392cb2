using System.Diagnostics;
using Tessera.Engine.Content.Bundles;
using Tessera.Engine.Content.Data;

namespace Tessera.Engine.Tests.Content;

/// <summary>Bundle opening under many bundles: long dependency chains, more bundles than open files allowed, and
/// names that are not regular files.</summary>
public sealed class BundleLimitTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tessera-bundle-limits-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string text, params string[] dependencies)
    {
        var writer = new BundleWriter();
        writer.Add("main", BundleEntryType.Text, System.Text.Encoding.UTF8.GetBytes(text), dependencies);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, writer.ToFile());
        return path;
    }

    private string? Resolve(string name)
    {
        var path = Path.Combine(dir, name);
        return File.Exists(path) ? path : null;
    }

    [Fact]
    public void ALongChainOpensOnASmallStackWithFewFilesOpenAndEveryBundleStillReads()
    {
        const int length = 3000;
        for (int i = 0; i < length; i++)
        {
            Write($"c{i}.aab", "link " + i, i + 1 < length ? [$"c{i + 1}.aab"] : []);
        }
        var manager = new BundleManager(maxOpenFiles: 16);
        Exception? failure = null;
        // A walk that recursed once per link would need far more than this stack.
        var walker = new Thread(() =>
        {
            try
            {
                manager.LoadWithDependencies("c0.aab", Resolve);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }, maxStackSize: 192 * 1024);
        walker.Start();
        walker.Join();
        Assert.Null(failure);
        Assert.Equal(length, manager.Loaded.Count);
        Assert.True(manager.OpenFileCount <= 16, $"{manager.OpenFileCount} files open");

        // The first bundles' files were closed to make room: reading them opens them again.
        foreach (int i in new[] { 0, 1, length / 2, length - 1 })
        {
            var text = manager.Find($"c{i}.aab")!.LoadAsset<TextData>("main")!;
            Assert.Equal("link " + i, text.Text);
        }
        Assert.True(manager.OpenFileCount <= 16);
        manager.UnloadAll(true);
        Assert.Equal(0, manager.OpenFileCount);
    }

    [Fact]
    public void ALoopAtTheEndOfALongChainIsNamedWithItsWholeChain()
    {
        for (int i = 0; i < 50; i++)
        {
            Write($"l{i}.aab", "x", [$"l{(i + 1) % 50}.aab"]);
        }
        var manager = new BundleManager();
        var loop = Assert.Throws<BundleDependencyException>(() => manager.LoadWithDependencies("l0.aab", Resolve));
        Assert.Equal(51, loop.Chain.Count);
        Assert.Equal(["l0.aab", "l49.aab", "l0.aab"], [loop.Chain[0], loop.Chain[49], loop.Chain[50]]);
        Assert.Empty(manager.Loaded);
    }

    [Fact]
    public void AFileReplacedWhileItsHandleWasClosedIsRefusedOnTheNextRead()
    {
        var manager = new BundleManager(maxOpenFiles: 1);
        var first = manager.LoadFromFile(Write("first.aab", "one"));
        manager.LoadFromFile(Write("second.aab", "two")); // closes first's file
        Write("first.aab", "a different and longer text");
        var changed = Assert.Throws<BundleFormatException>(() => first.LoadAsset("main"));
        Assert.Contains("first.aab", changed.Message);
        Assert.Contains("changed since the bundle was opened", changed.Message);
    }

    [Fact]
    public void AFifoNamedLikeABundleIsRefusedWithoutBlocking()
    {
        var fifo = Path.Combine(dir, "pipe.aab");
        using (var mkfifo = Process.Start("mkfifo", [fifo]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var manager = new BundleManager();
        var refused = Assert.Throws<IOException>(() => manager.LoadFromFile(fifo));
        Assert.Contains("not a regular file", refused.Message);
        Assert.Contains(fifo, refused.Message);
        Assert.Contains("not a regular file", Assert.Throws<IOException>(() => manager.LoadFromFile(Directory.CreateDirectory(Path.Combine(dir, "folder.aab")).FullName)).Message);
        Assert.Throws<FileNotFoundException>(() => manager.LoadFromFile(Path.Combine(dir, "none.aab")));
        Assert.Empty(manager.Loaded);
    }
}
