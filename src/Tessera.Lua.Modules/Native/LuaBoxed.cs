using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Native;

/// <summary>A managed object held by a Lua full userdata through a GC handle, its type told by a metatable in the registry.</summary>
internal static unsafe class LuaBoxed
{
    /// <summary>
    /// Pushes the metatable kept in the registry under <paramref name="key"/>. When there is none yet it makes one, with
    /// the table at <paramref name="methods"/> as __index, __gc freeing the handle and __name, and returns false so the
    /// caller can add its own metamethods to the table on the stack.
    /// </summary>
    public static bool PushMetatable(nint L, void* key, int methods, string name)
    {
        if (lua_rawgetp(L, RegistryIndex, key) == TTable)
        {
            return true;
        }
        Pop(L, 1);
        lua_createtable(L, 0, 4);
        lua_pushvalue(L, methods);
        RawSetField(L, -2, "__index");
        PushFunction(L, &Free);
        RawSetField(L, -2, "__gc");
        PushString(L, name);
        RawSetField(L, -2, "__name");
        lua_pushvalue(L, -1);
        lua_rawsetp(L, RegistryIndex, key);
        return false;
    }

    /// <summary>Pushes a new userdata holding <paramref name="target"/>, with the metatable kept under <paramref name="key"/>.</summary>
    public static void Push(nint L, object target, void* key)
    {
        var slot = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        lua_rawgetp(L, RegistryIndex, key);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object of the userdata at <paramref name="idx"/> when its metatable is the one under <paramref name="key"/>; otherwise null.</summary>
    public static T? TryGet<T>(nint L, int idx, void* key) where T : class
    {
        if (lua_type(L, idx) == TUserdata && lua_getmetatable(L, idx) != 0)
        {
            lua_rawgetp(L, RegistryIndex, key);
            bool ok = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 2);
            if (ok)
            {
                return (T)GCHandle.FromIntPtr(*(nint*)lua_touserdata(L, idx)).Target!;
            }
        }
        return null;
    }

    /// <summary>__gc of a boxed object: frees its handle once; a slot already cleared is left alone.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Free(nint L)
    {
        var slot = (nint*)lua_touserdata(L, 1);
        if (slot != null && *slot != 0)
        {
            GCHandle.FromIntPtr(*slot).Free();
            *slot = 0;
        }
        return 0;
    }
}
