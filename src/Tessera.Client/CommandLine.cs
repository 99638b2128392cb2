using System.CommandLine;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>Parses the client's command line into <see cref="ClientOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Parses and runs; a command line that does not parse prints why and exits with 2.</summary>
    public static int Run(string[] args, Func<ClientOptions, int> run)
    {
        var parse = Build(run).Parse(args);
        int code = parse.Invoke();
        return parse.Errors.Count > 0 ? 2 : code;
    }

    public static RootCommand Build(Func<ClientOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn. With --frames, time moves one frame step per frame as fast as it can; without, frames run at the target rate on the real clock." };
        var frames = new Option<long?>("--frames") { Description = "Stop after this many frames (default: run until the window closes or the game quits).", HelpName = "N" };
        var content = new Option<DirectoryInfo?>("--content") { Description = "The content folder the demo scenes and fonts come from (default: content/sample above the current or the program's folder).", HelpName = "DIR" };
        var game = new Option<DirectoryInfo?>("--game")
        {
            Description = "A game folder to build and run: config/, scripts/ and logic/ (plain .lua), ui/ (UI package sources) and *.bundle.json sources; what changed is built into a cache in the game's data folder. Without it the client runs its installed package (the sample game).",
            HelpName = "DIR",
        };
        var dev = new Option<bool>("--dev") { Description = "With --game: read the game folder's plain .lua ahead of the packed scripts and restart the scripts when a file of the folder is saved." };
        var data = new Option<DirectoryInfo?>("--data") { Description = "The writable data folder: update root, player settings, screenshots (default: the XDG data folder + /Tessera; with --game, + /Tessera/games/NAME-HASH).", HelpName = "DIR" };
        var install = new Option<DirectoryInfo?>("--install") { Description = "The folder that holds the package root ResEx/ or ResEx.zip (default: the program's folder).", HelpName = "DIR" };
        var logLevel = new Option<DebugLevel>("--log-level")
        {
            Description = "Log level to start with: NoOutput (nothing), OnlyError (errors only), AboveLog (errors, warnings and exceptions, no plain lines) or All (everything).",
            HelpName = "LEVEL",
            DefaultValueFactory = _ => DebugLevel.All,
        };
        var scene = new Option<string?>("--scene")
        {
            Description = $"A demo scene to show beside the boot scene: {string.Join(", ", ClientApp.DemoScenes)}, or none (the default: the client is the game).",
            HelpName = "SCENE",
        };
        var windowSize = new Option<string>("--window-size")
        {
            Description = "The window's size in pixels.",
            HelpName = "WxH",
            DefaultValueFactory = _ => "1280x720",
        };
        var gameServer = new Option<string?>("--game-server")
        {
            HelpName = "HOST:PORT",
            Description = "The game server, instead of the build configuration's AuthServerUrl; on this machine the client runs the sample server there unless one already listens.",
        };
        gameServer.Validators.Add(result =>
        {
            var text = result.GetValueOrDefault<string?>();
            if (text is not null && !SampleGameServerHost.TryParseAddress(text, out _, out _))
            {
                result.AddError("--game-server must be HOST:PORT with a port from 1 to 65535, like 127.0.0.1:8471.");
            }
        });
        var cdn = new Option<string?>("--cdn")
        {
            HelpName = "http://HOST:PORT",
            Description = "The CDN base address, instead of the build configuration's; on this machine the client serves the sample's release tree there unless something already listens.",
        };
        cdn.Validators.Add(result =>
        {
            var text = result.GetValueOrDefault<string?>();
            if (text is not null && (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/" || text.EndsWith('/')))
            {
                result.AddError("--cdn must be an http address without a path or trailing slash, like http://127.0.0.1:8470.");
            }
        });
        var noUpdate = new Option<bool>("--no-update") { Description = "Start the installed scripts at once, without the hot update from the CDN." };
        var network = new Option<string>("--network")
        {
            Description = "The network reachability the client reports: local (Wi-Fi or cable), mobile (asks before downloading) or none (waits).",
            DefaultValueFactory = _ => "local",
        };
        network.AcceptOnlyFromAmong("local", "mobile", "none");
        var config = new Option<FileInfo>("--config") { Description = "A build configuration file (JSON with the keys of Config/android_cfg) read in place of the built-in one.", HelpName = "FILE" };
        config.AcceptExistingOnly();
        var fps = new Option<bool>("--fps") { Description = "Show the frame rate at the top of the screen; the client then aims at 100 frames per second." };
        var seed = new Option<int?>("--seed") { Description = "A seed for the runtime's random picks (the download window's background), so screens can be compared.", HelpName = "N" };
        var title = new Option<string>("--title") { Description = "The window's title.", DefaultValueFactory = _ => "Tessera", HelpName = "TEXT" };
        var inputScript = new Option<FileInfo?>("--input") { Description = "Play a script of input frames (pointer, buttons, keys, wheel, touches, tilt); see InputScript.", HelpName = "FILE" };
        // "--png" is the same option under the name the tool's previews use.
        var screenshot = new Option<FileInfo?>("--screenshot", "--png") { Description = "With --frames N, in a window: save the screen of frame N as a PNG file (refused with --headless, which draws nothing).", HelpName = "FILE" };
        windowSize.Validators.Add(result =>
        {
            if (ParseSize(result.GetValueOrDefault<string>()) is null)
            {
                result.AddError("--window-size must be WIDTHxHEIGHT with each between 64 and 16384, like 1280x720.");
            }
        });
        frames.Validators.Add(result =>
        {
            // Text that is not a number is the parser's own error; asking for its value would throw.
            if (result.Tokens.Count > 0
                && long.TryParse(result.Tokens[^1].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long value)
                && value < 0)
            {
                result.AddError("--frames must be 0 or more.");
            }
        });

        var root = new RootCommand("Tessera game client")
        {
            headless, frames, game, dev, content, data, install, logLevel, scene, windowSize, title, screenshot, gameServer, cdn, inputScript, noUpdate, network, config, fps, seed,
        };
        root.Validators.Add(result =>
        {
            if (result.GetValue(dev) && result.GetValue(game) is null)
            {
                result.AddError("--dev needs --game DIR: it watches that folder.");
            }
            if (result.GetValue(screenshot) is null)
            {
                return;
            }
            if (result.GetValue(headless))
            {
                result.AddError("--screenshot needs a window: a --headless run draws nothing, so there is no picture to save.");
            }
            else if (result.GetValue(frames) is null)
            {
                result.AddError("--screenshot needs --frames N: the picture is of the last of those frames.");
            }
        });
        root.SetAction(parse =>
        {
            var gameDirectory = parse.GetValue(game)?.FullName;
            if (gameDirectory is not null && !Directory.Exists(gameDirectory))
            {
                Console.Error.WriteLine($"Game folder '{gameDirectory}' does not exist.");
                return 2;
            }
            var contentDirectory = gameDirectory ?? parse.GetValue(content)?.FullName ?? ContentLocator.FindSample();
            if (contentDirectory is null || !Directory.Exists(contentDirectory))
            {
                Console.Error.WriteLine(contentDirectory is null
                    ? "No content folder given and content/sample was not found above the current folder; pass --content DIR."
                    : $"Content folder '{contentDirectory}' does not exist.");
                return 2;
            }
            var size = ParseSize(parse.GetValue(windowSize))!.Value;
            bool isHeadless = parse.GetValue(headless);
            string? sceneName = parse.GetValue(scene);
            return run(new ClientOptions
            {
                Headless = isHeadless,
                GameDirectory = gameDirectory,
                Dev = parse.GetValue(dev),
                Scene = string.Equals(sceneName, "none", StringComparison.OrdinalIgnoreCase) ? null : sceneName,
                WindowWidth = size.Width,
                WindowHeight = size.Height,
                WindowTitle = parse.GetValue(title) ?? "Tessera",
                ScreenshotPath = parse.GetValue(screenshot)?.FullName,
                InputScriptPath = parse.GetValue(inputScript)?.FullName,
                Frames = parse.GetValue(frames),
                ContentDirectory = contentDirectory,
                DataDirectory = parse.GetValue(data)?.FullName,
                InstallDirectory = parse.GetValue(install)?.FullName,
                LogLevel = parse.GetValue(logLevel),
                GameServer = parse.GetValue(gameServer),
                Cdn = parse.GetValue(cdn),
                NoUpdate = parse.GetValue(noUpdate),
                ConfigFile = parse.GetValue(config)?.FullName,
                ShowFps = parse.GetValue(fps),
                Seed = parse.GetValue(seed),
                Network = parse.GetValue(network) switch
                {
                    "mobile" => Tessera.Engine.Platform.NetworkReachability.ReachableViaCarrierDataNetwork,
                    "none" => Tessera.Engine.Platform.NetworkReachability.NotReachable,
                    _ => Tessera.Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork,
                },
            });
        });
        return root;
    }

    private static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = (text ?? "").Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            return (w, h);
        }
        return null;
    }
}
