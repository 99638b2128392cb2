using System.Runtime.CompilerServices;
using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>Typed reads, writes and checks of stack slots, for generated bindings and hand-written C functions.</summary>
/// <remarks>Generic members are specialised per value type by the JIT, so numbers and booleans are never boxed.</remarks>
public static unsafe class LuaStack
{
    private static readonly string[] TypeNames = ["no value", "nil", "boolean", "userdata", "number", "string", "table", "function", "userdata", "thread"];

    /// <summary>The Lua type name of the value at <paramref name="idx"/> ("number", "nil", ...), or the object's C# type name.</summary>
    public static string TypeNameAt(nint L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.TUserData && LuaHost.ToClrObject(L, idx) is { } target)
        {
            return target.GetType().Name;
        }
        if (type == LuaApi.TUserData && LuaValues.TypeAt(L, idx) is { } valueType)
        {
            return valueType.Name;
        }
        return TypeNames[type + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(short)) LuaApi.lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaApi.lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) LuaApi.lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaApi.lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(uint)) LuaApi.lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaApi.lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else if (typeof(T) == typeof(char)) PushChar(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(string)) LuaCall.PushString(L, Unsafe.As<T, string?>(ref value));
        else LuaHost.Push(L, value);
    }

    /// <summary>Reads the slot as <typeparamref name="T"/>; false (and default) when the value is of another kind.</summary>
    public static bool TryRead<T>(nint L, int idx, out T? value)
    {
        value = default;
        int type = LuaApi.lua_type(L, idx);
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(byte) || typeof(T) == typeof(uint))
        {
            if (!IsIntegral(L, idx))
            {
                return false;
            }
            long n = ToInt64(L, idx);
            if (typeof(T) == typeof(int)) { int v = (int)n; value = Unsafe.As<int, T>(ref v); }
            else if (typeof(T) == typeof(long)) { value = Unsafe.As<long, T>(ref n); }
            else if (typeof(T) == typeof(short)) { short v = (short)n; value = Unsafe.As<short, T>(ref v); }
            else if (typeof(T) == typeof(byte)) { byte v = (byte)n; value = Unsafe.As<byte, T>(ref v); }
            else { uint v = (uint)n; value = Unsafe.As<uint, T>(ref v); }
            return true;
        }
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
        {
            if (type != LuaApi.TNumber)
            {
                return false;
            }
            double d = LuaApi.lua_tonumberx(L, idx, null);
            if (typeof(T) == typeof(double)) { value = Unsafe.As<double, T>(ref d); }
            else { float f = (float)d; value = Unsafe.As<float, T>(ref f); }
            return true;
        }
        if (typeof(T) == typeof(bool))
        {
            if (type != LuaApi.TBoolean)
            {
                return false;
            }
            bool b = LuaApi.lua_toboolean(L, idx) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return true;
        }
        if (typeof(T) == typeof(char))
        {
            if (!IsChar(L, idx))
            {
                return false;
            }
            char c = ToChar(L, idx);
            value = Unsafe.As<char, T>(ref c);
            return true;
        }
        if (type == LuaApi.TNil || type == LuaApi.TNone)
        {
            return !typeof(T).IsValueType;
        }
        object? any = typeof(T) == typeof(string) ? LuaCall.ToText(L, idx)
            : typeof(T) == typeof(byte[]) ? LuaCall.ToBytes(L, idx)
            : LuaHost.ToObject(L, idx);
        if (any is T typed)
        {
            value = typed;
            return true;
        }
        (any as IDisposable)?.Dispose();
        return false;
    }

    // ---- checks for overload choice (nil passes for reference types) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIntegral(nint L, int idx) => LuaCall.TryToInteger(L, idx, out _);

    /// <summary>Reads an integer, or a float with an integral value; false for anything else (strings included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetInteger(nint L, int idx, out long value) => LuaCall.TryToInteger(L, idx, out value);

    /// <summary>Reads a number; false for anything else (strings included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetNumber(nint L, int idx, out double value) => LuaCall.TryToNumber(L, idx, out value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.TNil or LuaApi.TNone;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TNumber;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TBoolean;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsStringOrNil(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.TString or LuaApi.TNil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunctionOrNil(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.TFunction or LuaApi.TNil;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(nint L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.TTable or LuaApi.TNil;

    /// <summary>Nil, or an object that is a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsObjectOrNil<T>(nint L, int idx) where T : class
    {
        int type = LuaApi.lua_type(L, idx);
        return type == LuaApi.TNil || (type == LuaApi.TUserData && LuaHost.ToClrObject(L, idx) is T);
    }

    /// <summary>A string that is exactly one UTF-16 unit: one valid UTF-8 character outside the surrogate range.</summary>
    public static bool IsChar(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TString && TryDecodeChar(L, idx, out _);

    // Strict decoding: "" or "ab", a character that needs a surrogate pair, and malformed UTF-8 are not a char.
    private static bool TryDecodeChar(nint L, int idx, out char value)
    {
        value = '\0';
        nuint len;
        byte* p = LuaApi.lua_tolstring(L, idx, &len);
        if (p is null || len == 0 || len > 3)
        {
            return false;
        }
        var bytes = new ReadOnlySpan<byte>(p, (int)len);
        if (System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out int consumed) != System.Buffers.OperationStatus.Done
            || consumed != bytes.Length || !rune.IsBmp)
        {
            return false;
        }
        value = (char)rune.Value;
        return true;
    }

    // ---- reads after a check passed ----

    /// <summary>The one-character string at <paramref name="idx"/> as a char (after <see cref="IsChar"/> passed).</summary>
    public static char ToChar(nint L, int idx) => TryDecodeChar(L, idx, out char c) ? c : '\0';

    /// <summary>Pushes a char as a one-character string (its UTF-8 form; a lone surrogate goes as U+FFFD).</summary>
    public static void PushChar(nint L, char value)
    {
        byte* buffer = stackalloc byte[3];
        var rune = System.Text.Rune.IsValid(value) ? new System.Text.Rune(value) : System.Text.Rune.ReplacementChar;
        int count = rune.EncodeToUtf8(new Span<byte>(buffer, 3));
        LuaApi.lua_pushlstring(L, buffer, (nuint)count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(nint L, int idx) => LuaApi.lua_tointegerx(L, idx, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(nint L, int idx) => LuaApi.lua_tonumberx(L, idx, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(nint L, int idx) => LuaApi.lua_toboolean(L, idx) != 0;

    public static string? ToStringOrNull(nint L, int idx) => LuaCall.ToText(L, idx);

    public static byte[]? ToBytesOrNull(nint L, int idx) => LuaCall.ToBytes(L, idx);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? ToObjectOrNull<T>(nint L, int idx) where T : class => LuaHost.ToClrObject(L, idx) as T;

    /// <summary>The Lua function at <paramref name="idx"/> held by a new reference, or null for nil.</summary>
    public static LuaFunction? ToFunctionOrNull(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TFunction ? (LuaFunction?)LuaHost.ToObject(L, idx) : null;

    /// <summary>
    /// The Lua function at <paramref name="idx"/> as a <typeparamref name="TDelegate"/> (null for nil): the same
    /// delegate for the same function while that delegate lives, so it can be found and removed again.
    /// <paramref name="wrap"/> makes a new one around a reference to the function.
    /// </summary>
    public static TDelegate? ToDelegate<TDelegate>(nint L, int idx, Func<LuaFunction, TDelegate> wrap) where TDelegate : Delegate
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TFunction)
        {
            return null;
        }
        var host = LuaHost.FromState(L) ?? throw new InvalidOperationException("the Lua state has no host");
        return host.DelegateFor(L, idx, wrap);
    }

    public static LuaTable? ToTableOrNull(nint L, int idx) => LuaApi.lua_type(L, idx) == LuaApi.TTable ? (LuaTable?)LuaHost.ToObject(L, idx) : null;

    public static object? ToAny(nint L, int idx) => LuaHost.ToObject(L, idx);

    // ---- self and errors ----

    /// <summary>The object at index 1 when it is a live <typeparamref name="T"/>; otherwise pushes an error naming the type and member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGetSelf<T>(nint L, out T self, out int error, string typeName, string member) where T : class
    {
        if (LuaHost.ToClrObject(L, 1) is T target && !LuaHost.IsDestroyed(target))
        {
            self = target;
            error = 0;
            return true;
        }
        self = null!;
        error = SelfError(L, typeName, member);
        return false;
    }

    /// <summary>As <see cref="TryGetSelf{T}"/> for a value type (the call works on a copy of the value Lua holds).</summary>
    public static bool TryGetSelfValue<T>(nint L, out T self, out int error, string typeName, string member) where T : struct
    {
        if (LuaHost.ToClrObject(L, 1) is T target)
        {
            self = target;
            error = 0;
            return true;
        }
        self = default;
        error = SelfError(L, typeName, member);
        return false;
    }

    /// <summary>Pushes why index 1 is not a usable self (destroyed, or not a <paramref name="typeName"/>) and returns <see cref="LuaCall.Error"/>.</summary>
    public static int SelfError(nint L, string typeName, string member)
    {
        var target = LuaHost.ToClrObject(L, 1);
        if (target is not null && LuaHost.IsDestroyed(target))
        {
            return LuaCall.RaiseError(L, $"{typeName}.{member}: the {typeName} has been destroyed");
        }
        return LuaCall.RaiseError(L, $"{typeName}.{member}: needs a {typeName} as self (use ':'), got {TypeNameAt(L, 1)}");
    }

    /// <summary>Pushes "no overload of T.M takes (number, string)" and returns <see cref="LuaCall.Error"/>.</summary>
    public static int NoOverload(nint L, string typeName, string member, int firstArg, string expected)
    {
        int top = LuaApi.lua_gettop(L);
        var got = new System.Text.StringBuilder();
        for (int i = firstArg; i <= top; i++)
        {
            got.Append(i == firstArg ? "" : ", ").Append(TypeNameAt(L, i));
        }
        return LuaCall.RaiseError(L, $"{typeName}.{member}: no overload takes ({got}); expected {expected}");
    }
}
