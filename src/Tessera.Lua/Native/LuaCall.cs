using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessera.Lua.Native;

/// <summary>
/// Pushes managed functions that Lua can call, and raises Lua errors from them without jumping over managed frames.
/// </summary>
/// <remarks>
/// A managed C function must never call a Lua API that raises. To fail, it leaves the error value on top of the stack
/// and returns <see cref="Error"/> (or the result of <see cref="RaiseError(nint, string)"/>); the native trampoline
/// then raises it from C. Functions pushed with <see cref="PushFunction"/> follow this rule; so must native modules.
/// </remarks>
public static unsafe partial class LuaCall
{
    /// <summary>The result a managed C function returns after pushing its error value.</summary>
    public const int Error = -1;

    private const string LibraryFile = "libtessera_luacall.so";

    // Loaded once per process: the trampolines and readers are immutable code, not state. Read-only statics set
    // before the bindings are compiled become constants in their code.
    private static readonly delegate* unmanaged<nint, int> trampoline;
    private static readonly delegate* unmanaged<nint, int> indexTrampoline;
    private static readonly delegate* unmanaged<nint, int> newIndexTrampoline;
    private static readonly nint allocator;
    private static readonly nint countHook;

    static LuaCall()
    {
        var library = LoadLibrary();
        trampoline = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "tessera_luacall");
        indexTrampoline = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "tessera_index");
        newIndexTrampoline = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "tessera_newindex");
        allocator = NativeLibrary.GetExport(library, "tessera_alloc");
        countHook = NativeLibrary.GetExport(library, "tessera_hook");
    }

    /// <summary>The budgeted lua_Alloc; its user data is a pair of machine words: bytes held, then the limit (0: none).</summary>
    internal static nint Allocator => allocator;

    /// <summary>The instruction-count lua_Hook that asks <see cref="LuaHost"/> whether the running call is over its time.</summary>
    internal static nint CountHook => countHook;

    /// <summary>The native trampoline itself (a lua_CFunction whose first upvalue is the managed target).</summary>
    public static delegate* unmanaged<nint, int> Trampoline => trampoline;

    /// <summary>Pushes a C closure that calls <paramref name="target"/>; <paramref name="upvalues"/> values already on the stack become upvalues 2 and on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushFunction(nint L, delegate* unmanaged<nint, int> target, int upvalues = 0)
    {
        LuaApi.lua_pushlightuserdata(L, target);
        if (upvalues > 0)
        {
            LuaApi.lua_insert(L, -upvalues - 1);
        }
        LuaApi.lua_pushcclosure(L, trampoline, upvalues + 1);
    }

    /// <summary>
    /// Pushes the __index function of exported objects: <paramref name="upvalues"/> values already on the stack become
    /// upvalues 2 and on (the member table first); a key that is not in it goes to <paramref name="missing"/>.
    /// </summary>
    /// <remarks>The look-up runs in C: a method is returned without entering managed code, a getter (an unmanaged
    /// function stored as light userdata) is called directly, both through the error trampoline's rule.</remarks>
    public static void PushIndexFunction(nint L, delegate* unmanaged<nint, int> missing, int upvalues)
    {
        LuaApi.lua_pushlightuserdata(L, missing);
        LuaApi.lua_insert(L, -upvalues - 1);
        LuaApi.lua_pushcclosure(L, indexTrampoline, upvalues + 1);
    }

    /// <summary>As <see cref="PushIndexFunction"/> for __newindex: setters are light userdata in the member table.</summary>
    public static void PushNewIndexFunction(nint L, delegate* unmanaged<nint, int> missing, int upvalues)
    {
        LuaApi.lua_pushlightuserdata(L, missing);
        LuaApi.lua_insert(L, -upvalues - 1);
        LuaApi.lua_pushcclosure(L, newIndexTrampoline, upvalues + 1);
    }

    /// <summary>Pushes a new value userdata (header included in <paramref name="size"/>) with the metatable registered under <paramref name="key"/>; answers where the value goes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void* NewValue(nint L, nuint size, nint key) => tessera_newvalue(L, size, key);

    /// <summary>The value bytes of the userdata at <paramref name="idx"/> when it holds the type of <paramref name="key"/>; null otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void* ToValue(nint L, int idx, nuint size, nint key) => tessera_tovalue(L, idx, size, key);

    /// <summary>The type key of any value userdata at <paramref name="idx"/>; 0 for anything else.</summary>
    internal static nint ValueKey(nint L, int idx) => tessera_valuekey(L, idx);

    // Allocates: it may run the collector, whose __gc functions enter managed code, so it keeps the GC transition.
    [LibraryImport("tessera_luacall")]
    private static partial void* tessera_newvalue(nint L, nuint size, nint key);

    [LibraryImport("tessera_luacall"), SuppressGCTransition]
    private static partial void* tessera_tovalue(nint L, int idx, nuint size, nint key);

    [LibraryImport("tessera_luacall"), SuppressGCTransition]
    private static partial nint tessera_valuekey(nint L, int idx);

    /// <summary>An integer, or a float with an integral value, at <paramref name="idx"/> (strings do not count).</summary>
    /// <remarks>An integer, by far the common case, is read with two calls that skip the GC transition; a float or
    /// anything else goes through one native call that checks the type before converting.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryToInteger(nint L, int idx, out long value)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            value = LuaApi.lua_tointegerx(L, idx, null);
            return true;
        }
        return TryToIntegralFloat(L, idx, out value);
    }

    private static bool TryToIntegralFloat(nint L, int idx, out long value)
    {
        long v;
        int ok = tessera_tointeger(L, idx, &v);
        value = v;
        return ok != 0;
    }

    /// <summary>A number at <paramref name="idx"/> (strings do not count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryToNumber(nint L, int idx, out double value)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.TNumber)
        {
            value = LuaApi.lua_tonumberx(L, idx, null);
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>The handle stored in a userdata of exactly <paramref name="size"/> bytes whose magic word matches; 0 otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static nint ToHandle(nint L, int idx, ulong size, uint magic) => tessera_tohandle(L, idx, size, magic);

    // Bound by name (the library sits beside the application); the static constructor has loaded and set it up
    // before any binding can run.
    [LibraryImport("tessera_luacall"), SuppressGCTransition]
    private static partial int tessera_tointeger(nint L, int idx, long* value);

    [LibraryImport("tessera_luacall"), SuppressGCTransition]
    private static partial nint tessera_tohandle(nint L, int idx, ulong size, uint magic);

    /// <summary>Pushes "position: message" as the error value and returns <see cref="Error"/>.</summary>
    public static int RaiseError(nint L, string message) => RaiseError(L, message, 1);

    /// <summary>As <see cref="RaiseError(nint, string)"/> with the position of call level <paramref name="level"/> (1: the caller).</summary>
    public static int RaiseError(nint L, string message, int level)
    {
        LuaApi.luaL_where(L, level);
        PushString(L, message);
        LuaApi.lua_concat(L, 2);
        return Error;
    }

    /// <summary>Turns a C# exception into a Lua error carrying its type and message; the stack goes to the host's log only.</summary>
    public static int RaiseException(nint L, Exception exception, string where) => RaiseException(L, exception, where, 1);

    /// <summary>As <see cref="RaiseException(nint, Exception, string)"/> with the position of call level <paramref name="level"/>.</summary>
    public static int RaiseException(nint L, Exception exception, string where, int level)
    {
        var host = LuaHost.FromState(L);
        host?.LogException(exception, where);
        var inner = exception is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : exception;
        return RaiseError(L, $"{inner.GetType().FullName}: {inner.Message} (in {where})", level);
    }

    /// <summary>Pushes a string as UTF-8 without managed allocation for short texts.</summary>
    public static void PushString(nint L, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int count = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            LuaApi.lua_pushlstring(L, buffer, (nuint)count);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value)
        {
            LuaApi.lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    /// <summary>The string or number at <paramref name="idx"/> as text; null for any other value.</summary>
    /// <remarks>Short strings come from a per-thread cache keyed by the Lua string's address and checked against its
    /// bytes, so a script passing the same name every frame costs no new managed string.</remarks>
    public static string? ToText(nint L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        nuint len;
        if (type == LuaApi.TString)
        {
            byte* s = LuaApi.lua_tolstring_string(L, idx, &len);
            return len <= ShortString ? Cached(s, (int)len) : Encoding.UTF8.GetString(s, checked((int)len));
        }
        if (type != LuaApi.TNumber)
        {
            return null;
        }
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    // Lua interns strings up to 40 bytes: equal short strings share one address while they live.
    private const int ShortString = 40;
    private const int CacheSlots = 512;

    [ThreadStatic]
    private static CachedString[]? stringCache;

    private struct CachedString
    {
        public nint Address;
        public string? Value;
    }

    private static string Cached(byte* s, int len)
    {
        var cache = stringCache ??= new CachedString[CacheSlots];
        ref var slot = ref cache[(int)(((nuint)s >> 3) * 0x9E3779B1u >> 23) & (CacheSlots - 1)];
        // An address can be reused by another string once the first is collected, so the bytes are compared too.
        if (slot.Address == (nint)s && slot.Value is { } known && SameText(known, s, len))
        {
            return known;
        }
        var text = Encoding.UTF8.GetString(s, len);
        slot.Address = (nint)s;
        slot.Value = text;
        return text;
    }

    private static bool SameText(string text, byte* s, int len)
    {
        if (text.Length == len)
        {
            int i = 0;
            for (; i < len && s[i] < 0x80; i++)
            {
                if (text[i] != s[i])
                {
                    return false;
                }
            }
            if (i == len)
            {
                return true;
            }
        }
        Span<byte> encoded = stackalloc byte[ShortString * 3];
        return Encoding.UTF8.TryGetBytes(text, encoded, out int written) && encoded[..written].SequenceEqual(new ReadOnlySpan<byte>(s, len));
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>; null for any other value.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TString)
        {
            return null;
        }
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    private static nint LoadLibrary()
    {
        var lua = NativeLibrary.Load("lua54", typeof(LuaCall).Assembly, null);
        nint library = 0;
        foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaCall).Assembly.Location) })
        {
            if (!string.IsNullOrEmpty(dir) && NativeLibrary.TryLoad(Path.Combine(dir, LibraryFile), out library))
            {
                break;
            }
        }
        if (library == 0)
        {
            throw new DllNotFoundException($"{LibraryFile} was not found beside the application ({AppContext.BaseDirectory}); build Tessera.Lua with a C compiler installed.");
        }
        var init = (delegate* unmanaged<nint, nint, void>)NativeLibrary.GetExport(library, "tessera_luacall_init");
        init(NativeLibrary.GetExport(lua, "lua_touserdata"), NativeLibrary.GetExport(lua, "lua_error"));
        var initIndex = (delegate* unmanaged<nint, nint, nint, nint, nint, nint, void>)NativeLibrary.GetExport(library, "tessera_luacall_init_index");
        initIndex(NativeLibrary.GetExport(lua, "lua_pushvalue"), NativeLibrary.GetExport(lua, "lua_rawget"), NativeLibrary.GetExport(lua, "lua_type"),
            NativeLibrary.GetExport(lua, "lua_tointegerx"), NativeLibrary.GetExport(lua, "lua_tonumberx"), NativeLibrary.GetExport(lua, "lua_rawlen"));
        var initValue = (delegate* unmanaged<nint, nint, nint, nint, void>)NativeLibrary.GetExport(library, "tessera_luacall_init_value");
        initValue(NativeLibrary.GetExport(lua, "lua_newuserdatauv"), NativeLibrary.GetExport(lua, "lua_rawgetp"), NativeLibrary.GetExport(lua, "lua_setmetatable"),
            NativeLibrary.GetExport(lua, "lua_settop"));
        var initHook = (delegate* unmanaged<nint, nint, nint, nint, void>)NativeLibrary.GetExport(library, "tessera_luacall_init_hook");
        initHook((nint)(delegate* unmanaged<nint, byte*, int, int>)&LuaHost.CheckCallTime, NativeLibrary.GetExport(lua, "lua_pushlstring"),
            NativeLibrary.GetExport(lua, "luaL_where"), NativeLibrary.GetExport(lua, "lua_concat"));
        return library;
    }
}
