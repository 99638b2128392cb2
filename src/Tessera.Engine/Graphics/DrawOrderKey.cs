namespace Tessera.Engine.Graphics;

/// <summary>Where a draw item goes in its pass, as two numbers compared in turn.</summary>
/// <remarks>
/// Opaque items come first in collection order; transparent ones follow by sorting layer, then sorting order, then
/// back to front (the larger distance first), then in collection order. The collection index ends both numbers, so no two keys are equal.
/// </remarks>
internal readonly struct DrawOrderKey : IComparable<DrawOrderKey>
{
    private readonly ulong high;
    private readonly ulong low;

    private DrawOrderKey(ulong high, ulong low)
    {
        this.high = high;
        this.low = low;
    }

    /// <summary>The index of the item in collection order.</summary>
    public int Sequence => (int)(uint)low;

    public static DrawOrderKey Of(in DrawItem item)
    {
        uint sequence = (uint)item.Sequence;
        // What a holder draws goes where the holder puts it, among the transparent items, even when it is opaque.
        if (!item.Material.Transparent && !item.FollowsPrevious)
        {
            return new DrawOrderKey(0, sequence);
        }
        // Bit 63: transparent; bits 32-62: the layer's place (never negative); bits 0-31: the sorting order, made unsigned.
        ulong high = 1UL << 63 | (ulong)(uint)item.SortingLayer << 32 | (uint)(item.SortingOrder ^ int.MinValue);
        return new DrawOrderKey(high, (ulong)~Ascending(item.Distance) << 32 | sequence);
    }

    public int CompareTo(DrawOrderKey other) => high != other.high ? high.CompareTo(other.high) : low.CompareTo(other.low);

    // Floats mapped to unsigned integers in the same order. Both zeros are one value, and NaN sorts below every number
    // (as float comparison puts it), so back to front draws it last.
    private static uint Ascending(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }
        uint bits = BitConverter.SingleToUInt32Bits(value == 0 ? 0f : value);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
