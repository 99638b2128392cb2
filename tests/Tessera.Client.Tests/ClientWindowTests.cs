using System.Diagnostics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Client.Tests;

/// <summary>Runs the real client with its raylib window (test.sh gives it a virtual screen) on the graphics demo.</summary>
public sealed class ClientWindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-window-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_windowed_client_shows_the_graphics_demo_and_saves_a_screenshot()
    {
        // Set TESSERA_UPDATE_SCREENSHOTS=1 to refresh the picture in docs/screenshots from this run.
        var shot = Environment.GetEnvironmentVariable("TESSERA_UPDATE_SCREENSHOTS") == "1"
            ? Path.Combine(RepositoryRoot(), "docs", "screenshots", "graphics-demo.png")
            : Path.Combine(data, "demo.png");
        var (code, output) = Run("--frames", "40", "--data", data, "--scene", "GraphicsDemo", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("on the raylib backend", output);
        Assert.DoesNotContain("No CJK font", output);

        var image = ImageCodec.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Near(new Color32(28, 32, 48, 255), At(image, 20, 20), "the main camera's background");
        Near(new Color32(20, 90, 100, 255), At(image, 862, 165), "the film camera's background, shown on the quad");
        Assert.False(IsNear(new Color32(28, 32, 48, 255), At(image, 316, 267)), "the crate covers its place");
        Assert.True(LightPixels(image, 640 - 260, 640 + 260, 655, 712) > 1500, "the Chinese line has glyphs");
        Assert.True(LightPixels(image, 640 - 330, 640 + 330, 595, 652) > 1500, "the Japanese line has glyphs");
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "no scene 'Nowhere'")]
    [InlineData("--window-size", "10x10", "--window-size must be")]
    [InlineData("--window-size", "wide", "--window-size must be")]
    public void Bad_scene_and_window_options_end_with_an_error(string option, string value, string message)
    {
        var (code, output) = Run("--headless", "--frames", "2", "--data", data, option, value);
        Assert.NotEqual(0, code);
        Assert.Contains(message, output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_demo_scene_also_runs_headless_and_its_cameras_find_their_objects()
    {
        var (code, output) = Run("--headless", "--frames", "5", "--data", data, "--scene", "GraphicsDemo");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("Cannot load", output);
    }

    [Fact]
    public void Without_a_display_the_windowed_client_says_so_instead_of_crashing()
    {
        var (code, output) = Run(["--frames", "2", "--data", data], withoutDisplay: true);
        Assert.Equal(3, code);
        Assert.Contains("No window can be opened: DISPLAY is not set", output);
    }

    [Fact]
    public async Task Closing_the_window_ends_the_loop_cleanly()
    {
        string title = $"tessera-close-{Guid.NewGuid():N}";
        var start = Start(["--data", data, "--title", title, "--scene", "none"], withoutDisplay: false);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // Wait for the window to appear, then press its close button (the window manager's close request).
            var deadline = DateTime.UtcNow.AddSeconds(60);
            bool sent = false;
            while (!sent && !process.HasExited && DateTime.UtcNow < deadline)
            {
                sent = X11Windows.RequestClose(title);
                if (!sent)
                {
                    await Task.Delay(50);
                }
            }
            Assert.True(sent, "the client's window never appeared");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await process.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        string output = await stdout + await stderr;
        Assert.True(process.ExitCode == 0, output);
        Assert.Contains("client stopped after", output);
    }

    private static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }

    private static bool IsNear(Color32 expected, Color32 actual) =>
        Math.Abs(expected.R - actual.R) <= 12 && Math.Abs(expected.G - actual.G) <= 12 && Math.Abs(expected.B - actual.B) <= 12;

    private static void Near(Color32 expected, Color32 actual, string where) =>
        Assert.True(IsNear(expected, actual), $"{where}: expected about {expected}, found {actual}");

    private static int LightPixels(ImageData image, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = At(image, x, y);
                if (c.R > 150 && c.G > 150 && c.B > 150)
                {
                    n++;
                }
            }
        }
        return n;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Tessera.slnx was not found above the test folder.");
    }

    private static (int Code, string Output) Run(params string[] args) => Run(args, withoutDisplay: false);

    private static (int Code, string Output) Run(string[] args, bool withoutDisplay) => ClientProcess.Run(Start(args, withoutDisplay));

    private static ProcessStartInfo Start(string[] args, bool withoutDisplay)
    {
        var start = ClientProcess.Start(args);
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return start;
    }
}
