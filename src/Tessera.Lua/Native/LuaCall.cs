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
public static unsafe class LuaCall
{
    /// <summary>The result a managed C function returns after pushing its error value.</summary>
    public const int Error = -1;

    private const string LibraryFile = "libtessera_luacall.so";

    // Loaded once per process: the trampoline is immutable code, not state.
    private static readonly delegate* unmanaged<nint, int> trampoline = LoadTrampoline();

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
    public static string? ToText(nint L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type != LuaApi.TString && type != LuaApi.TNumber)
        {
            return null;
        }
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        return p is null ? null : Encoding.UTF8.GetString(p, checked((int)len));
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

    private static delegate* unmanaged<nint, int> LoadTrampoline()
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
        return (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(library, "tessera_luacall");
    }
}
