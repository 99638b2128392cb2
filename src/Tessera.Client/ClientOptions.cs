using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>What the command line chose.</summary>
public sealed record ClientOptions
{
    /// <summary>Run without a window, on a manual clock stepped at the target frame rate.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public long? Frames { get; init; }

    /// <summary>A game folder to build and run (config/, scripts/, logic/, ui/, bundle sources); null runs the installed package.</summary>
    public string? GameDirectory { get; init; }

    /// <summary>Watch the game folder and restart the scripts when a file is saved; plain scripts win over packed ones.</summary>
    public bool Dev { get; init; }

    /// <summary>The content folder (the sample game by default).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>The writable per-user folder; null uses the XDG data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder that holds the package root; null uses the program's folder.</summary>
    public string? InstallDirectory { get; init; }

    /// <summary>The log level the client starts with.</summary>
    public DebugLevel LogLevel { get; init; } = DebugLevel.All;

    /// <summary>The game server as HOST:PORT in place of the build configuration's "AuthServerUrl"; null keeps that.</summary>
    public string? GameServer { get; init; }

    /// <summary>The CDN base address ("http://host:port") in place of the build configuration's; null keeps that.</summary>
    public string? Cdn { get; init; }

    /// <summary>A build configuration file read in place of the built-in one; null keeps that.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>Start the installed scripts without the hot update.</summary>
    public bool NoUpdate { get; init; }

    /// <summary>The reachability the engine reports to the update.</summary>
    public Tessera.Engine.Platform.NetworkReachability Network { get; init; } = Tessera.Engine.Platform.NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>A scene loaded beside the boot scene; null for none.</summary>
    public string? Scene { get; init; }

    /// <summary>The window's size in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public string WindowTitle { get; init; } = "Tessera";

    /// <summary>A script of input frames played into the input state; null for none.</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Show the frame rate at the top of the screen (the diagnostic component, which also aims at 100 frames per second).</summary>
    public bool ShowFps { get; init; }

    /// <summary>The seed of the runtime's random picks (the download window's background); null picks freely.</summary>
    public int? Seed { get; init; }

    /// <summary>Write a PNG of the screen to this path after the last frame of a <see cref="Frames"/>-limited run.</summary>
    public string? ScreenshotPath { get; init; }
}
