using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Lua.Modules.Native;

internal static unsafe partial class LuaApi
{
    /// <summary>
    /// Entry points called once or more per value by the loops that read or write whole trees of tables, bound without
    /// the GC transition. None of them runs a collector step: lua_next and lua_getmetatable never allocate,
    /// lua_setmetatable only links a table to its metatable, and lua_tolstring allocates only to turn a number into
    /// text, so <see cref="StringBytes"/> takes strings alone.
    /// </summary>
    internal static partial class NoTransition
    {
        [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_next(nint L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);
        [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_setmetatable(nint L, int idx);
        [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] private static partial byte* lua_tolstring(nint L, int idx, nuint* len);

        /// <summary>The bytes of the string at idx, which must be a string (not a number); valid while it stays on the stack.</summary>
        public static ReadOnlySpan<byte> StringBytes(nint L, int idx)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len));
        }

        /// <summary>The address of the string at idx, which must be a string (not a number); valid while it stays on the stack.</summary>
        public static byte* StringPointer(nint L, int idx)
        {
            nuint len;
            return lua_tolstring(L, idx, &len);
        }
    }
}
