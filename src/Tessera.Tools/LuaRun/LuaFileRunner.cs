using Tessera.Engine.Headless;
using Tessera.Engine.Platform;
using Tessera.Lua;
using Tessera.Lua.Modules;
using Tessera.Runtime.Core;
using Tessera.Runtime.Resources;
using Tessera.Runtime.Script;

namespace Tessera.Tools.LuaRun;

/// <summary>What to run: one Lua file, its arguments, the game whose scripts it may require, and a frame cap.</summary>
public sealed record LuaRunRequest
{
    /// <summary>The file as the caller named it (becomes arg[0] and the chunk name).</summary>
    public required string File { get; init; }

    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>The words of the command line before the file (arg[-n] .. arg[-1]), as the standalone interpreter keeps them.</summary>
    public IReadOnlyList<string> CommandWords { get; init; } = ["tessera", "lua"];

    /// <summary>A game folder: its scripts/ and logic/ go on package.path after the file's own folder; null for none.</summary>
    public string? GameDirectory { get; init; }

    /// <summary>The most frames the frame functions are stepped; null: as long as any is set.</summary>
    public long? Frames { get; init; }
}

/// <summary>
/// Runs one Lua file in the script environment the client gives its scripts (the native modules, every exported type,
/// the script loader), on a headless host with a manual clock, then steps frames while the scripts have frame
/// functions set. The exit status: os.exit's (after the state is closed), 1 for an uncaught error, 2 for a missing file.
/// </summary>
public static class LuaFileRunner
{
    /// <summary>The file to run does not exist.</summary>
    public const int MissingFileExitCode = 2;

    /// <summary>An uncaught Lua error (compile or run time, in the file or a frame function).</summary>
    public const int ErrorExitCode = 1;

    public static int Run(LuaRunRequest request, TextWriter error)
    {
        if (!System.IO.File.Exists(request.File))
        {
            error.WriteLine($"tessera lua: cannot open {request.File}: no such file");
            return MissingFileExitCode;
        }
        var run = new Session(error);
        return run.Execute(request);
    }

    private sealed class Session(TextWriter error) : ILogSink
    {
        // The error value os.exit raises to unwind the scripts; never shown.
        private const string ExitSignal = "tessera lua: os.exit";

        private readonly ConsoleLogSink console = new(error);
        private int? exitCode;
        private LuaException? failure;

        public int Execute(LuaRunRequest request)
        {
            var host = new HeadlessHost();
            host.Log.AddSink(this);
            RuntimeHost.Attach(host);
            Debugger.SetDebugLevel(DebugLevel.AboveLog, Array.Empty<DebugMethod>());
            LuaResLoader.Storage = new NoScriptStorage();
            try
            {
                var root = host.CreateObject("LuaRun");
                root.AddComponent<CoroutineManager>();
                var frames = root.AddComponent<LuaUpdateManager>();
                var scripts = ScriptManager.Singleton;
                scripts.LoadsSoundBank = false; // no package to hold it
                scripts.ModuleInstallers.Add(env => NativeModules.Register(env, new NativeModuleOptions { LpegPath = Environment.GetEnvironmentVariable("TESSERA_LPEG_PATH") }));
                var env = scripts.Open();
                Prepare(env, request);
                try
                {
                    env.NameNextCall(request.File);
                    env.DoString("local f, err = loadfile(arg[0]) if not f then error(err, 0) end return f(table.unpack(arg, 1, arg.n))", "=[tessera lua]");
                }
                catch (LuaException ex)
                {
                    Fail(ex);
                }
                for (long frame = 0; Continue() && frames.HasCallbacks && (request.Frames is not long cap || frame < cap); frame++)
                {
                    host.Run(1);
                }
                frames.InitLua(null, null, null);
                scripts.Shutdown();
            }
            finally
            {
                host.Dispose();
            }
            if (exitCode is int code)
            {
                return code;
            }
            if (failure is not null)
            {
                error.WriteLine($"tessera lua: {failure.Message}");
                if (failure.LuaTraceback.Length > 0)
                {
                    error.WriteLine(failure.LuaTraceback);
                }
                return ErrorExitCode;
            }
            return 0;
        }

        private bool Continue() => exitCode is null && failure is null;

        // The first error wins; the one os.exit raises only unwinds.
        private void Fail(LuaException ex)
        {
            if (exitCode is null && failure is null && !ex.Message.Contains(ExitSignal, StringComparison.Ordinal))
            {
                failure = ex;
            }
        }

        // A frame function's error reaches the frame loop, which logs it as an exception.
        public void Write(in LogEntry entry)
        {
            if (entry.Exception is LuaException lua)
            {
                Fail(lua);
                return;
            }
            console.Write(entry);
        }

        private void Prepare(LuaHost env, LuaRunRequest request)
        {
            var state = env.State;
            // arg: the file at 0, its arguments from 1 (with n), the command words before it at negative indices.
            state.CreateTable(request.Arguments.Count, request.CommandWords.Count + 2);
            for (int i = 0; i < request.CommandWords.Count; i++)
            {
                state.PushString(request.CommandWords[i]);
                state.RawSetInteger(-2, i - request.CommandWords.Count);
            }
            state.PushString(request.File);
            state.RawSetInteger(-2, 0);
            for (int i = 0; i < request.Arguments.Count; i++)
            {
                state.PushString(request.Arguments[i]);
                state.RawSetInteger(-2, i + 1);
            }
            state.PushInteger(request.Arguments.Count);
            state.SetField(-2, "n");
            state.SetGlobal("arg");

            // os.exit records the status and unwinds; the state is closed before the process exits with it.
            state.GetGlobal("os");
            env.PushFunction(lua =>
            {
                exitCode = lua.Type(1) switch
                {
                    KeraLua.LuaType.Boolean => lua.ToBoolean(1) ? 0 : 1,
                    KeraLua.LuaType.Number => (int)lua.ToInteger(1),
                    _ => 0,
                };
                lua.PushString(ExitSignal);
                return Tessera.Lua.Native.LuaCall.Error;
            });
            state.SetField(-2, "exit");
            state.Pop(1);

            // Plain .lua files: the file's folder, then the game's scripts, searched before the packed scripts.
            var folders = new List<string> { Path.GetDirectoryName(Path.GetFullPath(request.File))! };
            if (request.GameDirectory is { } game)
            {
                folders.Add(Path.Combine(game, "scripts"));
                folders.Add(Path.Combine(game, "logic"));
            }
            var prefix = string.Concat(folders.Select(folder => Path.Combine(folder, "?.lua") + ";"));
            state.GetGlobal("package");
            state.GetField(-1, "path");
            string path = state.ToString(-1) ?? "";
            state.Pop(1);
            state.PushString(prefix + path);
            state.SetField(-2, "path");
            state.Pop(1);
            env.DoString("""
                table.insert(package.searchers, 2, function(name)
                  local file, err = package.searchpath(name, package.path)
                  if not file then return err end
                  return assert(loadfile(file)), file
                end)
                """, "=[tessera lua]");
        }
    }

    // No bundles, no update root, no package: names not found on package.path come back as the loader's "false".
    private sealed class NoScriptStorage : IScriptStorage
    {
        public string GetUpdateBasePath() => Path.Combine(Path.GetTempPath(), "tessera-lua-none") + Path.DirectorySeparatorChar;

        public string GetPackageResWWWPath(string resName) => resName;

        public bool PackageFileExists(string path) => false;

        public byte[]? ReadPackageFile(string path) => null;

        public string BundleSuffix => LuaResLoader.BundleSuffix;

        public IResourceBundle? LoadBundle(string bundleFileName) => null;
    }
}
