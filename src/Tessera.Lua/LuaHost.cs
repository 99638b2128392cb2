using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Engine.Scene;
using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the C# objects it holds, its registry references and its exported
/// types. Lua errors reaching C# become <see cref="LuaException"/>s with the Lua traceback.
/// </summary>
/// <remarks>Not thread-safe: use it from the thread that made it. Only <see cref="LuaFunction"/> and <see cref="LuaTable"/>
/// finalizers touch it from elsewhere, and they only queue their reference for <see cref="Tick"/>.
/// Three guards hold for scripts: their allocations count against <see cref="MemoryLimit"/> (past it Lua raises "not
/// enough memory"); one call from C# into Lua may run for at most <see cref="CallTimeLimit"/> on <see cref="Clock"/>
/// (an instruction-count hook raises a Lua error naming the call); and <c>load</c>/<c>loadfile</c> refuse
/// precompiled chunks unless <see cref="AllowBinaryChunks"/>, as <see cref="DoBuffer"/> does.</remarks>
public sealed unsafe class LuaHost : IDisposable
{
    /// <summary>The default of <see cref="MemoryLimit"/>: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>The default of <see cref="CallTimeLimit"/>.</summary>
    public static readonly TimeSpan DefaultCallTimeLimit = TimeSpan.FromSeconds(10);

    // Instructions between two looks at the clock: rare enough to cost nothing, often enough to stop within a moment.
    private const int HookInstructionCount = 10_000;

    // Registry key of the host's own handle: a light userdata no Lua value can collide with.
    private static readonly void* HostKey = (void*)0x7E55E8A1;
    // Keys of the indexer functions in a member table: light userdata, so no Lua string can name them.
    private static readonly void* IndexerKey = (void*)0x7E55E8A2;
    // Key of the C# type in a global type table, so a script can pass the table where a System.Type is wanted.
    private static readonly void* TypeKey = (void*)0x7E55E8A3;
    private const uint BoxMagic = 0x7E55B0C5;

    private readonly KeraLua.Lua state;
    private readonly nint L;
    private readonly GCHandle selfHandle;
    private readonly Action<string> log;
    private readonly int tracebackRef;
    private readonly int objectCacheRef;
    private readonly int genericMetatableRef;
    private readonly Dictionary<object, long> objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> registeredMetatables = new();
    private readonly Dictionary<Type, int> metatables = new(); // every type seen, resolved to its nearest registered one
    private readonly Dictionary<Type, LuaTypeBinding> bindings = new();
    private readonly List<GCHandle> callbacks = new();
    // Which registry references this host took and has not released, by number (Lua reuses freed numbers, so the
    // array stays as long as the most held at once); debug builds also keep where each was taken.
    private bool[] liveReferences = new bool[64];
    private int liveReferenceCount;
#if DEBUG
    private readonly Dictionary<int, string> referenceSites = new();
#endif
    private bool stateClosed; // closed, but Dispose has not finished: references are only forgotten
    private readonly ConcurrentQueue<int> releasedByFinalizers = new();
    private long nextObjectId;
    private bool disposed;

    // Two machine words the native allocator keeps: bytes held by the state, and the limit (0: none).
    private readonly nuint* budget;
    private readonly int binaryGateRef;
    private bool allowBinaryChunks;
    private int callDepth;
    private long callStarted;
    private string? callName;
    private string? nextCallName;
    private long nextCallDetail = NoDetail;
    private long callDetail = NoDetail;
    private const long NoDetail = long.MinValue;
    private bool overTime;

    /// <param name="log">Where C# exception stacks and reference leaks are written; the default writes nowhere.</param>
    public LuaHost(Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        budget = (nuint*)NativeMemory.AllocZeroed(2, (nuint)sizeof(nuint));
        budget[1] = (nuint)DefaultMemoryLimit;
        // A delegate over a native function pointer hands that same pointer to Lua: no managed call per allocation.
        state = new KeraLua.Lua(Marshal.GetDelegateForFunctionPointer<KeraLua.LuaAlloc>(LuaCall.Allocator), (nint)budget);
        state.OpenLibs();
        L = state.Handle;
        // Coroutines copy the hook of the thread that makes them, so setting it before any exist covers them all.
        LuaApi.lua_sethook(L, LuaCall.CountHook, LuaApi.MaskCount, HookInstructionCount);
        selfHandle = GCHandle.Alloc(this, GCHandleType.Weak);
        LuaApi.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(selfHandle));
        LuaApi.lua_rawsetp(L, LuaApi.RegistryIndex, HostKey);

        LoadOrThrow("local traceback = debug.traceback\n" +
            "return function(message)\n" +
            "  if type(message) ~= 'string' then message = tostring(message) end\n" +
            "  return traceback(message, 2)\n" +
            "end", "=(host)");
        if (LuaApi.lua_pcallk(L, 0, 1, 0, 0, 0) != LuaApi.StatusOk)
        {
            throw new LuaException(LuaCall.ToText(L, -1) ?? "the traceback handler did not load");
        }
        tracebackRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        // load and loadfile keep their arity (an explicit nil environment is not the same as none) and get the
        // text-only mode unless binary chunks are allowed; loadstring, where a compatibility build has it, too.
        LoadOrThrow("local rawload, rawloadfile, rawloadstring = load, loadfile, loadstring\n" +
            "local allowBinary = false\n" +
            "local function mode(m) if allowBinary then return m end return 't' end\n" +
            "load = function(...)\n" +
            "  local chunk, name, m, env = ...\n" +
            "  if select('#', ...) >= 4 then return rawload(chunk, name, mode(m), env) end\n" +
            "  return rawload(chunk, name, mode(m))\n" +
            "end\n" +
            "loadfile = function(...)\n" +
            "  local file, m, env = ...\n" +
            "  if select('#', ...) >= 3 then return rawloadfile(file, mode(m), env) end\n" +
            "  return rawloadfile(file, mode(m))\n" +
            "end\n" +
            "if rawloadstring then loadstring = function(text, name) return rawload(text, name, mode(nil)) end end\n" +
            "return function(allow) allowBinary = allow end", "=(host)");
        if (LuaApi.lua_pcallk(L, 0, 1, 0, 0, 0) != LuaApi.StatusOk)
        {
            throw new LuaException(LuaCall.ToText(L, -1) ?? "the chunk guard did not load");
        }
        binaryGateRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        LuaCall.PushString(L, "v");
        SetField(-2, "__mode");
        LuaApi.lua_setmetatable(L, -2);
        objectCacheRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        NewObjectMetatable("object");
        genericMetatableRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    /// <summary>The KeraLua state, for native modules and hand-written functions.</summary>
    public KeraLua.Lua State => state;

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public nint Handle => L;

    public bool IsDisposed => disposed;

    /// <summary>The most bytes the state may hold (0: no limit). Lowering it below what is held only stops growth.</summary>
    public long MemoryLimit
    {
        get => disposed ? 0 : (long)budget[1];
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfDisposed();
            budget[1] = (nuint)value;
        }
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed => disposed ? 0 : (long)budget[0];

    /// <summary>How long one call from C# into Lua may run, nested calls included; zero or less: no limit.</summary>
    public TimeSpan CallTimeLimit { get; set; } = DefaultCallTimeLimit;

    /// <summary>The clock <see cref="CallTimeLimit"/> is measured on (its timestamps); tests pass one they move by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Whether scripts' <c>load</c>, <c>loadfile</c> and <c>loadstring</c> accept precompiled chunks; off by
    /// default, since a damaged or crafted one can crash the process.</summary>
    public bool AllowBinaryChunks
    {
        get => allowBinaryChunks;
        set
        {
            ThrowIfDisposed();
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, binaryGateRef);
            LuaApi.lua_pushboolean(L, value ? 1 : 0);
            if (LuaApi.lua_pcallk(L, 1, 0, 0, 0, 0) != LuaApi.StatusOk)
            {
                LuaApi.lua_pop(L, 1);
                throw new LuaException("the chunk guard could not be set");
            }
            allowBinaryChunks = value;
        }
    }

    /// <summary>Names the next call from C# into Lua, as the time-limit error shows it ("Main", a frame function, an event).</summary>
    public void NameNextCall(string name) => NameNextCall(name, NoDetail);

    /// <summary>As <see cref="NameNextCall(string)"/> with a number after the name (an event or message id); the text
    /// is made only if the call runs over its time, so naming costs nothing per call.</summary>
    public void NameNextCall(string name, long detail)
    {
        nextCallName = name;
        nextCallDetail = detail;
    }

    /// <summary>Registry references taken through this host and not yet released in Lua (lost ones count until <see cref="Tick"/>).</summary>
    public int LiveReferenceCount => liveReferenceCount;

    /// <summary>C# objects Lua currently holds.</summary>
    public int LiveObjectCount => objectIds.Count;

    /// <summary>The host that owns a state (also a coroutine of it), or null.</summary>
    public static LuaHost? FromState(nint L)
    {
        // The last main state seen on this thread: its address cannot be reused while its host is open.
        var last = lastHost;
        if (last is not null && last.L == L && !last.disposed)
        {
            return last;
        }
        LuaApi.lua_rawgetp(L, LuaApi.RegistryIndex, HostKey);
        var p = (nint)LuaApi.lua_touserdata(L, -1);
        LuaApi.lua_pop(L, 1);
        var host = p == 0 ? null : GCHandle.FromIntPtr(p).Target as LuaHost;
        if (host is not null && host.L == L)
        {
            lastHost = host;
        }
        return host;
    }

    [ThreadStatic]
    private static LuaHost? lastHost;

    // ---- running code ----

    /// <summary>Compiles and runs <paramref name="chunk"/>; the chunk name appears in error messages and tracebacks.</summary>
    public object?[] DoString(string chunk, string chunkName) => DoBuffer(Encoding.UTF8.GetBytes(chunk), chunkName);

    /// <summary>Compiles and runs a chunk of Lua source or bytecode (bytecode is refused unless <paramref name="allowBinary"/>).</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary = false)
    {
        ThrowIfDisposed();
        int top = LuaApi.lua_gettop(L);
        Load(chunk, chunkName, allowBinary);
        PCall(0, LuaApi.MultRet);
        return PopResults(top);
    }

    /// <summary>Compiles a chunk and leaves its function on the stack, or throws with the compiler's message.</summary>
    internal void Load(ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary)
    {
        int status = LoadChunk(L, chunk, chunkName, allowBinary);
        if (status != LuaApi.StatusOk)
        {
            var message = LuaCall.ToText(L, -1) ?? "unknown compile error";
            LuaApi.lua_pop(L, 1);
            throw new LuaException(message);
        }
    }

    internal static int LoadChunk(nint L, ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary)
    {
        var name = Encoding.UTF8.GetBytes(ChunkSource(chunkName) + "\0");
        var mode = allowBinary ? "bt\0"u8 : "t\0"u8;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            return LuaApi.luaL_loadbufferx(L, c, (nuint)chunk.Length, n, m);
        }
    }

    // A chunk name is shown as a file name ("Main.lua:3:") rather than as source text.
    private static string ChunkSource(string chunkName) => chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName : "@" + chunkName;

    private void LoadOrThrow(string source, string chunkName) => Load(Encoding.UTF8.GetBytes(source), chunkName, false);

    /// <summary>Calls the function below <paramref name="nargs"/> arguments on top of the stack in protected mode.</summary>
    /// <exception cref="LuaException">The Lua error, with the Lua traceback.</exception>
    internal void PCall(int nargs, int nresults)
    {
        int functionIndex = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, tracebackRef);
        LuaApi.lua_insert(L, functionIndex);
        PCallWithHandler(nargs, nresults, functionIndex);
    }

    /// <summary>Pushes the traceback handler; push the function and its arguments next, then call <see cref="PCallWithHandler"/>.</summary>
    internal int PushHandler()
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, tracebackRef);
        return LuaApi.lua_gettop(L);
    }

    /// <summary>As <see cref="PCall"/> with the handler already below the function; the handler is removed afterwards.</summary>
    internal void PCallWithHandler(int nargs, int nresults, int handler)
    {
        if (callDepth == 0)
        {
            callStarted = Clock.GetTimestamp();
            callName = nextCallName;
            callDetail = nextCallDetail;
            nextCallName = null;
            nextCallDetail = NoDetail;
        }
        callDepth++;
        int status = LuaApi.lua_pcallk(L, nargs, nresults, handler, 0, 0);
        callDepth--;
        if (callDepth == 0 && overTime)
        {
            overTime = false;
            LuaApi.lua_sethook(L, LuaCall.CountHook, LuaApi.MaskCount, HookInstructionCount);
        }
        if (status != LuaApi.StatusOk)
        {
            var text = LuaCall.ToText(L, -1) ?? $"Lua error of type {TypeNameAt(-1)}";
            LuaApi.lua_settop(L, handler - 1);
            throw SplitTraceback(text);
        }
        if (nresults == 0)
        {
            LuaApi.lua_settop(L, handler - 1);
        }
        else
        {
            LuaApi.lua_remove(L, handler);
        }
    }

    private static LuaException SplitTraceback(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    private object?[] PopResults(int top)
    {
        int count = LuaApi.lua_gettop(L) - top;
        var results = count == 0 ? Array.Empty<object?>() : new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = ToObject(L, top + 1 + i);
        }
        LuaApi.lua_settop(L, top);
        return results;
    }

    // ---- globals ----

    /// <summary>The global of that name, converted as <see cref="ToObject"/> does.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        PushGlobal(name);
        var value = ToObject(L, -1);
        LuaApi.lua_pop(L, 1);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        Push(L, value);
        SetField(-2, name);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>The global of that name if it is a function (held by registry reference), else null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfDisposed();
        PushGlobal(name);
        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_pop(L, 1);
            return null;
        }
        return new LuaFunction(this, TakeReference());
    }

    /// <summary>Calls the global function of that name with one argument, naming the call after it (see
    /// <see cref="NameNextCall(string)"/>), and reads its first result as <typeparamref name="TResult"/> (default when it is
    /// not one; any other value is dropped in Lua). False, calling nothing, when the global is not a function.</summary>
    /// <remarks>Takes no registry reference for the function, unlike <see cref="GetFunction"/> and a call.</remarks>
    /// <exception cref="LuaException">The Lua error, with the Lua traceback.</exception>
    public bool TryEvaluateGlobal<T1, TResult>(string name, T1 a1, out TResult? result)
    {
        ThrowIfDisposed();
        int handler = PushHandler();
        PushGlobal(name);
        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(L, handler - 1);
            result = default;
            return false;
        }
        NameNextCall(name);
        LuaStack.Push(L, a1);
        PCallWithHandler(1, 1, handler);
        LuaStack.TryRead(L, -1, out result);
        LuaApi.lua_pop(L, 1);
        return true;
    }

    /// <summary>The global of that name if it is a table (held by registry reference), else null.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfDisposed();
        PushGlobal(name);
        if (LuaApi.lua_type(L, -1) != LuaApi.TTable)
        {
            LuaApi.lua_pop(L, 1);
            return null;
        }
        return new LuaTable(this, TakeReference());
    }

    // Raw access: the runtime's look-ups never run a metamethod of the global table.
    private void PushGlobal(string name)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaCall.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
    }

    internal void SetField(int tableIndex, string key)
    {
        int table = tableIndex < 0 ? LuaApi.lua_gettop(L) + tableIndex + 1 : tableIndex;
        LuaCall.PushString(L, key);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    // ---- modules ----

    /// <summary>
    /// Makes <c>require(name)</c> open a native module through its <c>luaopen_</c> function (an unmanaged lua_CFunction
    /// pointer, for example from <see cref="NativeLibrary.GetExport"/>). The module is opened on first require.
    /// </summary>
    public void RegisterModule(string name, nint nativeOpener)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (nativeOpener == 0)
        {
            throw new ArgumentNullException(nameof(nativeOpener), $"no opener given for the Lua module '{name}'");
        }
        PushPreload();
        LuaApi.lua_pushcclosure(L, (delegate* unmanaged<nint, int>)nativeOpener, 0);
        SetField(-2, name);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>
    /// Makes <c>require(name)</c> open a module written in C#: <paramref name="opener"/> pushes the module's value and
    /// returns 1. Lua functions inside the module are pushed with <see cref="PushFunction(LuaCFunction)"/> so that their errors are safe.
    /// </summary>
    public void RegisterModule(string name, LuaCFunction opener)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        PushPreload();
        PushFunction(opener);
        SetField(-2, name);
        LuaApi.lua_pop(L, 1);
    }

    private void PushPreload()
    {
        LuaCall.PushString(L, "_PRELOAD");
        if (LuaApi.lua_rawget(L, LuaApi.RegistryIndex) != LuaApi.TTable)
        {
            throw new InvalidOperationException("the Lua package library is not open");
        }
    }

    /// <summary>
    /// Adds a searcher for <c>require</c> right after the preload one: <paramref name="loader"/> gets the name
    /// <c>require</c> received and answers the chunk's bytes, or null when it has no such script. The chunk runs under
    /// the name it was asked for, with ".lua" appended when the name lacks it. A loader that throws fails the require.
    /// </summary>
    public void AddModuleLoader(Func<string, byte[]?> loader)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(loader);
        PushGlobal("package");
        if (LuaApi.lua_type(L, -1) != LuaApi.TTable)
        {
            throw new InvalidOperationException("the Lua package library is not open");
        }
        LuaCall.PushString(L, "searchers");
        LuaApi.lua_rawget(L, -2);
        int searchers = LuaApi.lua_gettop(L);
        long count = (long)LuaApi.lua_rawlen(L, searchers);
        for (long i = count; i >= 2; i--)
        {
            LuaApi.lua_rawgeti(L, searchers, i);
            LuaApi.lua_rawseti(L, searchers, i + 1);
        }
        PushFunction(state =>
        {
            nint s = state.Handle;
            string name = LuaCall.ToText(s, 1) ?? "";
            byte[]? bytes;
            try
            {
                bytes = loader(name);
            }
            catch (Exception ex)
            {
                // Level 2: the position of the require call, above require itself.
                return LuaCall.RaiseException(s, ex, $"require '{name}'", 2);
            }
            if (bytes is null)
            {
                LuaCall.PushString(s, $"\n\tno script '{name}'");
                return 1;
            }
            string chunkName = name.Contains(".lua", StringComparison.Ordinal) ? name : name + ".lua";
            if (LoadChunk(s, bytes, chunkName, allowBinary: false) != LuaApi.StatusOk)
            {
                return LuaCall.Error;
            }
            LuaCall.PushString(s, chunkName);
            return 2;
        });
        LuaApi.lua_rawseti(L, searchers, 2);
        LuaApi.lua_settop(L, searchers - 2);
    }

    // ---- managed functions ----

    /// <summary>Pushes a C# function onto the main stack; the host keeps the delegate alive until it is disposed.</summary>
    public void PushFunction(LuaCFunction function) => PushFunction(L, function);

    internal void PushFunction(nint state, LuaCFunction function)
    {
        var handle = GCHandle.Alloc(function);
        callbacks.Add(handle);
        LuaApi.lua_pushlightuserdata(state, (void*)GCHandle.ToIntPtr(handle));
        LuaCall.PushFunction(state, &CallDelegate, 1);
    }

    [UnmanagedCallersOnly]
    private static int CallDelegate(nint L)
    {
        try
        {
            var function = (LuaCFunction)GCHandle.FromIntPtr((nint)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(2))).Target!;
            var host = FromState(L);
            var state = host is not null && host.L == L ? host.state : KeraLua.Lua.FromIntPtr(L);
            return function(state);
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, "a C# function");
        }
    }

    /// <summary>Writes to the host's log; still works after the host is closed.</summary>
    internal void LogError(string message) => log(message);

    // Delegates made from Lua functions: one map per delegate type, by the function's address. Weak: the delegate holds
    // a reference to the function, so while an entry's delegate lives the function cannot be collected and its address
    // cannot be reused; once the delegate is gone the entry is dead and is replaced or swept.
    private object?[] delegateMaps = new object?[16];

    private static int delegateTypeCount;

    private static class DelegateSlot<TDelegate>
    {
        public static readonly int Index = Interlocked.Increment(ref delegateTypeCount) - 1;
    }

    private sealed class DelegateMap<TDelegate> where TDelegate : class
    {
        public readonly Dictionary<nint, WeakReference<TDelegate>> Entries = new();
        public int SweepAt = 64;
    }

    // Every callback made here from a Lua function; the generated wrappers' delegates do not say so themselves.
    private readonly ConditionalWeakTable<Delegate, LuaFunction> madeCallbacks = new();

    /// <summary>True when <paramref name="callback"/>, or a delegate it combines, was made by this host from a Lua function.</summary>
    public bool IsScriptCallback(Delegate callback) => callback.GetInvocationList().Any(d => madeCallbacks.TryGetValue(d, out _));

    internal TDelegate DelegateFor<TDelegate>(nint state, int idx, Func<LuaFunction, TDelegate> wrap) where TDelegate : Delegate
    {
        int slot = DelegateSlot<TDelegate>.Index;
        if (slot >= delegateMaps.Length)
        {
            Array.Resize(ref delegateMaps, Math.Max(slot + 1, delegateMaps.Length * 2));
        }
        var map = delegateMaps[slot] as DelegateMap<TDelegate> ?? (DelegateMap<TDelegate>)(delegateMaps[slot] = new DelegateMap<TDelegate>());
        var key = (nint)LuaApi.lua_topointer(state, idx);
        if (map.Entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known))
        {
            return known;
        }
        LuaApi.lua_pushvalue(state, idx);
        var function = new LuaFunction(this, TakeReference(state));
        var made = wrap(function);
        madeCallbacks.AddOrUpdate(made, function);
        if (weak is not null)
        {
            weak.SetTarget(made);
            return made;
        }
        map.Entries[key] = new WeakReference<TDelegate>(made);
        if (map.Entries.Count >= map.SweepAt)
        {
            foreach (var dead in map.Entries.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
            {
                map.Entries.Remove(dead);
            }
            map.SweepAt = Math.Max(64, map.Entries.Count * 2);
        }
        return made;
    }

    /// <summary>Writes a C# exception's stack to the host's log (Lua sees only its type and message).</summary>
    internal void LogException(Exception exception, string where) => log($"C# exception in {where}: {exception}");

    // ---- references ----

    /// <summary>Pops the top value into the registry and tracks the reference until it is released.</summary>
    internal int TakeReference() => TakeReference(L);

    /// <summary>As <see cref="TakeReference()"/> from the stack of <paramref name="state"/> (the main thread or a coroutine of it).</summary>
    internal int TakeReference(nint state)
    {
        int reference = LuaApi.luaL_ref(state, LuaApi.RegistryIndex);
        if (reference <= 0)
        {
            return reference; // nil takes no slot
        }
        if (reference >= liveReferences.Length)
        {
            Array.Resize(ref liveReferences, Math.Max(reference + 1, liveReferences.Length * 2));
        }
        liveReferences[reference] = true;
        liveReferenceCount++;
#if DEBUG
        referenceSites[reference] = new StackTrace(2, false).ToString();
#endif
        return reference;
    }

    internal void PushReference(nint state, int reference) => LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, reference);

    internal void ReleaseReference(int reference)
    {
        if (disposed || (uint)reference >= (uint)liveReferences.Length || !liveReferences[reference])
        {
            return;
        }
        liveReferences[reference] = false;
        liveReferenceCount--;
#if DEBUG
        referenceSites.Remove(reference);
#endif
        if (stateClosed)
        {
            return;
        }
        LuaApi.luaL_unref(L, LuaApi.RegistryIndex, reference);
    }

    /// <summary>Called from finalizers on any thread: the reference is released at the next <see cref="Tick"/>.</summary>
    internal void QueueRelease(int reference)
    {
        if (!disposed)
        {
            releasedByFinalizers.Enqueue(reference);
        }
    }

    /// <summary>Periodic maintenance on the host's thread: releases references dropped without Dispose and steps the collector.</summary>
    public void Tick()
    {
        if (disposed)
        {
            return;
        }
        while (releasedByFinalizers.TryDequeue(out int reference))
        {
            ReleaseReference(reference);
        }
        state.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    // ---- values ----

    /// <summary>
    /// Pushes a C# value: null as nil, numbers, booleans, strings, byte arrays as Lua strings, enums as integers,
    /// <see cref="LuaFunction"/>/<see cref="LuaTable"/> as their Lua value, anything else as an object (destroyed scene
    /// objects and components as nil).
    /// </summary>
    public static void Push(nint L, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); break;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); break;
            case int i: LuaApi.lua_pushinteger(L, i); break;
            case long l: LuaApi.lua_pushinteger(L, l); break;
            case double d: LuaApi.lua_pushnumber(L, d); break;
            case float f: LuaApi.lua_pushnumber(L, f); break;
            case string s: LuaCall.PushString(L, s); break;
            case byte[] bytes: LuaCall.PushBytes(L, bytes); break;
            case short or byte or sbyte or ushort or uint: LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case ulong ul: LuaApi.lua_pushinteger(L, unchecked((long)ul)); break;
            case decimal m: LuaApi.lua_pushnumber(L, (double)m); break;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaFunction fn: fn.PushOnto(L); break;
            case LuaTable table: table.PushOnto(L); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>Pushes a C# object as userdata of its exported type (the same userdata while Lua still holds it).</summary>
    public static void PushObject(nint L, object? value)
    {
        if (value is null || IsDestroyed(value))
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        if (value is ValueType && LuaValues.TryPush(L, value))
        {
            return;
        }
        var host = FromState(L) ?? throw new InvalidOperationException("the Lua state has no host");
        host.PushObjectCore(L, value);
    }

    private void PushObjectCore(nint state, object value)
    {
        LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, objectCacheRef);
        if (objectIds.TryGetValue(value, out long known))
        {
            if (LuaApi.lua_rawgeti(state, -1, known) == LuaApi.TUserData)
            {
                LuaApi.lua_remove(state, -2);
                return;
            }
            LuaApi.lua_pop(state, 1);
        }
        long id = ++nextObjectId;
        var box = (ObjectBox*)LuaApi.lua_newuserdatauv(state, (nuint)sizeof(ObjectBox), 0);
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(value));
        box->Id = id;
        box->Magic = BoxMagic;
        LuaApi.lua_rawgeti(state, LuaApi.RegistryIndex, MetatableFor(value.GetType()));
        LuaApi.lua_setmetatable(state, -2);
        LuaApi.lua_pushvalue(state, -1);
        LuaApi.lua_rawseti(state, -3, id);
        LuaApi.lua_remove(state, -2);
        objectIds[value] = id;
    }

    /// <summary>A scene object or component that has been destroyed: Lua sees it as nil and may not call into it.</summary>
    public static bool IsDestroyed(object value) => value is SceneObject { IsDestroyed: true } or Component { IsDestroyed: true };

    /// <summary>The C# object of userdata at <paramref name="idx"/> (made by any host), or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToClrObject(nint L, int idx)
    {
        // The size is checked first (another library's smaller userdata must not be read past its end), then the
        // magic word. Two calls that skip the GC transition cost less than one into the helper library.
        if (LuaApi.lua_rawlen(L, idx) != (nuint)sizeof(ObjectBox))
        {
            return null;
        }
        var box = (ObjectBox*)LuaApi.lua_touserdata(L, idx);
        return box is null || box->Magic != BoxMagic || box->Handle == 0 ? null : GCHandle.FromIntPtr(box->Handle).Target;
    }

    /// <summary>
    /// The value at <paramref name="idx"/> as C#: nil as null, booleans, integers as long, other numbers as double,
    /// strings, tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>, objects as themselves.
    /// </summary>
    public static object? ToObject(nint L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                if (LuaApi.lua_isinteger(L, idx) != 0)
                {
                    return LuaApi.lua_tointegerx(L, idx, null);
                }
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString:
                return LuaCall.ToText(L, idx);
            case LuaApi.TTable:
            {
                var host = FromState(L)!;
                LuaApi.lua_pushvalue(L, idx);
                return new LuaTable(host, host.TakeReference(L));
            }
            case LuaApi.TFunction:
            {
                var host = FromState(L)!;
                LuaApi.lua_pushvalue(L, idx);
                return new LuaFunction(host, host.TakeReference(L));
            }
            case LuaApi.TUserData:
                return ToClrObject(L, idx) ?? LuaValues.ToObject(L, idx);
            case LuaApi.TLightUserData:
                return (nint)LuaApi.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    private string TypeNameAt(int idx) => state.TypeName(LuaApi.lua_type(L, idx));

    // ---- types ----

    /// <summary>Exposes a type: its static members in a global table named <see cref="LuaTypeBinding.LuaName"/>, its
    /// instance members on its objects. Register base types first; a derived type inherits their members.</summary>
    /// <remarks>The type's tables are made when a script first names the type or C# first pushes one of its objects
    /// (value types at once), so a state with hundreds of types starts about as fast as a bare one. A script that
    /// replaces the metatable of the global table loses the types it has not named yet.</remarks>
    public void RegisterType(LuaTypeBinding binding)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(binding);
        bool replacing = registeredMetatables.ContainsKey(binding.Type);
        bindings[binding.Type] = binding;
        if (replacing)
        {
            builtInstances.Remove(binding.Type);
            builtStatics.Remove(binding.Type);
            Build(binding);
            return;
        }
        if (binding.ValueKey != 0)
        {
            // A value pushed from C# finds its metatable in the registry, so that side cannot wait.
            BuildInstanceSide(binding);
        }
        if (pendingTypes.TryGetValue(binding.LuaName, out var earlier) && earlier.Type != binding.Type)
        {
            Build(earlier);
        }
        pendingTypes[binding.LuaName] = binding;
        if (!globalLoaderInstalled)
        {
            InstallGlobalLoader();
        }
    }

    // Bindings whose tables are not made yet, by Lua name.
    private readonly Dictionary<string, LuaTypeBinding> pendingTypes = new(StringComparer.Ordinal);
    private bool globalLoaderInstalled;

    // The global table's __index: a registered type named for the first time is built and stored as a plain global.
    private void InstallGlobalLoader()
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        if (LuaApi.lua_getmetatable(L, -1) == 0)
        {
            LuaApi.lua_createtable(L, 0, 1);
        }
        LuaCall.PushFunction(L, &GlobalMissing);
        SetField(-2, "__index");
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_pop(L, 1);
        globalLoaderInstalled = true;
    }

    [UnmanagedCallersOnly]
    private static int GlobalMissing(nint L)
    {
        try
        {
            var host = FromState(L);
            if (host is null || LuaApi.lua_type(L, 2) != LuaApi.TString || !host.pendingTypes.TryGetValue(LuaCall.ToText(L, 2)!, out var binding))
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            host.Build(binding);
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_rawget(L, 1);
            return 1;
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, "a global look-up");
        }
    }

    // Makes what is still missing of the binding: the objects' metatable (base types' members included) and the
    // global type table.
    private void Build(LuaTypeBinding binding)
    {
        if (!builtInstances.Contains(binding.Type))
        {
            BuildInstanceSide(binding);
        }
        if (pendingTypes.TryGetValue(binding.LuaName, out var pending) && pending == binding)
        {
            pendingTypes.Remove(binding.LuaName);
        }
        if (!builtStatics.Contains(binding.Type))
        {
            BuildStaticSide(binding);
        }
    }

    private readonly HashSet<Type> builtInstances = new();
    private readonly HashSet<Type> builtStatics = new();

    private void BuildInstanceSide(LuaTypeBinding binding)
    {
        builtInstances.Add(binding.Type);
        var methods = new Dictionary<string, nint>();
        var getters = new Dictionary<string, nint>();
        var setters = new Dictionary<string, nint>();
        var operators = new Dictionary<string, nint>();
        nint indexGet = 0, indexSet = 0;
        var chain = new List<LuaTypeBinding>();
        for (var t = binding.Type; t is not null; t = t.BaseType)
        {
            if (bindings.TryGetValue(t, out var b))
            {
                chain.Insert(0, b);
            }
        }
        foreach (var b in chain)
        {
            foreach (var (name, fn) in b.Methods) methods[name] = fn;
            foreach (var (name, fn) in b.Getters) getters[name] = fn;
            foreach (var (name, fn) in b.Setters) setters[name] = fn;
            foreach (var (name, fn) in b.Operators) operators[name] = fn;
            indexGet = b.IndexGet != 0 ? b.IndexGet : indexGet;
            indexSet = b.IndexSet != 0 ? b.IndexSet : indexSet;
        }

        // Instance side: a metatable whose index function looks members up in one table (methods as closures,
        // property getters as light userdata), so a read costs one lookup; writes work the same way.
        if (binding.ValueKey != 0)
        {
            NewValueMetatable(binding.LuaName);
        }
        else
        {
            NewObjectMetatable(binding.LuaName);
        }
        int mt = LuaApi.lua_gettop(L);
        PushMemberTable(methods, getters, indexGet);
        LuaCall.PushString(L, binding.LuaName);
        LuaCall.PushIndexFunction(L, &IndexMissing, 2);
        SetField(mt, "__index");
        PushMemberTable(new Dictionary<string, nint>(), setters, indexSet);
        LuaCall.PushString(L, binding.LuaName);
        LuaCall.PushNewIndexFunction(L, &NewIndexMissing, 2);
        SetField(mt, "__newindex");
        foreach (var (name, fn) in operators)
        {
            LuaCall.PushFunction(L, (delegate* unmanaged<nint, int>)fn);
            SetField(mt, name);
        }
        if (binding.ValueKey != 0)
        {
            LuaApi.lua_pushvalue(L, mt);
            LuaApi.lua_rawsetp(L, LuaApi.RegistryIndex, (void*)binding.ValueKey);
        }
        int reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        if (registeredMetatables.TryGetValue(binding.Type, out int old))
        {
            LuaApi.luaL_unref(L, LuaApi.RegistryIndex, old);
        }
        registeredMetatables[binding.Type] = reference;
        metatables.Clear(); // types resolved to a base earlier may now resolve to this one
    }

    private void BuildStaticSide(LuaTypeBinding binding)
    {
        builtStatics.Add(binding.Type);
        // Static side: the global type table.
        LuaApi.lua_createtable(L, 0, binding.StaticMethods.Count + binding.Constants.Count);
        int table = LuaApi.lua_gettop(L);
        foreach (var (name, fn) in binding.StaticMethods)
        {
            LuaCall.PushFunction(L, (delegate* unmanaged<nint, int>)fn);
            SetField(table, name);
        }
        foreach (var (name, value) in binding.Constants)
        {
            LuaApi.lua_pushinteger(L, value);
            SetField(table, name);
        }
        if (binding.StaticGetters.Count > 0 || binding.StaticSetters.Count > 0)
        {
            LuaApi.lua_createtable(L, 0, 2);
            // Static methods sit in the type table itself; the metatable serves static properties.
            PushMemberTable(new Dictionary<string, nint>(), binding.StaticGetters.ToDictionary(p => p.Name, p => p.Function), 0);
            LuaCall.PushString(L, binding.LuaName);
            LuaCall.PushIndexFunction(L, &IndexMissing, 2);
            SetField(-2, "__index");
            PushMemberTable(new Dictionary<string, nint>(), binding.StaticSetters.ToDictionary(p => p.Name, p => p.Function), 0);
            LuaCall.PushString(L, binding.LuaName);
            LuaCall.PushNewIndexFunction(L, &NewIndexMissing, 2);
            SetField(-2, "__newindex");
            LuaApi.lua_setmetatable(L, table);
        }
        var typeHandle = GCHandle.Alloc(binding.Type);
        callbacks.Add(typeHandle);
        LuaApi.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(typeHandle));
        LuaApi.lua_rawsetp(L, table, TypeKey);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_pushvalue(L, table);
        SetField(-2, binding.LuaName);
        LuaApi.lua_settop(L, table - 1);
    }

    /// <summary>The bindings registered so far, by C# type.</summary>
    public IReadOnlyDictionary<Type, LuaTypeBinding> Bindings => bindings;

    /// <summary>Sets a global to the metatable the objects of <paramref name="type"/> get (for tools that walk the members).</summary>
    public void SetGlobalToMetatable(string name, Type type)
    {
        ThrowIfDisposed();
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, MetatableFor(type));
        SetField(-2, name);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>The C# type of a global type table (or a System.Type object) at <paramref name="idx"/>, or null.</summary>
    public static Type? ToType(nint L, int idx)
    {
        int kind = LuaApi.lua_type(L, idx);
        if (kind == LuaApi.TUserData)
        {
            return ToClrObject(L, idx) as Type;
        }
        if (kind != LuaApi.TTable)
        {
            return null;
        }
        var handle = LuaApi.lua_rawgetp(L, idx, TypeKey) == LuaApi.TLightUserData ? (nint)LuaApi.lua_touserdata(L, -1) : 0;
        LuaApi.lua_pop(L, 1);
        return handle == 0 ? null : GCHandle.FromIntPtr(handle).Target as Type;
    }

    private int MetatableFor(Type type)
    {
        if (metatables.TryGetValue(type, out int reference))
        {
            return reference;
        }
        reference = genericMetatableRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (!registeredMetatables.ContainsKey(t) && bindings.TryGetValue(t, out var pending))
            {
                BuildInstanceSide(pending);
            }
            if (registeredMetatables.TryGetValue(t, out int found))
            {
                reference = found;
                break;
            }
        }
        metatables[type] = reference;
        return reference;
    }

    private void PushMemberTable(Dictionary<string, nint> methods, Dictionary<string, nint> accessors, nint indexer)
    {
        LuaApi.lua_createtable(L, 0, methods.Count + accessors.Count);
        if (indexer != 0)
        {
            LuaApi.lua_pushlightuserdata(L, (void*)indexer);
            LuaApi.lua_rawsetp(L, -2, IndexerKey);
        }
        foreach (var (name, fn) in accessors)
        {
            LuaApi.lua_pushlightuserdata(L, (void*)fn);
            SetField(-2, name);
        }
        foreach (var (name, fn) in methods)
        {
            LuaCall.PushFunction(L, (delegate* unmanaged<nint, int>)fn);
            SetField(-2, name);
        }
    }

    // A metatable shared by the objects of one type: collection, equality and text.
    private void NewObjectMetatable(string name)
    {
        LuaApi.lua_createtable(L, 0, 6);
        LuaCall.PushString(L, name);
        SetField(-2, "__name");
        LuaCall.PushFunction(L, &CollectObject);
        SetField(-2, "__gc");
        LuaCall.PushFunction(L, &EqualObjects);
        SetField(-2, "__eq");
        LuaCall.PushFunction(L, &ObjectToString);
        SetField(-2, "__tostring");
    }

    // The metatable of a value type's userdata: no handle to free, equality by value.
    private void NewValueMetatable(string name)
    {
        LuaApi.lua_createtable(L, 0, 6);
        LuaCall.PushString(L, name);
        SetField(-2, "__name");
        LuaCall.PushFunction(L, &EqualValues);
        SetField(-2, "__eq");
        LuaCall.PushFunction(L, &ObjectToString);
        SetField(-2, "__tostring");
    }

    [UnmanagedCallersOnly]
    private static int EqualValues(nint L)
    {
        try
        {
            var a = LuaValues.ToObject(L, 1);
            LuaApi.lua_pushboolean(L, a is not null && a.Equals(LuaValues.ToObject(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, "==");
        }
    }

    // __index(object, key) for a key the member table does not hold (the look-up itself runs in C, see
    // LuaCall.PushIndexFunction): an error naming the type and member, so typos do not read as nil.
    [UnmanagedCallersOnly]
    private static int IndexMissing(nint L)
    {
        try
        {
            if (Indexer(L) is var indexer && indexer is not null)
            {
                LuaApi.lua_settop(L, 2);
                return indexer(L);
            }
            return LuaCall.RaiseError(L, $"{LuaCall.ToText(L, LuaApi.UpvalueIndex(3))} has no member '{LuaCall.ToText(L, 2) ?? "?"}'");
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, $"{LuaCall.ToText(L, LuaApi.UpvalueIndex(3))}.{LuaCall.ToText(L, 2)}");
        }
    }

    // The indexer function of the member table in upvalue 2, or null.
    private static delegate* unmanaged<nint, int> Indexer(nint L)
    {
        var found = LuaApi.lua_rawgetp(L, LuaApi.UpvalueIndex(2), IndexerKey) == LuaApi.TLightUserData ? LuaApi.lua_touserdata(L, -1) : null;
        LuaApi.lua_pop(L, 1);
        return (delegate* unmanaged<nint, int>)found;
    }

    // __newindex(object, key, value) for a key without a property setter: the indexer, else an error.
    [UnmanagedCallersOnly]
    private static int NewIndexMissing(nint L)
    {
        try
        {
            if (Indexer(L) is var indexer && indexer is not null)
            {
                return indexer(L);
            }
            return LuaCall.RaiseError(L, $"{LuaCall.ToText(L, LuaApi.UpvalueIndex(3))} has no writable member '{LuaCall.ToText(L, 2) ?? "?"}'");
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, $"{LuaCall.ToText(L, LuaApi.UpvalueIndex(3))}.{LuaCall.ToText(L, 2)}");
        }
    }

    [UnmanagedCallersOnly]
    private static int CollectObject(nint L)
    {
        var box = (ObjectBox*)LuaApi.lua_touserdata(L, 1);
        if (box is null || box->Magic != BoxMagic || box->Handle == 0)
        {
            return 0;
        }
        var handle = GCHandle.FromIntPtr(box->Handle);
        var target = handle.Target;
        handle.Free();
        box->Handle = 0;
        var host = FromState(L);
        if (host is not null && target is not null && host.objectIds.TryGetValue(target, out long id) && id == box->Id)
        {
            host.objectIds.Remove(target);
        }
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int EqualObjects(nint L)
    {
        var a = ToClrObject(L, 1);
        var b = ToClrObject(L, 2);
        LuaApi.lua_pushboolean(L, a is not null && ReferenceEquals(a, b) ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int ObjectToString(nint L)
    {
        try
        {
            var target = ToClrObject(L, 1) ?? LuaValues.ToObject(L, 1);
            LuaCall.PushString(L, target?.ToString() ?? "(released object)");
            return 1;
        }
        catch (Exception ex)
        {
            return LuaCall.RaiseException(L, ex, "tostring");
        }
    }

    // ---- shutdown ----

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>Called by the count hook: when the running call is past its time, writes why and returns the length.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    internal static int CheckCallTime(nint L, byte* message, int capacity)
    {
        try
        {
            var host = FromState(L);
            if (host is null)
            {
                return 0;
            }
            if (!host.overTime && LuaApi.lua_gethookcount(L) != HookInstructionCount)
            {
                // A coroutine that outlived an over-time call still looks at every instruction: back to the usual pace.
                LuaApi.lua_sethook(L, LuaCall.CountHook, LuaApi.MaskCount, HookInstructionCount);
            }
            if (host.callDepth == 0 || host.CallTimeLimit <= TimeSpan.Zero)
            {
                return 0;
            }
            var limit = host.CallTimeLimit;
            if (host.Clock.GetElapsedTime(host.callStarted) <= limit)
            {
                return 0;
            }
            // From now on look at every instruction, so a script that catches the error is stopped again as soon as
            // it runs anything outside the catching call, until the whole call from C# has ended.
            if (!host.overTime)
            {
                host.overTime = true;
                LuaApi.lua_sethook(L, LuaCall.CountHook, LuaApi.MaskCount, 1);
                LuaApi.lua_sethook(host.L, LuaCall.CountHook, LuaApi.MaskCount, 1);
            }
            string what = host.callName is null ? "a script call"
                : host.callDetail == NoDetail ? $"script call \"{host.callName}\""
                : $"script call \"{host.callName} {host.callDetail}\"";
            string text = $"{what} ran longer than the limit of {limit.TotalSeconds:0.###} s";
            var destination = new Span<byte>(message, capacity);
            return Encoding.UTF8.TryGetBytes(text, destination, out int written) ? written : Encoding.UTF8.GetBytes(text.AsSpan(0, capacity / 4), destination);
        }
        catch (Exception)
        {
            return 0; // nothing may escape into native code; the next look at the clock tries again
        }
    }

    /// <summary>Closes the state (collecting every object it holds); in debug builds, logs references never released.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        while (releasedByFinalizers.TryDequeue(out int reference))
        {
            ReleaseReference(reference);
        }
        // Closing runs every userdata's __gc, which lets go of the objects only the state kept alive: a listener
        // holding a Lua function on a window that only a script still held is unreachable from then on.
        state.Close();
        stateClosed = true;
#if DEBUG
        ReportReferencesStillHeld();
#endif
        NativeMemory.Free(budget);
        disposed = true;
        Array.Clear(liveReferences);
        liveReferenceCount = 0;
#if DEBUG
        referenceSites.Clear();
#endif
        foreach (var handle in callbacks)
        {
            handle.Free();
        }
        callbacks.Clear();
        selfHandle.Free();
    }

#if DEBUG
    // A reference is a leak only when something outside the closed state still holds its wrapper: the rest were held by
    // objects that only the state kept, and their finalizers say so once collected. The state is closed, so nothing is
    // given back to it here.
    private void ReportReferencesStillHeld()
    {
        if (referenceSites.Count == 0)
        {
            return;
        }
        // Twice: a wrapper kept by another object's finalizer is only let go by the collection after it.
        for (int pass = 0; pass < 2; pass++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        while (releasedByFinalizers.TryDequeue(out int reference))
        {
            ReleaseReference(reference); // only forgotten: the state is closed
        }
        if (referenceSites.Count == 0)
        {
            return;
        }
        var report = new StringBuilder($"Lua host closed with {referenceSites.Count} registry reference(s) never released:");
        foreach (var (reference, site) in referenceSites)
        {
            report.Append("\n  #").Append(reference).Append(" taken at\n").Append(site);
        }
        log(report.ToString());
    }
#endif

    // Native/luacall.c reads Handle and Magic through its struct tessera_box (tessera_tohandle): keep the two in step.
    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public nint Handle;
        public long Id;
        public uint Magic;
    }
}
