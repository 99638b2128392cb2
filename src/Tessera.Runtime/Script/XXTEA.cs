namespace Tessera.Runtime.Script;

/// <summary>
/// The Corrected Block TEA cipher of the script files, with the framing the enciphering tool uses: the plaintext
/// length travels in an extra last word, and a key shorter than 16 bytes is padded with zeros.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    /// <summary>Enciphers <paramref name="Data"/>; the result is 4 × (ceil(length / 4) + 1) bytes. Empty data comes back unchanged.</summary>
    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        if (Data.Length == 0)
        {
            return Data;
        }
        return ToByteArray(Encrypt(ToUInt32Array(Data, true), ToUInt32Array(Key, false)), false);
    }

    /// <summary>Deciphers what <see cref="Encrypt(byte[], byte[])"/> made. Empty data comes back unchanged.</summary>
    /// <exception cref="InvalidDataException">The data is not a ciphertext of this framing (its length is not a multiple of
    /// 4 or below 8 bytes), or its stored length is negative or larger than the bytes it holds (a wrong key or a damaged file).</exception>
    public static byte[] Decrypt(byte[] Data, byte[] Key)
    {
        if (Data.Length == 0)
        {
            return Data;
        }
        if (Data.Length % 4 != 0 || Data.Length < 8)
        {
            throw new InvalidDataException($"enciphered script of {Data.Length} bytes: a ciphertext is a multiple of 4 bytes and at least 8");
        }
        var words = Decrypt(ToUInt32Array(Data, false), ToUInt32Array(Key, false));
        int stored = unchecked((int)words[^1]);
        int capacity = (words.Length - 1) * 4;
        if (stored < 0 || stored > capacity)
        {
            throw new InvalidDataException($"enciphered script of {Data.Length} bytes claims {stored} bytes of text (at most {capacity}): wrong key or damaged file");
        }
        return ToByteArray(words, true);
    }

    /// <summary>Enciphers the words in place (and returns them); nothing happens below two words.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }
        k = FixKey(k);
        uint z = v[n], y, sum = 0, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (q-- > 0)
            {
                sum += Delta;
                e = (sum >> 2) & 3;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n] += Mx(sum, y, z, p, e, k);
            }
        }
        return v;
    }

    /// <summary>Deciphers the words in place (and returns them); nothing happens below two words.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1)
        {
            return v;
        }
        k = FixKey(k);
        uint z, y = v[0], sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            sum = (uint)(q * Delta);
            while (sum != 0)
            {
                e = (sum >> 2) & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }
                z = v[n];
                y = v[0] -= Mx(sum, y, z, p, e, k);
                sum -= Delta;
            }
        }
        return v;
    }

    /// <summary>Little-endian words of the bytes, the last one zero-filled; with <paramref name="IncludeLength"/> one more word holds the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        int n = (Data.Length + 3) / 4;
        var result = new uint[IncludeLength ? n + 1 : n];
        if (IncludeLength)
        {
            result[n] = (uint)Data.Length;
        }
        for (int i = 0; i < Data.Length; i++)
        {
            result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        }
        return result;
    }

    /// <summary>The bytes of the words; with <paramref name="IncludeLength"/> the last word is the byte count to keep.</summary>
    /// <exception cref="InvalidDataException">The stored count is negative or larger than the other words hold.</exception>
    public static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        long n = (long)Data.Length << 2;
        if (IncludeLength)
        {
            if (Data.Length == 0)
            {
                throw new InvalidDataException("no length word");
            }
            long m = unchecked((int)Data[^1]);
            if (m < 0 || m > n - 4)
            {
                throw new InvalidDataException($"stored length {m} is outside 0..{n - 4}");
            }
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        }
        return result;
    }

    private static uint[] FixKey(uint[] k)
    {
        if (k.Length >= 4)
        {
            return k;
        }
        var fixedKey = new uint[4];
        k.CopyTo(fixedKey, 0);
        return fixedKey;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));
}
