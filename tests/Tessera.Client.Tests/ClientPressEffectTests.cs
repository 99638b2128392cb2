using Tessera.Engine.Graphics;
using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>The real mouse and keyboard over the game's first window: the press effect appears under the pointer and goes
/// a quarter second after the release, and Escape reaches the scripts' back-key handler with the top window's name.</summary>
[Collection(RealInputCollection.Name)]
public sealed class ClientPressEffectTests : IDisposable
{
    private const string Title = "Tessera press test";
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-press-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void The_mouse_shows_the_press_effect_and_escape_asks_the_scripts_to_go_back()
    {
        using var display = new PrivateDisplay();
        var start = display.Apply(ClientProcess.Start("--data", data, "--title", Title, "--frames", "6000"));
        using var client = new LogWatch(start);
        try
        {
            client.WaitFor("Main: scripts started");
            var window = XdoTool.FindWindow(Title, display.Name);

            // The window's centre is the click-screen camera's axis: 4 units in front of it.
            XdoTool.MoveTo(window, 640, 360);
            XdoTool.ButtonDown(window);
            client.WaitFor("press effect shown at (0.00, 0.00, -6.00)");
            XdoTool.ButtonUp(window);
            client.WaitFor("press effect put back");

            // 25 units above the centre is the top edge: a press a quarter of the height up lands 12.5 up.
            XdoTool.MoveTo(window, 640, 180);
            XdoTool.ButtonDown(window);
            client.WaitFor("press effect shown at (0.00, 12.50, -6.00)");
            XdoTool.ButtonUp(window);

            XdoTool.KeyDown(window, "Escape");
            client.WaitFor("back key: LoginWindow stays open");
            XdoTool.KeyUp(window, "Escape");
        }
        finally
        {
            X11Windows.RequestClose(Title, display.Name);
            client.Stop();
        }
    }

    [Fact]
    public void The_press_effect_is_drawn_under_the_held_pointer_over_the_windows()
    {
        var shot = Path.Combine(data, "press.png");
        var script = Path.Combine(data, "press.txt");
        File.WriteAllText(script, """
            # Held below the login panel from frame 51 to the picture at frame 60
            50 pointer 640 640
            51 press 0
            """);
        using var display = new PrivateDisplay();
        var (code, output) = ClientProcess.Run(display.Apply(ClientProcess.Start("--frames", "60", "--data", data, "--input", script, "--screenshot", shot)));
        Assert.True(code == 0, output);
        Assert.Contains("press effect shown at (0.00, -19.44, -6.00)", output);
        var image = ImageCodec.Load(shot);
        int Bright(int cx, int cy)
        {
            int n = 0;
            for (int y = cy - 40; y < cy + 40; y++)
            {
                for (int x = cx - 40; x < cx + 40; x++)
                {
                    int i = (y * image.Width + x) * 4;
                    n += image.Rgba[i] > 200 && image.Rgba[i + 2] > 200 ? 1 : 0;
                }
            }
            return n;
        }
        Assert.True(Bright(640, 640) > 300, $"{Bright(640, 640)} bright pixels around the pointer");
        Assert.Equal(0, Bright(200, 640));
    }
}
