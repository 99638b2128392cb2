using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.Runtime.Text;

/// <summary>
/// A map from a 16-bit text unit to an object, made for the forbidden-word trie: open addressing with linear probing
/// in one array of key-value slots, at most half full, so a look-up is usually one slot read.
/// </summary>
/// <remarks>
/// Every operation holds the map's own lock. It is a spin lock: it is held for one probe sequence or one insertion,
/// and a monitor would cost more than the look-up it guards (the filter takes it once per character it reads).
/// </remarks>
internal sealed class CharMap<TValue> where TValue : class
{
    private SpinLock gate = new(enableThreadOwnerTracking: false);
    private Slot[] slots;
    private int count;
    private int shift;

    public CharMap(int capacity = 1)
    {
        slots = new Slot[SlotsFor(capacity)];
        shift = ShiftFor(slots.Length);
    }

    public TValue? Find(char key)
    {
        bool taken = false;
        try
        {
            gate.Enter(ref taken);
            return FindCore(key);
        }
        finally
        {
            if (taken)
            {
                gate.Exit(useMemoryBarrier: false);
            }
        }
    }

    /// <summary>The value under <paramref name="key"/>, made by <paramref name="create"/> and stored when absent.</summary>
    public TValue GetOrAdd(char key, Func<TValue> create)
    {
        bool taken = false;
        try
        {
            gate.Enter(ref taken);
            if (FindCore(key) is { } found)
            {
                return found;
            }
            if ((count + 1) * 2 > slots.Length)
            {
                Rehash(slots.Length * 2);
            }
            var value = create();
            Insert(slots, shift, key, value);
            count++;
            return value;
        }
        finally
        {
            if (taken)
            {
                gate.Exit(useMemoryBarrier: false);
            }
        }
    }

    /// <summary>A copy with the fewest slots that keep it at most half full, and the values it holds.</summary>
    public (CharMap<TValue> Copy, TValue[] Values) Compacted()
    {
        bool taken = false;
        try
        {
            gate.Enter(ref taken);
            var copy = new CharMap<TValue>(count);
            var values = new TValue[count];
            int next = 0;
            foreach (var slot in slots)
            {
                if (slot.Value is not null)
                {
                    Insert(copy.slots, copy.shift, slot.Key, slot.Value);
                    values[next++] = slot.Value;
                }
            }
            copy.count = count;
            return (copy, values);
        }
        finally
        {
            if (taken)
            {
                gate.Exit(useMemoryBarrier: false);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TValue? FindCore(char key)
    {
        var table = slots;
        int mask = table.Length - 1;
        for (int i = Home(key, shift); ; i = (i + 1) & mask)
        {
            ref var slot = ref table[i];
            if (slot.Value is null || slot.Key == key)
            {
                return slot.Value;
            }
        }
    }

    private void Rehash(int size)
    {
        var old = slots;
        var table = new Slot[size];
        int newShift = ShiftFor(size);
        foreach (var slot in old)
        {
            if (slot.Value is not null)
            {
                Insert(table, newShift, slot.Key, slot.Value);
            }
        }
        slots = table;
        shift = newShift;
    }

    private static void Insert(Slot[] table, int shift, char key, TValue value)
    {
        int mask = table.Length - 1;
        int i = Home(key, shift);
        while (table[i].Value is not null)
        {
            i = (i + 1) & mask;
        }
        table[i] = new Slot(key, value);
    }

    // Multiplicative hashing: ideographs and kana come in runs of neighbouring units, which a plain mask would pile
    // into neighbouring slots.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Home(char key, int shift) => (int)((key * 2654435769u) >> shift);

    private static int SlotsFor(int capacity) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(2, capacity * 2));

    private static int ShiftFor(int size) => 32 - BitOperations.Log2((uint)size);

    private readonly record struct Slot(char Key, TValue? Value);
}
