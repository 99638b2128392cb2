using System.Runtime.InteropServices;
using Tessera.Lua.Modules.Native;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Ffi;

/// <summary>Lua functions made into C function pointers through libffi closures.</summary>
/// <remarks>
/// A callback is made by converting a Lua function to a function pointer type: by ffi.cast, or implicitly when one is
/// passed as a function pointer argument or stored in a function pointer field. Only the explicit ones can be freed
/// (<c>cb:free()</c>) or given another function (<c>cb:set(f)</c>), since C may keep any pointer it is handed; every
/// callback still alive is freed when the state closes. The Lua function runs on the thread that made the C call
/// which calls back. It cannot raise through the C frames in between (a Lua error unwinds with a long jump, which
/// must not cross managed frames), so an error is kept, the callback returns zero, and the error is raised when that
/// C call returns. A callback called from another thread, or when no C call is running, returns zero without
/// running Lua.
/// </remarks>
internal sealed unsafe class FfiCallbacks(FfiState state, nint mainThread) : IDisposable
{
    private readonly FfiState state = state;
    private readonly nint mainThread = mainThread;
    private sealed class Callback
    {
        public required FfiCallbacks Owner;
        public required CType Type;
        public nint Closure;
        public int FunctionRef;
        public GCHandle Handle;
    }

    private readonly Dictionary<nint, Callback> live = [];
    private readonly int ownerThread = Environment.CurrentManagedThreadId;

    /// <summary>Makes a callback of function type fn over the Lua function at funcIdx and returns its code address.</summary>
    public nint Create(nint L, CType fn, int funcIdx)
    {
        if (fn.Variadic)
        {
            throw new LuaError($"cannot make a callback of the variadic '{fn.Name}'");
        }
        void* cif = state.Signatures.InterfaceOf(fn);
        void* code;
        void* closure = LibFfi.ffi_closure_alloc(LibFfi.ClosureSize, &code);
        if (closure == null)
        {
            throw new LuaError("cannot allocate a callback");
        }
        var cb = new Callback { Owner = this, Type = fn, Closure = (nint)closure };
        cb.Handle = GCHandle.Alloc(cb);
        if (LibFfi.ffi_prep_closure_loc(closure, cif, &Dispatch, (void*)GCHandle.ToIntPtr(cb.Handle), code) != LibFfi.Ok)
        {
            cb.Handle.Free();
            LibFfi.ffi_closure_free(closure);
            throw new LuaError($"cannot make a callback of '{fn.Name}'");
        }
        lua_pushvalue(L, funcIdx);
        cb.FunctionRef = luaL_ref(L, RegistryIndex);
        live[(nint)code] = cb;
        return (nint)code;
    }

    public bool IsCallback(nint code) => live.ContainsKey(code);

    /// <summary>Frees the callback at code; false when there is none (never made, or freed already).</summary>
    public bool Free(nint L, nint code)
    {
        if (!live.Remove(code, out var cb))
        {
            return false;
        }
        luaL_unref(L, RegistryIndex, cb.FunctionRef);
        Release(cb);
        return true;
    }

    /// <summary>Gives the callback at code the Lua function at funcIdx; false when there is no such callback.</summary>
    public bool Set(nint L, nint code, int funcIdx)
    {
        if (!live.TryGetValue(code, out var cb))
        {
            return false;
        }
        lua_pushvalue(L, funcIdx);
        int fresh = luaL_ref(L, RegistryIndex);
        luaL_unref(L, RegistryIndex, cb.FunctionRef);
        cb.FunctionRef = fresh;
        return true;
    }

    private static void Release(Callback cb)
    {
        LibFfi.ffi_closure_free((void*)cb.Closure);
        cb.Closure = 0;
        if (cb.Handle.IsAllocated)
        {
            cb.Handle.Free();
        }
    }

    /// <summary>Frees every closure; the state is closing, so its registry references go with it.</summary>
    public void Dispose()
    {
        foreach (var cb in live.Values)
        {
            Release(cb);
        }
        live.Clear();
    }

    [UnmanagedCallersOnly]
    private static void Dispatch(void* cif, void* ret, void** args, void* user)
    {
        var cb = (Callback)GCHandle.FromIntPtr((nint)user).Target!;
        var owner = cb.Owner;
        var state = owner.state;
        CType fn = cb.Type, rt = fn.Element!;
        ClearResult(rt, ret);
        if (Environment.CurrentManagedThreadId != owner.ownerThread || state.CallbackError != null)
        {
            return; // no Lua may run on this thread, or an earlier callback under this call failed already
        }
        nint L = state.CallingThread != 0 ? state.CallingThread : owner.mainThread;
        int top = lua_gettop(L);
        try
        {
            int n = fn.Params!.Count;
            if (lua_checkstack(L, n + 4) == 0)
            {
                throw new LuaError("stack overflow in a callback");
            }
            lua_rawgeti(L, RegistryIndex, cb.FunctionRef);
            for (int i = 0; i < n; i++)
            {
                PushArgument(L, state, fn.Params[i], (byte*)args[i]);
            }
            if (PCall(L, n, 1) != 0)
            {
                state.CallbackError = ToStringValue(L, -1) ?? "error in a callback";
                return;
            }
            StoreResult(L, state, rt, ret, lua_gettop(L));
        }
        catch (Exception e)
        {
            ClearResult(rt, ret);
            state.CallbackError = e is LuaError ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // A scalar result is a full register wide (libffi's ffi_arg); a struct result is its own size.
    private static void ClearResult(CType rt, void* ret)
    {
        if (rt.Kind != CKind.Void)
        {
            NativeMemory.Clear(ret, (nuint)(rt.Kind is CKind.Struct or CKind.Union ? rt.Size : sizeof(long)));
        }
    }

    private static void PushArgument(nint L, FfiState state, CType t, byte* p)
    {
        switch (t.Kind)
        {
            case CKind.Struct:
            case CKind.Union:
                // The argument's memory is libffi's and gone after the callback: the function gets a copy.
                Buffer.MemoryCopy(p, (void*)FfiModule.NewValue(L, state, t, t.Size), t.Size, t.Size);
                return;
            case CKind.Pointer:
                FfiModule.PushPointer(L, state, t, *(nint*)p, nullAsNil: true);
                return;
            default:
                FfiConvert.Push(L, state, t, p, 0);
                return;
        }
    }

    private static void StoreResult(nint L, FfiState state, CType rt, void* ret, int idx)
    {
        switch (rt.Kind)
        {
            case CKind.Void:
                return;
            case CKind.Struct:
            case CKind.Union:
            case CKind.Float:
            case CKind.Pointer:
                FfiConvert.Store(L, state, rt, (byte*)ret, idx);
                return;
            case CKind.Bool:
                *(long*)ret = lua_type(L, idx) == TBoolean ? lua_toboolean(L, idx) : FfiConvert.ToInteger(L, state, idx, rt) != 0 ? 1 : 0;
                return;
            default:
                long v = FfiConvert.ToInteger(L, state, idx, rt);
                *(long*)ret = rt.Size switch
                {
                    1 => rt.Unsigned ? (byte)v : (sbyte)v,
                    2 => rt.Unsigned ? (ushort)v : (short)v,
                    4 => rt.Unsigned ? (uint)v : (int)v,
                    _ => v,
                };
                return;
        }
    }
}
