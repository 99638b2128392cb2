using System.Security.Cryptography;
using System.Text;
using Tessera.Engine.Platform;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>
/// Gets a game folder (<c>--game DIR</c>) ready to run: its own data folder, its package root built into a cache there,
/// and its build configuration, or the sample's defaults when it has none. Nothing of the sample's scripts, UI or
/// bundles takes part.
/// </summary>
public static class GameFolderLaunch
{
    /// <summary>The exit code of a run whose game folder could not be built.</summary>
    public const int BuildFailedExitCode = 5;

    /// <summary>The cache folder inside the game's data folder.</summary>
    public const string CacheFolderName = "build-cache";

    /// <summary>The build configuration a game folder without config/android_cfg.json gets: the sample's.</summary>
    public const string DefaultConfiguration = Tools.NewGame.GameTemplate.Configuration;

    /// <summary>Where the configuration sits in a game folder.</summary>
    public static readonly string ConfigurationFile = Path.Combine("config", "android_cfg.json");

    /// <summary>A data folder of the game's own under the user's Tessera folder, so one game's saved settings and
    /// downloaded updates never reach another: "games/NAME-HASH", the hash of the folder's full path.</summary>
    public static string DefaultDataDirectory(string gameDirectory)
    {
        var full = Path.GetFullPath(gameDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..12];
        return Path.Combine(ApplicationInfo.DefaultDataDirectory("Tessera"), "games", $"{Path.GetFileName(full)}-{hash}");
    }

    /// <summary>Builds the folder and gives the options that run it; null when it does not build (the reason is logged).</summary>
    public static ClientOptions? Prepare(ClientOptions options, EngineLog log)
    {
        var game = Path.GetFullPath(options.GameDirectory!);
        var data = options.DataDirectory ?? DefaultDataDirectory(game);
        var builder = new GameFolderBuilder(game, Path.Combine(data, CacheFolderName), message => log.Info(message));
        try
        {
            builder.Build();
        }
        catch (Exception ex) when (ex is GameFolderException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"the game folder {game} did not build: {ex.Message}");
            return null;
        }
        log.Info($"game folder {game}: data folder {data}; no hot update (a game folder has no release tree)");
        return options with
        {
            GameDirectory = game,
            ContentDirectory = game,
            DataDirectory = data,
            InstallDirectory = builder.InstallDirectory,
            NoUpdate = true,
        };
    }

    /// <summary>The game's own folder as the built-in resources; the sample's configuration where the game has none.</summary>
    public static void AddBuiltinResources(Tessera.Engine.Hosting.GameHost host, ClientOptions options)
    {
        var game = options.GameDirectory!;
        host.BuiltinResources.AddRoot(game);
        // Sounds are the game's own choice: a game whose package holds no event sound bank is not asked for one.
        if (!File.Exists(Path.Combine(options.InstallDirectory!, Runtime.Core.Storage.IOTools.PackageFolderName, "bank_master_bank.aab")))
        {
            Runtime.Script.ScriptManager.Singleton.LoadsSoundBank = false;
            host.Log.Info("game folder has no sound bank Master_Bank (bank_master_bank.aab): the scripts play no event sounds");
        }
        if (!File.Exists(Path.Combine(game, ConfigurationFile)))
        {
            // Written into the cache rather than held in memory, so the log can name the file the values came from.
            var defaults = Path.Combine(options.InstallDirectory!, "defaults");
            Directory.CreateDirectory(Path.Combine(defaults, "config"));
            var file = Path.Combine(defaults, ConfigurationFile);
            AtomicFile.WriteAllBytes(file, Encoding.UTF8.GetBytes(DefaultConfiguration));
            host.BuiltinResources.AddRoot(defaults);
            host.Log.Info($"game folder {game} has no {ConfigurationFile}: using the sample's defaults ({file})");
        }
    }

    /// <summary>The game's font, or the sample's when the game brings none (so CJK text still shows); null for neither.</summary>
    public static string? FontFile(ClientOptions options, string fontName, EngineLog log)
    {
        var own = Path.Combine(options.ContentDirectory, "fonts", fontName);
        if (options.GameDirectory is null || File.Exists(own))
        {
            return own;
        }
        var sample = ContentLocator.FindSample() is { } folder ? Path.Combine(folder, "fonts", fontName) : null;
        if (sample is not null && File.Exists(sample))
        {
            log.Info($"game folder has no fonts/{fontName}: text uses the sample's ({sample})");
            return sample;
        }
        return own;
    }
}
