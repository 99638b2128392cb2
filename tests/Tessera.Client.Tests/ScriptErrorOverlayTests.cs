using System.Text;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Runtime.Script;
using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>A Lua error no script caught, seen in the real window: the panel's fill and its text, and a click taking it down.</summary>
public sealed class ScriptErrorOverlayTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-overlay-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    public static TheoryData<string, string, string, bool> Cases => new()
    {
        // what Main does, the input script, the logged position and message, whether the panel is up at the end
        { "Debugger.Log('x')\nlocal function boom()\n  error('start-up failed')\nend\nboom()", "", "Main.lua:3: start-up failed", true },
        { "LuaUpdateManager.Singleton:InitLua(function()\n  error('frame failed')\nend)", "", "Main.lua:2: frame failed", true },
        { "error('dismissed')", "5 pointer 640 400\n6 press 0\n7 release 0\n", "Main.lua:1: dismissed", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_uncaught_error_is_drawn_above_the_windows_until_clicked(string main, string input, string logged, bool shown)
    {
        var update = Directory.CreateDirectory(Path.Combine(data, "Config", "res")).FullName;
        File.WriteAllBytes(Path.Combine(update, "Main.script"), XXTEA.Encrypt(Encoding.UTF8.GetBytes(main), Encoding.ASCII.GetBytes(ScriptKey.BuildDefault)));
        var shot = Path.Combine(data, "shot.png");
        List<string> args = ["--frames", "12", "--data", data, "--screenshot", shot];
        if (input.Length > 0)
        {
            var script = Path.Combine(data, "input.txt");
            File.WriteAllText(script, input);
            args.AddRange(["--input", script]);
        }
        using var display = new PrivateDisplay(); // no other test's pointer over the window
        var (_, output) = ClientProcess.Run(display.Apply(ClientProcess.Start([.. args])));
        Assert.Contains(logged, output);
        Assert.Contains("stack traceback:", output);

        var image = ImageCodec.Load(shot);
        var fill = ScriptErrorOverlay.Fill;
        // The panel is drawn with its alpha over the boot camera's background, so the fill is compared loosely.
        bool up = Near(fill, At(image, 900, 500), 30) && Near(fill, At(image, 200, 650), 30);
        Assert.True(up == shown, $"panel expected {(shown ? "up" : "down")}; found {At(image, 900, 500)}");
        if (shown)
        {
            Assert.True(LightPixels(image, 32, 640, 20, 60) > 300, "the title has glyphs");
            Assert.True(LightPixels(image, 32, 640, 72, 200) > 300, "the message and traceback have glyphs");
        }
    }

    private static Color32 At(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], 255);
    }

    private static bool Near(Color32 expected, Color32 actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    // Pixels clearly lighter than the panel: text.
    private static int LightPixels(ImageData image, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = At(image, x, y);
                if (c.R > 150 && c.G > 110)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
