using Tessera.Runtime.Script;

namespace Tessera.Runtime.Tests.Script;

public sealed class XXTEATests
{
    private static readonly byte[] Key = "Tessera.10"u8.ToArray();

    [Fact]
    public void Decrypt_undoes_encrypt_for_random_data_and_keys()
    {
        var random = new Random(20261223);
        for (int round = 0; round < 500; round++)
        {
            var data = new byte[random.Next(0, 300)];
            random.NextBytes(data);
            var key = new byte[random.Next(0, 24)];
            random.NextBytes(key);
            var cipher = XXTEA.Encrypt(data, key);
            Assert.Equal(data.Length == 0 ? 0 : 4 * ((data.Length + 3) / 4 + 1), cipher.Length);
            Assert.Equal(data, XXTEA.Decrypt(cipher, key));
        }
    }

    [Fact]
    public void One_byte_becomes_one_data_word_and_one_length_word()
    {
        var cipher = XXTEA.Encrypt([0x41], Key);
        Assert.Equal(8, cipher.Length);
        Assert.NotEqual(new byte[] { 0x41, 0, 0, 0, 1, 0, 0, 0 }, cipher);
        Assert.Equal(new byte[] { 0x41 }, XXTEA.Decrypt(cipher, Key));
    }

    [Fact]
    public void Empty_data_passes_both_ways_unchanged()
    {
        Assert.Empty(XXTEA.Encrypt([], Key));
        Assert.Empty(XXTEA.Decrypt([], Key));
    }

    [Fact]
    public void The_key_is_padded_with_zeros_and_only_its_first_16_bytes_count()
    {
        var data = "local x = 1"u8.ToArray();
        Assert.Equal(XXTEA.Encrypt(data, Key), XXTEA.Encrypt(data, [.. Key, 0, 0, 0, 0, 0, 0]));
        var sixteen = "0123456789abcdef"u8.ToArray();
        Assert.Equal(XXTEA.Encrypt(data, sixteen), XXTEA.Encrypt(data, [.. sixteen, 1, 2, 3]));
        Assert.NotEqual(XXTEA.Encrypt(data, Key), XXTEA.Encrypt(data, "Tessera.11"u8.ToArray()));
    }

    [Fact]
    public void Words_and_bytes_convert_little_endian()
    {
        Assert.Equal(new uint[] { 0x04030201, 0x05, 5 }, XXTEA.ToUInt32Array([1, 2, 3, 4, 5], true));
        Assert.Equal(new uint[] { 0x04030201 }, XXTEA.ToUInt32Array([1, 2, 3, 4], false));
        Assert.Equal(new byte[] { 1, 2, 3 }, XXTEA.ToByteArray([0x04030201, 3], true));
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "not a multiple of 4", new byte[13] },
            { "shorter than 8 bytes", new byte[4] },
        };
        // Ciphertexts whose deciphered length word is negative, or larger than the words before it hold.
        data.Add("negative stored length", XXTEA.ToByteArray(XXTEA.Encrypt(new uint[] { 1, 2, 0xFFFFFFF0 }, XXTEA.ToUInt32Array(Key, false)), false));
        data.Add("stored length too large", XXTEA.ToByteArray(XXTEA.Encrypt(new uint[] { 1, 2, 9 }, XXTEA.ToUInt32Array(Key, false)), false));
        data.Add("wrong key", XXTEA.Encrypt(new byte[40], "other-key!"u8.ToArray()));
        return data;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_ciphertext_is_an_error_not_an_out_of_range_read(string why, byte[] cipher)
    {
        var ex = Assert.Throws<InvalidDataException>(() => XXTEA.Decrypt(cipher, Key));
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }
}
