using System.Collections.Concurrent;
using System.Diagnostics;
using Tessera.Engine.Content.Data;
using Tessera.Engine.Graphics;
using Tessera.Tests.Shared;

namespace Tessera.Client.Tests;

/// <summary>Real pointer and key events from the X server to the windowed client's arena: the handlers see them at the
/// points they were made, a tap on the chest reaches its script table, a Ctrl-drag zooms and a drag pans the camera.</summary>
[Collection(RealInputCollection.Name)]
public sealed class ClientInputTests : IDisposable
{
    private const string Title = "Tessera input test";
    private readonly string data = Directory.CreateTempSubdirectory("tessera-client-input-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void Real_pointer_and_key_events_reach_the_arena_handlers_where_they_were_made()
    {
        // A display of the test's own: a window of a test running beside this one never comes between the pointer and the client.
        using var display = new PrivateDisplay();
        var start = display.Apply(ClientProcess.Start("--scene", "ResourceDemo", "--data", data, "--title", Title, "--frames", "6000"));
        using var client = new LogWatch(start);
        try
        {
            client.WaitFor("resource demo: scene Arena loaded from its bundle");
            var window = XdoTool.FindWindow(Title, display.Name);

            // The chest, drawn at about (915, 585): pressed and released on it.
            XdoTool.MoveTo(window, 915, 585);
            XdoTool.ButtonDown(window);
            client.WaitFor("arena: press 0 at (915, 585)");
            XdoTool.ButtonUp(window);
            client.WaitFor("arena: the chest was tapped (1)");

            XdoTool.KeyDown(window, "space");
            client.WaitFor("arena: key Space down");
            XdoTool.KeyUp(window, "space");

            // Ctrl held at the press mirrors a second touch about the press point: dragging outwards pinches open.
            XdoTool.KeyDown(window, "ctrl");
            client.WaitFor("arena: key LeftControl down");
            Drag(client, window, (640, 300), (720, 300));
            XdoTool.KeyUp(window, "ctrl");
            var zoomed = client.WaitFor("arena camera: zoomed to a field of view of ");
            float fieldOfView = float.Parse(zoomed[(zoomed.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(fieldOfView < 50, zoomed);

            // A plain drag pans: 100 pixels right and 50 down move the camera 1 unit left and 0.5 up from (0, 1).
            Drag(client, window, (300, 200), (400, 250));
            client.WaitFor("arena camera: panned to (-1.00, 1.50)");
        }
        finally
        {
            X11Windows.RequestClose(Title, display.Name);
            client.Stop();
        }
    }

    // Press, a few steps of movement with a frame or two between them, release.
    private static void Drag(LogWatch client, XdoTool.Window window, (int X, int Y) from, (int X, int Y) to)
    {
        XdoTool.MoveTo(window, from.X, from.Y);
        XdoTool.ButtonDown(window);
        client.WaitFor($"arena: press 0 at ({from.X}, {from.Y})");
        for (int step = 1; step <= 4; step++)
        {
            XdoTool.MoveTo(window, from.X + (to.X - from.X) * step / 4, from.Y + (to.Y - from.Y) * step / 4);
            Thread.Sleep(60);
        }
        XdoTool.ButtonUp(window);
    }

    [Fact]
    public void A_scripted_ctrl_drag_zooms_the_arena_in_a_window()
    {
        // Set TESSERA_UPDATE_SCREENSHOTS=1 to refresh the picture in docs/screenshots from this run.
        var shot = Environment.GetEnvironmentVariable("TESSERA_UPDATE_SCREENSHOTS") == "1"
            ? Path.Combine(ClientWindowTests.RepositoryRoot(), "docs", "screenshots", "arena-zoomed.png")
            : Path.Combine(data, "zoomed.png");
        var script = Path.Combine(data, "zoom.txt");
        File.WriteAllText(script, """
            # Ctrl-drag outwards from the arena's centre: the mirrored touch pinches open
            20 keydown LeftControl
            21 pointer 600 420
            22 press 0
            24 pointer 620 420
            26 pointer 640 420
            28 release 0
            29 keyup LeftControl
            """);
        using var display = new PrivateDisplay(); // nothing of another test over the window whose pixels are read
        var (code, output) = ClientProcess.Run(display.Apply(ClientProcess.Start("--frames", "75", "--scene", "ResourceDemo", "--data", data, "--input", script, "--screenshot", shot)));
        Assert.True(code == 0, output);
        Assert.Contains("arena camera: zoomed to a field of view of 38.0", output);
        // The hero crystal, about 120 pixels wide at the demo's field of view of 50, is drawn wider.
        var image = ImageCodec.Load(shot);
        int left = int.MaxValue, right = -1;
        for (int y = 200; y < 620; y++)
        {
            for (int x = 0; x < 640; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Rgba[i + 2] > 180 && image.Rgba[i] < 140)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        Assert.True(right - left > 145, $"the hero is {right - left} pixels wide");
    }

    [Fact]
    public void A_scripted_player_logs_in_taps_the_lobby_map_tilts_the_backdrop_and_lights_deck_items()
    {
        using var server = new LogWatch(ClientProcess.StartOf("tessera.dll", "game-server", "--port", "0"));
        var listening = server.WaitFor("game server listening on ");
        var address = listening[(listening.IndexOf("listening on ", StringComparison.Ordinal) + "listening on ".Length)..];
        // The player types a name into the login window and presses its button; the lobby opens when the server
        // answers, at a frame the network decides, so the map region (its graph's centre, (1140, 410)) is tapped every
        // 20 frames. Then the deck button opens the deck, and a finger slides down its list.
        var lines = new List<string>
        {
            "30 tilt 10 -6",
            "60 pointer 640 330", "61 press 0", "62 release 0", "64 text Aki",
            "66 pointer 640 482", "67 press 0", "68 release 0",
        };
        for (int frame = 100; frame < 400; frame += 20)
        {
            lines.AddRange([$"{frame} pointer 1140 410", $"{frame + 1} press 0", $"{frame + 3} release 0"]);
        }
        lines.AddRange(["400 pointer 950 640", "401 press 0", "403 release 0", "440 pointer 640 140", "441 press 0"]);
        lines.AddRange(Enumerable.Range(0, 20).Select(i => $"{442 + i} pointer 640 {140 + i * 10}"));
        lines.Add("470 release 0");
        var script = Path.Combine(data, "lobby.txt");
        File.WriteAllLines(script, lines);
        var start = ClientProcess.Start("--headless", "--frames", "520", "--data", data, "--game-server", address, "--input", script);
        start.Environment.Remove("TESSERA_AUTOPLAY");
        using var client = new LogWatch(start);
        client.WaitFor("window opened: HomeWindow");
        client.WaitFor("lobby: the map region LobbyMapRegion was tapped (1)");
        const string leaning = "lobby: the backdrop leans with the tilt (pitch 10.0, roll -6.0)";
        if (!client.Seen.Contains(leaning, StringComparison.Ordinal))
        {
            client.WaitFor(leaning);
        }
        client.WaitFor("window opened: DeckWindow");
        client.WaitFor("deck: CardItem lights up under the finger (2)");
        client.Kill();
        server.Kill();
    }

    [Fact]
    public void The_settings_window_plays_the_intro_in_its_loader_and_stops_it_on_close()
    {
        using var server = new LogWatch(ClientProcess.StartOf("tessera.dll", "game-server", "--port", "0"));
        var listening = server.WaitFor("game server listening on ");
        var address = listening[(listening.IndexOf("listening on ", StringComparison.Ordinal) + "listening on ".Length)..];
        // Log in, then tap the lobby's settings button every 20 frames until the lobby is there (the network decides
        // when); once the settings are open those taps land on the video's untouchable loader. Then "Intro", then close.
        var lines = new List<string>
        {
            "60 pointer 640 330", "61 press 0", "62 release 0", "64 text Aki",
            "66 pointer 640 482", "67 press 0", "68 release 0",
        };
        for (int frame = 100; frame < 400; frame += 20)
        {
            lines.AddRange([$"{frame} pointer 1140 232", $"{frame + 1} press 0", $"{frame + 3} release 0"]);
        }
        lines.AddRange(["420 pointer 1030 404", "421 press 0", "423 release 0"]);
        lines.AddRange(["480 pointer 640 578", "481 press 0", "483 release 0"]);
        var script = Path.Combine(data, "settings.txt");
        File.WriteAllLines(script, lines);
        var start = ClientProcess.Start("--headless", "--frames", "680", "--data", data, "--game-server", address, "--input", script);
        start.Environment.Remove("TESSERA_AUTOPLAY");
        using var client = new LogWatch(start);
        client.WaitFor("window opened: SettingsWindow");
        client.WaitFor("settings: intro playing");
        client.WaitFor("settings: intro stopped as the window closed");
        client.WaitFor("client stopped after 680 frames"); // past the 4 s clip's end, had it gone on
        client.Kill();
        server.Kill();
        Assert.DoesNotContain("Play Movie Error", client.Seen);
        Assert.DoesNotContain("settings: intro ended", client.Seen);
    }

    [Fact]
    public void A_bad_input_script_names_its_line()
    {
        var script = Path.Combine(data, "bad.txt");
        File.WriteAllText(script, "1 pointer 5 5\n2 press 7\n");
        var (code, output) = ClientProcess.Run("--headless", "--frames", "2", "--data", data, "--input", script);
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2: the button must be 0, 1 or 2", output);
    }
}
