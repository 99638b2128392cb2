using System.Collections.Concurrent;
using System.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Client;

/// <summary>
/// The <c>--dev</c> loop: watches the game folder and, when a file is saved, restarts the scripts through the client's
/// restart path (the Lua state, its listeners and windows go; the runtime's singletons stay). Saved UI sources and
/// bundle sources are built first; a script that does not compile keeps the running scripts and shows its error.
/// </summary>
/// <remarks>
/// The watcher's events come on other threads and only queue paths; everything else runs at the end of a frame.
/// Changes are taken together once none has come for <see cref="QuietTime"/>, since one save often makes several events.
/// </remarks>
public sealed class DevReloader : IDisposable
{
    /// <summary>How long the folder must stay quiet before the saved changes are taken.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(120);

    private static readonly string[] ScriptFolders = ["scripts", "logic"];

    private readonly GameHost host;
    private readonly string game;
    private readonly GameFolderBuilder builder;
    private readonly ScriptErrorOverlay overlay;
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<string> changed = new();
    private readonly Stopwatch sinceLastEvent = new();
    private long lastEventTicks;
    private Stopwatch? restart;
    private Launch? restartedFrom;

    public DevReloader(GameHost host, string gameDirectory, GameFolderBuilder builder, ScriptErrorOverlay overlay)
    {
        this.host = host;
        game = Path.GetFullPath(gameDirectory);
        this.builder = builder;
        this.overlay = overlay;
        sinceLastEvent.Start();
        watcher = new FileSystemWatcher(game)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Queue(e.FullPath);
        watcher.Created += (_, e) => Queue(e.FullPath);
        watcher.Deleted += (_, e) => Queue(e.FullPath);
        watcher.Renamed += (_, e) => Queue(e.FullPath); // editors that save through a temporary file end with a rename
        watcher.Error += (_, e) => host.Post(() => host.Log.Error($"dev: watching {game} failed: {e.GetException().Message}; saved changes are no longer seen"));
        watcher.EnableRaisingEvents = true;
        host.FrameEnded += OnFrameEnded;
        host.Log.Info($"dev: watching {game}; plain .lua of scripts/ and logic/ are read ahead of the packed scripts");
    }

    /// <summary>The folders whose plain scripts a development run reads ahead of the packed ones.</summary>
    public static IReadOnlyList<string> PlainScriptFolders(string gameDirectory) =>
        ScriptFolders.Select(f => Path.Combine(Path.GetFullPath(gameDirectory), f)).ToArray();

    private void Queue(string path)
    {
        var relative = Path.GetRelativePath(game, path);
        // Hidden files and folders are not the game's, nor are editors' backup copies.
        if (GameFolderBuilder.IsHidden(relative) || relative.EndsWith('~'))
        {
            return;
        }
        // An editor's temporary file (no extension, gone again by the time it is looked at) is no source either.
        if (Path.GetExtension(relative).Length == 0 && !File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }
        changed.Enqueue(relative);
        Interlocked.Exchange(ref lastEventTicks, sinceLastEvent.Elapsed.Ticks);
    }

    private void OnFrameEnded(GameHost _)
    {
        ReportRestart();
        if (changed.IsEmpty || sinceLastEvent.Elapsed.Ticks - Interlocked.Read(ref lastEventTicks) < QuietTime.Ticks)
        {
            return;
        }
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        while (changed.TryDequeue(out var path))
        {
            paths.Add(path);
        }
        Handle(paths);
    }

    private void Handle(IReadOnlyCollection<string> paths)
    {
        var saved = Stopwatch.StartNew();
        foreach (var path in paths)
        {
            host.Log.Info($"dev: {path} changed");
        }
        var scripts = paths.Where(IsPlainScript).ToList();
        LuaException? error;
        try
        {
            error = scripts.Count > 0 ? FirstCompileError() : null;
        }
        catch (IOException ex)
        {
            // A file still being written: its own change event comes when the editor is done.
            host.Log.Warning($"dev: a saved script cannot be read yet ({ex.Message}); waiting for the next save");
            return;
        }
        if (error is not null)
        {
            // Logged with the error as the line's context: the overlay shows it; the running scripts go on.
            host.Log.Error($"dev: {error.Message}; the running scripts are kept until the next save", error);
            return;
        }
        if (paths.Any(p => !IsPlainScript(p)))
        {
            try
            {
                builder.Build();
            }
            catch (Exception ex) when (ex is GameFolderException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                host.Log.Error($"dev: the game folder did not build: {ex.Message}; the running game is kept until the next save");
                return;
            }
        }
        if (Launch.Singleton is not { } launch)
        {
            host.Log.Error("dev: there is no running boot to restart; the change is seen at the next start");
            return;
        }
        host.Log.Info($"dev: restarting the scripts ({saved.Elapsed.TotalMilliseconds:0} ms to check and build)");
        overlay.Dismiss();
        restart = saved;
        restartedFrom = launch;
        launch.Restart();
    }

    // The restart loads the boot scene, which starts the scripts in its first frame; the first frame after that ends
    // with the new instance in place.
    private void ReportRestart()
    {
        if (restart is null || Launch.Singleton is not { } current || ReferenceEquals(current, restartedFrom))
        {
            return;
        }
        host.Log.Info($"dev: restarted in {restart.Elapsed.TotalMilliseconds:0} ms from the save being taken to the end of the first frame of the new scripts{(current.ScriptsFailed ? " (the new scripts did not start)" : "")}");
        restart = null;
        restartedFrom = null;
    }

    private static bool IsPlainScript(string relative) =>
        relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)
        && ScriptFolders.Contains(relative.Split(Path.DirectorySeparatorChar)[0], StringComparer.Ordinal);

    // Every plain script is compiled (not run), so a syntax error is found before the running scripts are given up.
    private LuaException? FirstCompileError()
    {
        var scripts = PlainScriptFolders(game).Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        var errors = Tessera.Tools.Scripts.ScriptPacker.CompileErrors(game, scripts);
        return errors.Count == 0 ? null : new LuaException(errors[0]);
    }

    public void Dispose()
    {
        host.FrameEnded -= OnFrameEnded;
        watcher.Dispose();
    }
}
