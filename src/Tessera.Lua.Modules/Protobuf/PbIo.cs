/*
 * Lets Lua code read a whole file or standard input, write to standard output and replace a file's
 * contents, with the data handled as raw bytes. Push builds the table of native callbacks; Write
 * and Dump gather their data through Join, and expected I/O errors leave through Failure. Wrong
 * arguments and other exceptions go to the outer catch and LuaGuard.Fail, because a managed
 * exception must not unwind into the native Lua caller. No state is kept between calls.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Engine.Platform;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Protobuf;

/// <summary>pb.io: binary reads and writes of whole files and of the standard streams.</summary>
/// <remarks>Failures return nil and a message naming the file and the cause, as Lua's own io functions do.</remarks>
internal static unsafe class PbIo
{
    /// <summary>Pushes the pb.io module table.</summary>
    public static void Push(nint L)
    {
        lua_createtable(L, 0, 3);
        int m = lua_gettop(L);
        LuaGuard.SetFunction(L, m, "read", &Read);
        LuaGuard.SetFunction(L, m, "write", &Write);
        LuaGuard.SetFunction(L, m, "dump", &Dump);
    }

    /// <summary>
    /// The returned 2 is the number of Lua results, so callers can return this value directly from
    /// the callback.
    /// </summary>
    private static int Failure(nint L, string message)
    {
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    /// <summary>The arguments from index first on, strings or numbers, joined as bytes.</summary>
    private static byte[] Join(nint L, int first, string function)
    {
        int top = lua_gettop(L);
        var output = new MemoryStream();
        // When there are no arguments from first on, the loop does not run and the result is an
        // empty array, so write() sends no bytes and dump(path) produces an empty file.
        for (int i = first; i <= top; i++)
        {
            if (lua_type(L, i) is not (TString or TNumber) || !TryGetBytes(L, i, out var bytes))
            {
                throw LuaError.TypeExpected(L, i, function, "string");
            }
            output.Write(bytes);
        }
        return output.ToArray();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(nint L)
    {
        try
        {
            // An absent argument has type -1 and nil has type 0, so read() and read(nil) both take
            // standard input to its end.
            if (lua_type(L, 1) <= TNil)
            {
                using var stdin = Console.OpenStandardInput();
                var all = new MemoryStream();
                stdin.CopyTo(all);
                PushString(L, all.ToArray());
                return 1;
            }
            if (lua_type(L, 1) is not (TString or TNumber))
            {
                throw LuaError.TypeExpected(L, 1, "read", "string");
            }
            string path = ToStringValue(L, 1)!;
            try
            {
                PushString(L, File.ReadAllBytes(path));
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Failure(L, $"{path}: {e.Message}");
            }
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(nint L)
    {
        try
        {
            // Joined before anything is written and outside the inner try, so a bad argument
            // raises a Lua error with no partial output, while an IOException from the stream
            // becomes nil and a message.
            byte[] data = Join(L, 1, "write");
            try
            {
                // Text written through Console first must come out before these bytes.
                Console.Out.Flush();
                using var stdout = Console.OpenStandardOutput();
                stdout.Write(data);
                stdout.Flush();
            }
            catch (IOException e)
            {
                return Failure(L, $"stdout: {e.Message}");
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(nint L)
    {
        try
        {
            if (lua_type(L, 1) is not (TString or TNumber))
            {
                throw LuaError.TypeExpected(L, 1, "dump", "string");
            }
            string path = ToStringValue(L, 1)!;
            // Data starts at argument 2 because argument 1 is the path; dump("f", "ab", 12) writes
            // the four bytes "ab12".
            byte[] data = Join(L, 2, "dump");
            try
            {
                // Written beside the target and renamed over it, so a crash never leaves half a file.
                AtomicFile.WriteAllBytes(path, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Failure(L, $"{path}: {e.Message}");
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaGuard.Fail(L, e);
        }
    }
}
