using System.Net;
using System.Net.Sockets;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>The sample game in the windowed client, played with real clicks and keys through the X server: login, the
/// lobby, the deck and back, the settings, a battle over its arena to its result and the result's capture. F12 on each
/// screen saves the pictures of the README.</summary>
[Collection(RealInputCollection.Name)]
public sealed class GameClickThroughTests : IDisposable
{
    private const string Title = "Tessera game test";
    private readonly string data = Directory.CreateTempSubdirectory("tessera-game-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_player_logs_in_visits_the_deck_and_the_settings_and_fights_a_battle()
    {
        using var display = new PrivateDisplay();
        var start = display.Apply(ClientProcess.Start("--data", data, "--title", Title, "--frames", "20000", "--game-server", $"127.0.0.1:{FreePort()}"));
        using var client = new LogWatch(start);
        var shots = new Dictionary<string, string>();
        string capture = "";
        try
        {
            client.WaitFor("window opened: LoginWindow");
            var window = XdoTool.FindWindow(Title, display.Name);
            Thread.Sleep(500); // the "in" transition brings the window to its place

            XdoTool.Tap(window, 640, 330);
            XdoTool.RunOn(window.Display, "windowfocus", "--sync", window.Id, "type", "--delay", "40", "Aki");
            shots["login"] = ClientScreenshot.Take(client, window);
            XdoTool.Tap(window, 640, 482);
            client.WaitFor("[net] logged in as Aki");
            client.WaitFor("window opened: HomeWindow");
            Thread.Sleep(600);
            shots["lobby"] = ClientScreenshot.Take(client, window);

            XdoTool.Tap(window, 950, 640);
            client.WaitFor("window opened: DeckWindow");
            Thread.Sleep(500);
            shots["deck"] = ClientScreenshot.Take(client, window);
            XdoTool.Tap(window, 640, 160);
            client.WaitFor("card detail: fighter idle"); // a UI skeleton from the built-in resources, made as the window opens
            client.WaitFor("window opened: CardDetailWindow");
            Thread.Sleep(400);
            shots["card"] = ClientScreenshot.Take(client, window);
            XdoTool.Tap(window, 640, 518);
            XdoTool.Tap(window, 640, 638);
            client.WaitFor("window opened: HomeWindow"); // the lobby comes back as the deck closes

            XdoTool.Tap(window, 1140, 232);
            client.WaitFor("window opened: SettingsWindow");
            Thread.Sleep(300);
            shots["settings"] = ClientScreenshot.Take(client, window);
            XdoTool.Tap(window, 750, 484); // high quality: pop-ups blur what is under them
            XdoTool.Tap(window, 640, 578);

            XdoTool.Tap(window, 750, 640); // the draw, in high quality with its bloom
            client.WaitFor("draw: the lottery scene plays, bloom on");
            client.WaitFor("draw: the card is revealed");
            Thread.Sleep(700);
            shots["draw"] = ClientScreenshot.Take(client, window);
            client.WaitFor("draw: done");

            XdoTool.Tap(window, 1150, 640);
            client.WaitFor("window opened: BattleUIWindow");
            Thread.Sleep(300);
            shots["battle"] = ClientScreenshot.Take(client, window);
            // Each attack is answered by the player's blow and, while the enemy stands, the enemy's.
            for (int blow = 0; blow < 30; blow++)
            {
                XdoTool.Tap(window, 950, 640);
                var line = client.WaitForAny(": 2 strikes 1 for ", " over after ");
                if (line.Contains(" over after ", StringComparison.Ordinal))
                {
                    break;
                }
                if (line.EndsWith(" 0 hp left", StringComparison.Ordinal))
                {
                    client.WaitFor(" over after ");
                    break;
                }
            }
            client.WaitFor("window opened: ResultWindow");
            Thread.Sleep(400);
            shots["result"] = ClientScreenshot.Take(client, window);
            XdoTool.Tap(window, 745, 442); // "Share"
            var captured = client.WaitFor("截屏了一张照片: ");
            capture = captured[(captured.IndexOf("截屏了一张照片: ", StringComparison.Ordinal) + "截屏了一张照片: ".Length)..].Trim();
            client.WaitFor("result: shared " + capture);
            XdoTool.Tap(window, 535, 442); // "OK"
            client.WaitFor("window opened: HomeWindow");
        }
        finally
        {
            X11Windows.RequestClose(Title, display.Name);
            client.Stop();
        }

        // The battle: the arena's sky and both fighters drawn by its own camera under the HUD, whose bar stays on top.
        var battle = ImageCodec.Load(shots["battle"]);
        Assert.True(Near(Pixel(battle, 640, 300), new Color32(26, 42, 64, 255), 10), $"the arena's sky between the HUD's parts, not the lobby's backdrop: {Pixel(battle, 640, 300)}");
        Assert.True(Count(battle, 220, 460, 300, 560, c => c.R > c.G + 60 || c.B > c.R + 60) > 40, "the player's fighter on the left");
        Assert.True(Count(battle, 820, 1060, 150, 560, c => c.R > c.G + 60 || c.B > c.R + 60) > 40, "the enemy's fighter on the right");
        Assert.False(Near(Pixel(battle, 640, 20), new Color32(26, 42, 64, 255), 6), "the HUD's top bar is drawn over the arena");
        // High quality was chosen in the settings: the arena blooms, and the pale yellow moon (240, 230, 184) glows white.
        Assert.True(Pixel(battle, 1036, 194).B > 230 && Pixel(battle, 1110, 194).R > 36, $"the moon blooms: {Pixel(battle, 1036, 194)}, halo {Pixel(battle, 1110, 194)}");
        var log = client.Seen;
        Assert.Contains("battle: bloom on BattleCamera", log);
        Assert.Matches(@"battle: \S.* in\b", log);
        Assert.Matches(@"battle: \S.* hit [1-9]", log);
        Assert.Matches(@"battle: \S.* swung \d+ times, \d+ hits \(2 a swing\)", log);
        Assert.Matches(@"battle: \S.* skin (red|blue)", log);
        Assert.True(File.Exists(capture) && ImageCodec.Load(capture).Width == 1280, $"the shared capture {capture}");
        var lobby = ImageCodec.Load(shots["lobby"]);
        Assert.True(Red(Pixel(lobby, 1234, 42)), "the mail badge shows");
        Assert.False(Red(Pixel(lobby, 1234, 122)), "the shop badge waits for level 5");
        Assert.True(Blueish(lobby, 600, 680, 250, 450), "the hero turns in its loader");
        var deck = ImageCodec.Load(shots["deck"]);
        Assert.True(Blueish(deck, 120, 220, 250, 450) && Blueish(deck, 1060, 1160, 250, 450), "the hero in both loaders of the group");
        var draw = ImageCodec.Load(shots["draw"]);
        Assert.True(Near(Pixel(draw, 460, 112), new Color32(27, 35, 80, 255), 30), $"the draw's sky fills its corner of the view: {Pixel(draw, 460, 112)}");
        Assert.True(Bright(draw, 560, 720, 200, 480), "the drawn card glows in the middle of the view");
        var card = ImageCodec.Load(shots["card"]);
        Assert.True(Blueish(card, 730, 810, 200, 290), "the card's face in the detail pop-up");
        Assert.True(Red(Pixel(card, 510, 260)), "the card's fighter, a UI skeleton, stands beside the picture");
        if (Environment.GetEnvironmentVariable("TESSERA_UPDATE_SCREENSHOTS") == "1")
        {
            foreach (var (name, path) in shots)
            {
                File.Copy(path, Path.Combine(ClientWindowTests.RepositoryRoot(), "docs", "screenshots", $"game-{name}.png"), overwrite: true);
            }
        }
    }

    private static Color32 Pixel(ImageData image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int Count(ImageData image, int x0, int x1, int y0, int y1, Func<Color32, bool> fits)
    {
        int count = 0;
        for (int y = y0; y < y1; y += 4)
        {
            for (int x = x0; x < x1; x += 4)
            {
                count += fits(Pixel(image, x, y)) ? 1 : 0;
            }
        }
        return count;
    }

    private static bool Red(Color32 c) => c.R > 180 && c.G < 110 && c.B < 110;

    private static bool Blueish(ImageData image, int x0, int x1, int y0, int y1) =>
        Count(image, x0, x1, y0, y1, c => c.B > 180 && c.B > c.R + 60) > 20;

    private static bool Bright(ImageData image, int x0, int x1, int y0, int y1) =>
        Count(image, x0, x1, y0, y1, c => c.R + c.G + c.B > 600) > 20;
}
