using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.slice: reads wire-format bytes by hand, entering and leaving length-delimited parts.</summary>
internal static unsafe class PbSlice
{
    private static readonly nint MetaKey = (nint)NativeMemory.AllocZeroed(1);

    private sealed class Reader(byte[] data)
    {
        public readonly byte[] Data = data;
        public int Pos;
        public int End = data.Length;
        public readonly Stack<(int Pos, int End)> Outer = new();
    }

    public static void Push(nint L)
    {
        lua_createtable(L, 0, 6);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "new", &New);
        LuaGuard.SetFunction(L, m, "unpack", &Unpack);
        LuaGuard.SetFunction(L, m, "enter", &Enter);
        LuaGuard.SetFunction(L, m, "leave", &Leave);
        LuaGuard.SetFunction(L, m, "level", &Level);
        LuaGuard.SetFunction(L, m, "len", &Len);
        if (!LuaBoxed.PushMetatable(L, (void*)MetaKey, m, "pb.Slice"))
        {
            LuaGuard.PushGuarded(L, &Len);
            RawSetField(L, -2, "__len");
        }
        Pop(L, 1);
    }

    private static Reader? TryGet(nint L, int idx) => LuaBoxed.TryGet<Reader>(L, idx, (void*)MetaKey);

    private static Reader Check(nint L, string method) => TryGet(L, 1) ?? throw LuaError.TypeExpected(L, 1, method, "pb.Slice");

    // i and j as in string.sub: 1-based, inclusive, negative from the end.
    private static (int Start, int End) Range(nint L, int length, int iArg, int jArg)
    {
        long i = lua_type(L, iArg) == TNumber ? ToInteger(L, iArg) : 1;
        long j = lua_type(L, jArg) == TNumber ? ToInteger(L, jArg) : length;
        if (i < 0) i = Math.Max(length + i + 1, 1);
        if (j < 0) j = length + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, length);
        return i > j ? (0, 0) : ((int)i - 1, (int)j);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            if (!TryGetBytes(L, 1, out var bytes))
            {
                throw LuaError.TypeExpected(L, 1, "new", "string");
            }
            var (start, end) = Range(L, bytes.Length, 2, 3);
            var reader = new Reader(bytes[start..end].ToArray());
            LuaBoxed.Push(L, reader, (void*)MetaKey);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(nint L)
    {
        try
        {
            return UnpackArguments(L);
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>unpack(slice or string, fmt, ...): pushes the values read; a slice moves on past them.</summary>
    internal static int UnpackArguments(nint L)
    {
        Reader? r = TryGet(L, 1);
        if (r == null)
        {
            // slice.unpack(data, fmt, ...) reads a plain string from its start.
            if (!TryGetBytes(L, 1, out var bytes))
            {
                throw LuaError.TypeExpected(L, 1, "unpack", "pb.Slice or string");
            }
            string f = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "unpack", "string");
            int p = 0;
            byte[] copy = bytes.ToArray();
            return PbWire.Unpack(L, copy, ref p, copy.Length, f, 3);
        }
        string format = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "unpack", "string");
        return PbWire.Unpack(L, r.Data, ref r.Pos, r.End, format, 3);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(nint L)
    {
        try
        {
            Reader r = Check(L, "enter");
            int start = r.Pos;
            ulong len = PbWire.Varint(r.Data, ref r.Pos, r.End);
            if (len > (ulong)(r.End - r.Pos))
            {
                r.Pos = start;
                throw new LuaError($"invalid bytes length: {len} (at offset {start + 1})");
            }
            r.Outer.Push((r.Pos + (int)len, r.End));
            r.End = r.Pos + (int)len;
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Leave(nint L)
    {
        try
        {
            Reader r = Check(L, "leave");
            long count = lua_type(L, 2) == TNumber ? ToInteger(L, 2) : 1;
            for (long i = 0; i < count && r.Outer.Count > 0; i++)
            {
                (r.Pos, r.End) = r.Outer.Pop();
            }
            lua_settop(L, 1);
            lua_pushinteger(L, r.Outer.Count + 1);
            return 2;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Level(nint L)
    {
        try
        {
            Reader r = Check(L, "level");
            lua_pushinteger(L, r.Outer.Count + 1);
            lua_pushinteger(L, r.Pos + 1);
            lua_pushinteger(L, r.End);
            return 3;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Len(nint L)
    {
        try
        {
            Reader r = Check(L, "len");
            lua_pushinteger(L, r.End - r.Pos);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
