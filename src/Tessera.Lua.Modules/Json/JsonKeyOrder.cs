using System.Buffers;
using System.Buffers.Binary;
using static Tessera.Lua.Modules.Native.LuaApi;

namespace Tessera.Lua.Modules.Json;

/// <summary>
/// The key order of the objects documents read. Each distinct key sequence (a "shape": the records of one kind share
/// one) is a list of keys in the shapes table, under a number; the order table maps each object table a document read
/// to the number of its shape. The order table is weak in keys and values, so the collector never walks it (values are
/// plain numbers): an entry goes when its object does. Lists are never changed once made: the writer only reads them.
/// Shapes no object uses any more are dropped when their count doubles (see <see cref="Sweep"/>).
/// </summary>
/// <remarks>One instance per Lua state (a read runs no Lua code, so it cannot re-enter).</remarks>
internal sealed unsafe class JsonKeyOrder
{
    // Keys of the objects being read, innermost last, each as a 4-byte length and its bytes.
    private byte[] keys = [];
    private int keysLength;

    // Each live shape's key sequence, in the same layout; entry i is shape number i + 1 (Length -1 when free).
    private byte[] sequences = [];
    private int sequencesLength;
    private readonly List<(int Start, int Length, int Hash, int Next)> shapes = [];
    private readonly Stack<int> free = new();
    private readonly Dictionary<int, int> firstByHash = [];
    private int live;
    private int sweepAt = FirstSweep;

    private int orderIndex, shapesIndex;

    private const int FirstSweep = 1024;

    // Objects with more keys than this are checked for a repeated key in the table, not by comparing bytes.
    private const int CompareLimit = 16;

    public JsonKeyOrder(nint L)
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "kv");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        OrderRef = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 0, 0);
        ShapesRef = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Registry references of the order table (object -> shape number) and the shapes table (number -> keys).</summary>
    public int OrderRef { get; }

    public int ShapesRef { get; }

    /// <summary>Pushes the order and shapes tables for a read (two slots the caller drops at the end).</summary>
    public void Begin(nint L)
    {
        keysLength = 0;
        if (keys.Length > 1 << 20)
        {
            // One object with a huge number of keys does not pin its buffer for the state's lifetime.
            ArrayPool<byte>.Shared.Return(keys);
            keys = [];
        }
        lua_rawgeti(L, RegistryIndex, OrderRef);
        orderIndex = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, ShapesRef);
        shapesIndex = lua_gettop(L);
    }

    /// <summary>Where the keys of an object that starts now begin.</summary>
    public int Mark => keysLength;

    /// <summary>A key of the object whose table is at tableIndex, already pushed on top of the stack: it is listed
    /// unless the object already has it (a repeated key keeps its first place).</summary>
    public void Key(nint L, int tableIndex, int mark, ref long count, ReadOnlySpan<byte> key)
    {
        if (count < CompareLimit ? Contains(mark, key) : HasKey(L, tableIndex))
        {
            return;
        }
        Grow(ref keys, keysLength, key.Length + 4);
        BinaryPrimitives.WriteInt32LittleEndian(keys.AsSpan(keysLength), key.Length);
        key.CopyTo(keys.AsSpan(keysLength + 4));
        keysLength += key.Length + 4;
        count++;
    }

    private bool Contains(int mark, ReadOnlySpan<byte> key)
    {
        for (int at = mark; at < keysLength;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(keys.AsSpan(at));
            if (keys.AsSpan(at + 4, length).SequenceEqual(key))
            {
                return true;
            }
            at += length + 4;
        }
        return false;
    }

    private static bool HasKey(nint L, int tableIndex)
    {
        lua_pushvalue(L, -1);
        bool present = lua_rawget(L, tableIndex) != TNil;
        Pop(L, 1);
        return present;
    }

    /// <summary>The object at tableIndex is complete: order[object] = the number of its shape.</summary>
    public void End(nint L, int tableIndex, int mark)
    {
        if (keysLength == mark)
        {
            // No keys: any added later follow the (no) listed ones in table order, as they would unrecorded.
            return;
        }
        ReadOnlySpan<byte> sequence = keys.AsSpan(mark, keysLength - mark);
        var hash = new HashCode();
        hash.AddBytes(sequence);
        int h = hash.ToHashCode();
        int id = Find(h, sequence);
        if (id == 0)
        {
            if (live >= sweepAt)
            {
                Sweep(L);
            }
            id = Add(h, sequence);
            PushList(L, sequence);
            lua_rawseti(L, shapesIndex, id);
        }
        lua_pushvalue(L, tableIndex);
        lua_pushinteger(L, id);
        lua_rawset(L, orderIndex);
        keysLength = mark;
    }

    private int Find(int hash, ReadOnlySpan<byte> sequence)
    {
        if (!firstByHash.TryGetValue(hash, out int e))
        {
            return 0;
        }
        for (; e >= 0; e = shapes[e].Next)
        {
            var (start, length, _, _) = shapes[e];
            if (sequences.AsSpan(start, length).SequenceEqual(sequence))
            {
                return e + 1;
            }
        }
        return 0;
    }

    private int Add(int hash, ReadOnlySpan<byte> sequence)
    {
        Grow(ref sequences, sequencesLength, sequence.Length);
        sequence.CopyTo(sequences.AsSpan(sequencesLength));
        int next = firstByHash.TryGetValue(hash, out int first) ? first : -1;
        var shape = (sequencesLength, sequence.Length, hash, next);
        int e;
        if (free.TryPop(out e))
        {
            shapes[e] = shape;
        }
        else
        {
            e = shapes.Count;
            shapes.Add(shape);
        }
        sequencesLength += sequence.Length;
        firstByHash[hash] = e;
        live++;
        return e + 1;
    }

    /// <summary>Drops the shapes no entry of the order table names. An entry whose object died but which the
    /// collector has not cleared yet keeps its shape until the next sweep, which is harmless.</summary>
    private void Sweep(nint L)
    {
        var used = new bool[shapes.Count + 1];
        lua_pushnil(L);
        while (lua_next(L, orderIndex) != 0)
        {
            long id = lua_type(L, -1) == TNumber ? ToInteger(L, -1) : 0;
            if (id > 0 && id < used.Length)
            {
                used[id] = true;
            }
            Pop(L, 1);
        }
        // Keep the live sequences packed, and rebuild the hash chains without the dropped ones.
        byte[] packed = [];
        int packedLength = 0;
        firstByHash.Clear();
        live = 0;
        for (int e = 0; e < shapes.Count; e++)
        {
            var (start, length, hash, _) = shapes[e];
            if (length < 0)
            {
                continue;
            }
            if (!used[e + 1])
            {
                shapes[e] = (0, -1, 0, -1);
                free.Push(e);
                lua_pushnil(L);
                lua_rawseti(L, shapesIndex, e + 1);
                continue;
            }
            Grow(ref packed, packedLength, length);
            sequences.AsSpan(start, length).CopyTo(packed.AsSpan(packedLength));
            shapes[e] = (packedLength, length, hash, firstByHash.TryGetValue(hash, out int first) ? first : -1);
            firstByHash[hash] = e;
            packedLength += length;
            live++;
        }
        if (sequences.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(sequences);
        }
        sequences = packed;
        sequencesLength = packedLength;
        sweepAt = Math.Max(FirstSweep, live * 2);
    }

    private static void PushList(nint L, ReadOnlySpan<byte> sequence)
    {
        lua_createtable(L, 0, 0);
        int list = lua_gettop(L);
        long n = 0;
        for (int at = 0; at < sequence.Length;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(sequence[at..]);
            PushString(L, sequence.Slice(at + 4, length));
            lua_rawseti(L, list, ++n);
            at += length + 4;
        }
    }

    private static void Grow(ref byte[] buffer, int length, int extra)
    {
        if (buffer.Length == 0)
        {
            buffer = ArrayPool<byte>.Shared.Rent(Math.Max(extra, 4096));
            return;
        }
        Native.PooledBytes.Grow(ref buffer, length, extra);
    }
}
