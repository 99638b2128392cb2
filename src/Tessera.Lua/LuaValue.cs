using System.Runtime.CompilerServices;
using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>
/// Structs without references (vectors, colours, rectangles) as Lua values: the bytes are copied into a userdata, so a
/// push allocates nothing managed and a read is one native call. Setters and mutating methods work on those bytes.
/// </summary>
/// <remarks>The userdata's metatable is the one the host registered for <typeparamref name="T"/> (see
/// <see cref="LuaTypeBinding.Value"/>); without one the value can only be passed back to C#.</remarks>
public static unsafe class LuaValue<T> where T : unmanaged
{
    /// <summary>The type's key: its metatable's registry slot and the tag in every box.</summary>
    public static readonly nint Key = LuaValues.Register(typeof(T), sizeof(T), static (L, idx) => *Pointer(L, idx), static (L, value) => Push(L, (T)value));

    private static readonly nuint BoxSize = LuaValues.BoxSize(sizeof(T));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(nint L, T value) => *(T*)LuaCall.NewValue(L, BoxSize, Key) = value;

    /// <summary>Where the value at <paramref name="idx"/> lives, or null when it is not a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T* Pointer(nint L, int idx) => (T*)LuaCall.ToValue(L, idx, BoxSize, Key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet(nint L, int idx, out T value)
    {
        var p = Pointer(L, idx);
        value = p is null ? default : *p;
        return p is not null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is(nint L, int idx) => Pointer(L, idx) is not null;
}

/// <summary>The value types known to <see cref="LuaValue{T}"/>, for code that meets them as objects.</summary>
/// <remarks>Process-wide, like the code it indexes: an entry is made once per type and never changes.</remarks>
public static unsafe class LuaValues
{
    // The header the native side writes before the value: key, magic, box size (see Native/luacall.c).
    private const int HeaderSize = 16;

    // The host's object boxes are this large; a value box never is, so neither is mistaken for the other.
    private const int ObjectBoxSize = 24;

    private static readonly object Gate = new();
    private static readonly Dictionary<nint, Entry> ByKey = new();
    private static readonly Dictionary<Type, Entry> ByType = new();

    internal static nint Register(Type type, int size, Func<nint, int, object> read, Action<nint, object> push)
    {
        lock (Gate)
        {
            // One byte of unmanaged memory per type, never freed: its address is the key and nothing else uses it.
            var key = (nint)System.Runtime.InteropServices.NativeMemory.Alloc(1);
            var entry = new Entry(type, key, size, read, push);
            ByKey[key] = entry;
            ByType[type] = entry;
            return key;
        }
    }

    internal static nuint BoxSize(int valueSize)
    {
        int size = HeaderSize + valueSize;
        return (nuint)(size == ObjectBoxSize ? size + 8 : size);
    }

    /// <summary>The boxed value of the value userdata at <paramref name="idx"/>, or null.</summary>
    public static object? ToObject(nint L, int idx)
    {
        nint key = LuaCall.ValueKey(L, idx);
        if (key == 0)
        {
            return null;
        }
        Entry? entry;
        lock (Gate)
        {
            ByKey.TryGetValue(key, out entry);
        }
        return entry?.Read(L, idx);
    }

    /// <summary>Pushes a boxed value as a value userdata when its type has been registered; false otherwise.</summary>
    public static bool TryPush(nint L, object value)
    {
        Entry? entry;
        lock (Gate)
        {
            ByType.TryGetValue(value.GetType(), out entry);
        }
        if (entry is null)
        {
            return false;
        }
        entry.Push(L, value);
        return true;
    }

    /// <summary>The type of a value userdata at <paramref name="idx"/>, or null.</summary>
    public static Type? TypeAt(nint L, int idx)
    {
        nint key = LuaCall.ValueKey(L, idx);
        if (key == 0)
        {
            return null;
        }
        lock (Gate)
        {
            return ByKey.TryGetValue(key, out var entry) ? entry.Type : null;
        }
    }

    private sealed record Entry(Type Type, nint Key, int Size, Func<nint, int, object> Read, Action<nint, object> Push);
}
