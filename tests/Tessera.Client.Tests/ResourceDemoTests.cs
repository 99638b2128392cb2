using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;

namespace Tessera.Client.Tests;

/// <summary>The resource demo in the real client, headless, on the sample bundles built beside it.</summary>
public sealed class ResourceDemoTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-resources-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void TheSampleModelsAndEffectsAreShownParkedReusedAndUnloaded()
    {
        // The frame limit is only a safety net: a headless demo ends itself after its first cycle.
        var (code, output) = ClientProcess.Run("--headless", "--frames", "100000", "--scene", "ResourceDemo", "--data", data);
        Assert.Equal(0, code);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int shown = lines.FindIndex(l => l.Contains("resource demo: shown, registry:"));
        int after = lines.FindIndex(l => l.Contains("resource demo: released everything, registry after:"));
        Assert.True(shown >= 0 && after > shown, output);
        var whileShown = lines.Skip(shown + 1).TakeWhile(l => l.Length > 0).ToList();
        Assert.Contains("Model:m_hero.aab count:1", whileShown);
        Assert.Contains("Model:m_crate.aab count:1", whileShown);
        Assert.Contains("Effect:eft_fx_glow.aab count:1", whileShown);
        Assert.Contains("AnimationClip:crate_spin.aab count:1", whileShown);
        var afterRelease = lines.Skip(after + 1).TakeWhile(l => l.Length > 0).ToList();
        Assert.DoesNotContain(afterRelease, l => l.StartsWith("Model:") || l.StartsWith("Effect:") || l.StartsWith("Mesh:"));
        Assert.Contains("SceneObject:s_arena.aab count:1", afterRelease);
        Assert.Contains("resource demo: took crate from the cache, same instance: True", output);
        Assert.Contains("resource demo: fx_burst loaded asynchronously; it destroys itself", output);
        Assert.Contains("resource demo: scene Arena loaded from its bundle", output);
        Assert.DoesNotContain("Load bundle error", output);
        Assert.DoesNotContain("client stopped after 100000 frames", output);
    }

    [Fact]
    public void TheWindowedClientDrawsTheModelsEffectAndSceneFromTheirBundles()
    {
        var shot = Path.Combine(data, "resources.png");
        var (code, output) = ClientProcess.Run("--frames", "70", "--scene", "ResourceDemo", "--data", data, "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("on the raylib backend", output);
        var image = ImageCodec.Load(shot);
        var background = At(image, 20, 20);
        Assert.True(Math.Abs(background.R - 24) + Math.Abs(background.G - 28) + Math.Abs(background.B - 40) <= 24, $"the camera's background, found {background}");
        // The hero crystal (blue, its own texture), the crate (brown checks of the crate texture), the arena floor.
        Assert.True(Count(image, 340, 510, 280, 540, c => c.B > 180 && c.R < 140) > 2000, "the hero model is drawn");
        Assert.True(Count(image, 720, 1000, 300, 560, c => c.R > 70 && c.R > c.G + 20 && c.G > c.B) > 4000, "the crate model is drawn");
        Assert.True(Count(image, 300, 980, 620, 719, c => c.R > 120 && c.R > c.G + 30 && c.G > c.B) > 20000, "the arena floor is drawn");
        Assert.True(Count(image, 560, 720, 380, 620, c => c.B > 200 && c.G > 190) > 100, "the glow effect's particles are drawn");
    }

    private static (int R, int G, int B) At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static int Count(ImageData image, int x0, int x1, int y0, int y1, Func<(int R, int G, int B), bool> fits)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (fits(At(image, x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
