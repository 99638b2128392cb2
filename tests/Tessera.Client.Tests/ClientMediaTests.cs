using Tessera.Engine.Graphics;

namespace Tessera.Client.Tests;

/// <summary>The sample's sound and video scene in the real client: music, events and the intro clip in a loader, once and then looping.</summary>
/// <remarks>Alone in its collection, run with nothing beside it: its window must not sit over the window of a test that moves the real pointer.</remarks>
[Collection(ClientMediaTests.Alone)]
public sealed class ClientMediaTests : IDisposable
{
    public const string Alone = "client media, run alone";

    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-media-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Headless_the_intro_plays_once_then_loops_and_the_sounds_start()
    {
        // 4 s of clip at 40 frames a second: the first pass ends by frame 170, the looping one starts after it.
        var (code, output) = ClientProcess.Run("--headless", "--frames", "200", "--data", data, "--scene", "MediaDemo");
        Assert.True(code == 0, output);
        Assert.Contains("media demo: music on, sound on, music volume 100", output);
        Assert.Contains("media demo: intro playing", output);
        Assert.Contains("media demo: intro ended; again, looping", output);
        Assert.Contains("media demo: intro playing, looping", output);
        Assert.Contains("sound: event:/ui/confirm from Master_Bank, instance", output);
        Assert.DoesNotContain("Play Movie Error", output);
        Assert.DoesNotContain("Unknown sound event", output);
    }

    [Fact]
    public void In_a_window_the_intro_shows_in_its_loader()
    {
        // Set TESSERA_UPDATE_SCREENSHOTS=1 to refresh the picture in docs/screenshots from this run.
        var shot = Environment.GetEnvironmentVariable("TESSERA_UPDATE_SCREENSHOTS") == "1"
            ? Path.Combine(ClientWindowTests.RepositoryRoot(), "docs", "screenshots", "intro-video.png")
            : Path.Combine(data, "intro.png");
        var (code, output) = ClientProcess.Run("--frames", "120", "--data", data, "--scene", "MediaDemo", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("media demo: intro playing", output);
        var image = ImageCodec.Load(shot);
        // The loader fills the middle 60% of the stage with the test picture's saturated colour bars; around it is the camera's background.
        int bright = 0, samples = 0;
        for (int x = 300; x < 980; x += 17)
        {
            for (int y = 200; y < 560; y += 13)
            {
                int i = (y * image.Width + x) * 4;
                var (r, g, b) = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
                samples++;
                if (Math.Max(r, Math.Max(g, b)) > 180)
                {
                    bright++;
                }
            }
        }
        Assert.True(bright > samples / 2, $"only {bright} of {samples} pixels in the loader are bright");
        int corner = (20 * image.Width + 20) * 4;
        Assert.True(image.Rgba[corner] < 60 && image.Rgba[corner + 2] < 80, "outside the loader is the dark background");
    }
}
