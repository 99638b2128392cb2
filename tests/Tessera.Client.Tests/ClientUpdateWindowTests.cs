using Microsoft.AspNetCore.Http;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>The update windows in the windowed client, on a loopback CDN that serves the sample's release tree and can
/// hold the resource files half sent; real clicks through a private X server.</summary>
[Collection(RealInputCollection.Name)]
public sealed class ClientUpdateWindowTests : IDisposable
{
    private const string Title = "Tessera update test";

    // The download window's buttons and fields, in the 1280 x 720 design: the dialog's content sits at (320, 170).
    private static readonly (int X, int Y) OkButton = (320 + 352 + 100, 170 + 290 + 30);
    private static readonly (int X, int Y) QuitButton = (320 + 88 + 100, 170 + 290 + 30);

    private readonly string data = Directory.CreateTempSubdirectory("tessera-update-windows-").FullName;
    private readonly string tree = Path.Combine(AppContext.BaseDirectory, "cdn");
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackWebServer cdn;

    public ClientUpdateWindowTests() => cdn = LoopbackWebServer.Start(Serve);

    public void Dispose()
    {
        release.TrySetResult();
        cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>When set, each resource file stops after half its bytes until <see cref="release"/>.</summary>
    private bool holdFiles;

    private async Task Serve(HttpContext context)
    {
        string path = Uri.UnescapeDataString(context.Request.Path.Value ?? "").TrimStart('/');
        string file = Path.GetFullPath(Path.Combine(tree, path));
        if (!file.StartsWith(tree + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await LoopbackWebServer.Reply(context, 404, []);
            return;
        }
        var body = await File.ReadAllBytesAsync(file);
        if (!holdFiles || !path.StartsWith("resources/", StringComparison.Ordinal))
        {
            await LoopbackWebServer.Reply(context, 200, body);
            return;
        }
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await release.Task.WaitAsync(context.RequestAborted);
        await context.Response.Body.WriteAsync(body.AsMemory(body.Length / 2), context.RequestAborted);
    }

    private LogWatch Start(PrivateDisplay display, params string[] extra) =>
        new(display.Apply(ClientProcess.Start(["--data", data, "--title", Title, "--frames", "4000", "--cdn", cdn.BaseUrl, "--seed", "3", .. extra])));

    [Fact]
    public void The_download_window_shows_a_held_file_half_done_then_the_game_starts()
    {
        holdFiles = true;
        using var display = new PrivateDisplay();
        using var client = Start(display);
        string shot;
        try
        {
            client.WaitFor("总文件大小为：");
            client.WaitFor("文件下载进度:");
            var window = XdoTool.FindWindow(Title, display.Name);
            Thread.Sleep(1600); // more than a second without progress: the speed reads 0
            shot = ClientScreenshot.Take(client, window);
            release.SetResult();
            client.WaitFor("文件下载成功，大小为：");
            client.WaitFor("Main: content release 2");
        }
        finally
        {
            X11Windows.RequestClose(Title, display.Name);
            client.Stop();
        }
        var image = ImageCodec.Load(shot);
        var background = ImageCodec.Load(Path.Combine(ClientWindowTests.RepositoryRoot(), "content", "sample", "textures", BackgroundFor(3) + ".png"));
        // The picture fills the screen (320 x 180 stretched four times): its sky shows above the panel.
        foreach (var (x, y) in new[] { (40, 40), (640, 100), (1200, 60) })
        {
            Near(At(background, x / 4, y / 4), At(image, x, y), 12, $"the background at ({x}, {y})");
        }
        Assert.True(Count(image, 344, 500, 624, 640, c => c.G > 150 && c.G > c.R + 40) > 200, "the bar's green fill up to half");
        Assert.True(Count(image, 800, 930, 624, 640, c => c.G > 150 && c.G > c.R + 40) < 20, "no fill past the middle");
        Assert.True(Count(image, 340, 700, 580, 602, c => c.R > 200 && c.G > 200 && c.B > 200) > 150, "the size text");
        Assert.True(Count(image, 340, 520, 656, 680, c => c.B > 200 && c.R > 150) > 80, "the speed text");
        SaveForDocs(shot, "update-download.png");
    }

    [Fact]
    public void On_mobile_data_the_update_window_asks_and_ok_downloads()
    {
        using var display = new PrivateDisplay();
        using var client = Start(display, "--network", "mobile");
        string shot;
        try
        {
            client.WaitFor("开启的界面                 CSUpdateWindow");
            var window = XdoTool.FindWindow(Title, display.Name);
            Thread.Sleep(600); // the dialog's "in" transition
            shot = ClientScreenshot.Take(client, window);
            Assert.DoesNotContain("开始下载：", client.Seen);
            XdoTool.Tap(window, OkButton.X, OkButton.Y);
            client.WaitFor("开始下载：");
            client.WaitFor("Main: content release 2");
        }
        finally
        {
            X11Windows.RequestClose(Title, display.Name);
            client.Stop();
        }
        var image = ImageCodec.Load(shot);
        Assert.True(Count(image, 300, 980, 150, 160, c => c.R > 180 && c.G > 150 && c.B < 140) > 100, "the frame's gold border");
        Assert.True(Count(image, 430, 580, 470, 510, c => c.R > 180 && c.G < 120) > 500, "the red quit button");
        Assert.True(Count(image, 690, 850, 470, 510, c => c.B > 180 && c.R < 120) > 500, "the blue OK button");
        Assert.True(Count(image, 360, 940, 250, 300, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the announcement");
        SaveForDocs(shot, "update-mobile.png");
    }

    [Fact]
    public void On_mobile_data_leaving_the_update_quits_with_0()
    {
        using var display = new PrivateDisplay();
        using var client = Start(display, "--network", "mobile");
        client.WaitFor("开启的界面                 CSUpdateWindow");
        var window = XdoTool.FindWindow(Title, display.Name);
        Thread.Sleep(600);
        XdoTool.Tap(window, QuitButton.X, QuitButton.Y);
        Assert.Equal(0, client.WaitForExit());
        Assert.DoesNotContain("开始下载：", client.Seen);
    }

    // The seeded choice of the window, made the same way.
    private static string BackgroundFor(int seed) => Tessera.Runtime.Update.Windows.CSDownloadWindow.BackgroundTextures[new Random(seed).Next(3)];

    private static void SaveForDocs(string shot, string name)
    {
        if (Environment.GetEnvironmentVariable("TESSERA_UPDATE_SCREENSHOTS") == "1")
        {
            File.Copy(shot, Path.Combine(ClientWindowTests.RepositoryRoot(), "docs", "screenshots", name), overwrite: true);
        }
    }

    private static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    private static int Count(ImageData image, int x0, int x1, int y0, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (test(At(image, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
