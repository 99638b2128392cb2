namespace Tessera.GameServer;

/// <summary>The payloads of a burst: a pure function of seed, sequence number and largest size, so a receiver can check each one.</summary>
public static class BurstPayload
{
    public const int MaxCount = 1_000_000;
    public const int MaxSize = 65_536;

    /// <summary>Payload <paramref name="seq"/> of a burst: 0 to <paramref name="maxSize"/> bytes, mostly small with a few large.</summary>
    public static byte[] Make(int seed, int seq, int maxSize)
    {
        ulong state = Mix((ulong)(uint)seed << 32 | (uint)seq);
        // Three in four payloads are at most a sixteenth of the largest size, so a burst mixes small and large bodies.
        int limit = (state & 3) == 0 ? maxSize : maxSize / 16;
        int length = limit <= 0 ? 0 : (int)((state >> 8) % (ulong)(limit + 1));
        var payload = new byte[length];
        for (int i = 0; i < length; i++)
        {
            if ((i & 7) == 0)
            {
                state = Mix(state);
            }
            payload[i] = (byte)(state >> ((i & 7) * 8));
        }
        return payload;
    }

    // splitmix64's finaliser: cheap and well spread.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
