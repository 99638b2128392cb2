using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.buffer: builds wire-format bytes by hand with pack formats.</summary>
internal static unsafe class PbBuffer
{
    private static readonly nint MetaKey = (nint)NativeMemory.AllocZeroed(1);

    /// <summary>Pushes the pb.buffer module table.</summary>
    public static void Push(nint L)
    {
        lua_createtable(L, 0, 4);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "new", &New);
        LuaGuard.SetFunction(L, m, "pack", &Pack);
        LuaGuard.SetFunction(L, m, "tohex", &ToHex);
        LuaGuard.SetFunction(L, m, "result", &Result);
        LuaGuard.SetFunction(L, m, "reset", &Reset);
        LuaGuard.SetFunction(L, m, "len", &Len);
        if (!LuaBoxed.PushMetatable(L, (void*)MetaKey, m, "pb.Buffer"))
        {
            LuaGuard.PushGuarded(L, &Len);
            RawSetField(L, -2, "__len");
            LuaGuard.PushGuarded(L, &Result);
            RawSetField(L, -2, "__tostring");
        }
        Pop(L, 1);
    }

    internal static List<byte>? TryGet(nint L, int idx) => LuaBoxed.TryGet<List<byte>>(L, idx, (void*)MetaKey);

    private static List<byte> Check(nint L, string method)
        => LuaBoxed.TryGet<List<byte>>(L, 1, (void*)MetaKey) ?? throw LuaError.TypeExpected(L, 1, method, "pb.Buffer");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(nint L)
    {
        try
        {
            var bytes = new List<byte>();
            for (int i = 1; i <= lua_gettop(L); i++)
            {
                if (TryGetBytes(L, i, out var s))
                {
                    bytes.AddRange(s);
                }
            }
            LuaBoxed.Push(L, bytes, (void*)MetaKey);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Pack(nint L)
    {
        try
        {
            if (lua_type(L, 1) == TString)
            {
                return PackToString(L); // buffer.pack(fmt, ...) gives the bytes directly
            }
            var bytes = Check(L, "pack");
            string format = ToStringValue(L, 2) ?? throw LuaError.TypeExpected(L, 2, "pack", "string");
            PbWire.Pack(L, bytes, format, 3);
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    /// <summary>pack(fmt, ...) with the format at index 1: pushes the packed bytes as a string.</summary>
    internal static int PackToString(nint L)
    {
        string format = ToStringValue(L, 1)!;
        var bytes = new List<byte>();
        PbWire.Pack(L, bytes, format, 2);
        PushString(L, CollectionsMarshal.AsSpan(bytes));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Result(nint L)
    {
        try
        {
            ReadOnlySpan<byte> all = CollectionsMarshal.AsSpan(Check(L, "result"));
            var (from, to) = PbSlice.Range(L, all.Length, 2, 3);
            PushString(L, all[from..to]);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToHex(nint L)
    {
        try
        {
            ReadOnlySpan<byte> all = TryGetBytes(L, 1, out var text) ? text : CollectionsMarshal.AsSpan(Check(L, "tohex"));
            var (from, to) = PbSlice.Range(L, all.Length, 2, 3);
            PushString(L, PbModule.Hex(all[from..to]));
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reset(nint L)
    {
        try
        {
            Check(L, "reset").Clear();
            lua_settop(L, 1);
            return 1;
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
            lua_pushinteger(L, Check(L, "len").Count);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
