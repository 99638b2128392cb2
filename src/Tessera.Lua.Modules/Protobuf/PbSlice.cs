using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.slice: reads wire-format bytes by hand, entering and leaving length-delimited parts.</summary>
internal static unsafe class PbSlice
{
    private static readonly nint MetaKey = (nint)NativeMemory.AllocZeroed(1);

    /// <summary>The bytes and the current view [Start, End) with the read position; the views entered before are
    /// kept outermost first.</summary>
    private sealed class Reader(byte[] data)
    {
        public byte[] Data = data;
        public int Pos, Start;
        public int End = data.Length;
        public readonly List<(int Pos, int Start, int End)> Outer = [];

        public void Reset(byte[] bytes)
        {
            Data = bytes;
            Pos = Start = 0;
            End = bytes.Length;
            Outer.Clear();
        }

        public void EnterView(int start, int end)
        {
            Outer.Add((Pos, Start, End));
            (Pos, Start, End) = (start, start, end);
        }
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
        LuaGuard.SetFunction(L, m, "result", &Result);
        LuaGuard.SetFunction(L, m, "reset", &Reset);
        LuaGuard.SetFunction(L, m, "delete", &Reset);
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
    internal static (int Start, int End) Range(nint L, int length, int iArg, int jArg)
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
        // Positions ('@', '*', '+') count from the start of the current view.
        int pos = r.Pos - r.Start;
        try
        {
            return PbWire.Unpack(L, r.Data.AsSpan(r.Start, r.End - r.Start), ref pos, r.End - r.Start, format, 3);
        }
        finally
        {
            r.Pos = r.Start + pos;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enter(nint L)
    {
        try
        {
            Reader r = Check(L, "enter");
            if (lua_type(L, 2) == TNumber)
            {
                // enter(i[, j]): a view of the current one, as string.sub counts.
                var (from, to) = Range(L, r.End - r.Start, 2, 3);
                r.EnterView(r.Start + from, r.Start + to);
                lua_settop(L, 1);
                return 1;
            }
            int start = r.Pos;
            ulong len = PbWire.Varint(r.Data, ref r.Pos, r.End);
            if (len > (ulong)(r.End - r.Pos))
            {
                r.Pos = start;
                throw new LuaError($"invalid bytes length: {len} (at offset {start + 1})");
            }
            int inner = r.Pos;
            r.Pos += (int)len; // where the outer view goes on once this one is left
            r.EnterView(inner, inner + (int)len);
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
                (r.Pos, r.Start, r.End) = r.Outer[^1];
                r.Outer.RemoveAt(r.Outer.Count - 1);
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
            int levels = r.Outer.Count + 1;
            if (lua_type(L, 2) != TNumber)
            {
                lua_pushinteger(L, levels);
                return 1;
            }
            // level(n): position, start and end of the nth view (1 the outermost, level() the current), or nil.
            long n = ToInteger(L, 2);
            if (n < 0)
            {
                n += levels + 1;
            }
            if (n < 1 || n > levels)
            {
                lua_pushnil(L);
                return 1;
            }
            var (pos, start, end) = n == levels ? (r.Pos, r.Start, r.End) : r.Outer[(int)n - 1];
            lua_pushinteger(L, pos + 1);
            lua_pushinteger(L, start + 1);
            lua_pushinteger(L, end);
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

    /// <summary>s:result([i[, j]]): the bytes of the current view not read yet, or the part i..j of them.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(nint L)
    {
        try
        {
            Reader r = Check(L, "result");
            var (from, to) = Range(L, r.End - r.Pos, 2, 3);
            PushString(L, r.Data.AsSpan(r.Pos + from, to - from));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>s:reset([data[, i[, j]]]) and s:delete(): the slice reads other data, or none.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(nint L)
    {
        try
        {
            Reader r = Check(L, "reset");
            if (TryGetBytes(L, 2, out var bytes))
            {
                var (start, end) = Range(L, bytes.Length, 3, 4);
                r.Reset(bytes[start..end].ToArray());
            }
            else
            {
                r.Reset([]);
            }
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
