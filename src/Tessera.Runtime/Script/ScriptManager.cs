using System.Text;
using Tessera.Lua;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Script;

/// <summary>
/// The client's one Lua environment: creates it with the native modules and the script loader, runs "Main", and lets
/// the runtime fetch and call Lua globals. Every operation does nothing and yields nothing while there is no environment.
/// </summary>
/// <remarks>Main thread only. Lua errors reach the caller as <see cref="LuaException"/> with the Lua traceback.</remarks>
public sealed class ScriptManager : SingletonTemplate<ScriptManager>
{
    private static readonly byte[] InMemoryChunk = Encoding.UTF8.GetBytes("return {ccc = 9999}");
    private static readonly byte[] MissingChunk = Encoding.UTF8.GetBytes("return false");

    /// <summary>The Lua environment; null before <see cref="Init"/> and after <see cref="Shutdown"/>.</summary>
    [LuaHide]
    public LuaHost? luaenv;

    // Callbacks handed out by GetLuaAction and friends, released when the environment goes.
    private readonly List<LuaFunction> heldCallbacks = new();

    /// <summary>
    /// Registers the native modules ("lpeg", "rapidjson", "pb", "ffi") into each new environment, before the script
    /// loader and before "Main" runs: each installer calls <see cref="LuaHost.RegisterModule(string, LuaCFunction)"/>.
    /// </summary>
    [LuaHide]
    public List<Action<LuaHost>> ModuleInstallers { get; } = new();

    /// <summary>The most memory the scripts may hold, in bytes (0: no limit); past it an allocation fails as Lua's
    /// "not enough memory" error. Applied by <see cref="Init"/>.</summary>
    [LuaHide]
    public long LuaMemoryLimit { get; set; } = LuaHost.DefaultMemoryLimit;

    /// <summary>How long one call from the runtime into the scripts may run before it is ended with a Lua error naming
    /// it (zero: no limit). Applied by <see cref="Init"/>.</summary>
    [LuaHide]
    public TimeSpan LuaCallTimeLimit { get; set; } = LuaHost.DefaultCallTimeLimit;

    /// <summary>The clock the call time is measured on; tests pass one they move by hand. Applied by <see cref="Init"/>.</summary>
    [LuaHide]
    public TimeProvider LuaClock { get; set; } = TimeProvider.System;

    /// <summary>Whether a new environment asks for the sound bank "Master_Bank" (off where no package holds it).</summary>
    [LuaHide]
    public bool LoadsSoundBank { get; set; } = true;

    /// <summary>Counts the errors the scripts raise again and again, so each reaches the log once and then as a count;
    /// every place that calls into the scripts on its own (frame functions, listeners, socket callbacks) shares it.</summary>
    [LuaHide]
    public ScriptErrorThrottle Errors { get; private set; } = new();

    /// <summary>Creates a fresh environment (disposing the one before), registers modules, loader and types, and runs "Main".</summary>
    /// <exception cref="LuaException">"Main" failed to compile or raised an error.</exception>
    public void Init()
    {
        Open();
        DoFile("Main");
    }

    /// <summary>Creates a fresh environment (disposing the one before) with modules, loader and types, without running
    /// "Main": for a single script run in the same environment the game gets.</summary>
    [LuaHide]
    public LuaHost Open()
    {
        Shutdown();
        Errors = new ScriptErrorThrottle(); // new scripts: their first error is news again
        var env = new LuaHost(message => RuntimeHost.Log.Error(message))
        {
            MemoryLimit = LuaMemoryLimit,
            CallTimeLimit = LuaCallTimeLimit,
            Clock = LuaClock,
        };
        luaenv = env;
        foreach (var install in ModuleInstallers)
        {
            install(env);
        }
        env.AddModuleLoader(CustomLoader);
        LuaExports.RegisterAll(env);
        // The scripts may play events from their first line; a missing bank is logged and the game goes on.
        if (RuntimeHost.IsAttached && LoadsSoundBank)
        {
            Media.SoundEventBanks.LoadBank("Master_Bank");
        }
        return env;
    }

    // require of any name that is not a built-in: never fails for a missing script (the chunk "return false").
    private static byte[] CustomLoader(string name)
    {
        if (name == "InMemory")
        {
            return InMemoryChunk;
        }
        return LuaResLoader.Singleton.ReadFile(name) ?? MissingChunk;
    }

    /// <summary>Runs a script by name under the chunk name <paramref name="fileName"/> + ".lua".</summary>
    /// <exception cref="FileNotFoundException">No source holds the script.</exception>
    [LuaHide]
    public object?[]? DoFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || luaenv is null)
        {
            return null;
        }
        var bytes = LuaResLoader.Singleton.ReadFile(fileName) ?? throw new FileNotFoundException($"script '{fileName}' was found neither in the script cache, the update root nor the package", fileName);
        luaenv.NameNextCall(fileName);
        return luaenv.DoBuffer(bytes, fileName + ".lua");
    }

    /// <summary>As <see cref="DoFile"/>, but a script that cannot be found yields null.</summary>
    [LuaHide]
    public object?[]? DoFileSafe(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || luaenv is null)
        {
            return null;
        }
        var bytes = LuaResLoader.Singleton.ReadFile(fileName);
        if (bytes is null)
        {
            return null;
        }
        luaenv.NameNextCall(fileName);
        return luaenv.DoBuffer(bytes, fileName + ".lua");
    }

    public void DoString(string chunk, string chunkName) => luaenv?.DoString(chunk, chunkName);

    [LuaHide]
    public LuaTable? GetTable(string name) => luaenv?.GetTable(name);

    [LuaHide]
    public LuaFunction? GetFunction(string funcName) => luaenv?.GetFunction(funcName);

    /// <summary>The global function as a no-argument callback; it does nothing once the environment is gone.</summary>
    [LuaHide]
    public Action? GetLuaAction(string funcName)
    {
        var function = Hold(funcName);
        return function is null ? null : () =>
        {
            if (function.IsAlive)
            {
                function.Invoke();
            }
        };
    }

    [LuaHide]
    public Action<T>? GetLuaActionWithP1<T>(string funcName)
    {
        var function = Hold(funcName);
        return function is null ? null : a =>
        {
            if (function.IsAlive)
            {
                function.Invoke(a);
            }
        };
    }

    [LuaHide]
    public Action<T1, T2>? GetLuaActionWithP2<T1, T2>(string funcName)
    {
        var function = Hold(funcName);
        return function is null ? null : (a, b) =>
        {
            if (function.IsAlive)
            {
                function.Invoke(a, b);
            }
        };
    }

    private LuaFunction? Hold(string funcName)
    {
        var function = GetFunction(funcName);
        if (function is not null)
        {
            heldCallbacks.Add(function);
        }
        return function;
    }

    /// <summary>Calls the global function, if it exists, with no arguments; results are dropped.</summary>
    public void CallFunctionNoParaAndReturn(string funcName)
    {
        using var function = GetFunction(funcName);
        function?.Host.NameNextCall(funcName);
        function?.Invoke();
    }

    /// <summary>Calls the global function with the values; null when it does not exist.</summary>
    [LuaHide]
    public object?[]? CallFunction(string funcName, params object?[] paras)
    {
        using var function = GetFunction(funcName);
        function?.Host.NameNextCall(funcName);
        return function?.Call(paras);
    }

    [LuaHide]
    public LuaTable? CallLuaNewWindowFunc(string scriptName) => CallForTable("NewLuaWindow", scriptName);

    [LuaHide]
    public LuaTable? CallLuaNewActionFunc(string scriptName) => CallForTable("NewLuaAction", scriptName);

    [LuaHide]
    public LuaTable? CallLuaNewGameStateFunc(string scriptName) => CallForTable("NewGameStateAction", scriptName);

    // The first result if it is a table; every other value held by reference is released at once.
    private LuaTable? CallForTable(string global, string scriptName)
    {
        // One result asked for: a table comes back held by reference, any other value is dropped in Lua.
        return luaenv is { } env && env.TryEvaluateGlobal<string, LuaTable>(global, scriptName, out var table) ? table : null;
    }

    /// <summary>The binding's periodic maintenance: releases lost references and steps the Lua collector.</summary>
    public void Tick() => luaenv?.Tick();

    /// <summary>Disposes the environment; the callbacks handed out stop doing anything.</summary>
    [LuaHide]
    public void Shutdown()
    {
        foreach (var function in heldCallbacks)
        {
            function.Dispose();
        }
        heldCallbacks.Clear();
        luaenv?.Dispose();
        luaenv = null;
    }
}
