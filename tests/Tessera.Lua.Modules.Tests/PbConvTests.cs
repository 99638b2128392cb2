/*
 * Checks the pb.conv functions, which turn Lua numbers into the raw integers of protobuf's 32-bit,
 * 64-bit, zigzag and floating-point types, and back. Cases feeds expressions and their expected
 * text to one theory, which evaluates each with pb and conv as locals. Its last rows send
 * converted values through pb.buffer and pb.slice, so the conversions must agree with the wire
 * code as well as with fixed numbers. A second theory checks the errors for unusable arguments.
 */
namespace Tessera.Lua.Modules.Tests;

public sealed class PbConvTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    // Each case is a Lua expression over conv and its expected tostring; "1.0" against "1" keeps float and integer apart.
    public static TheoryData<string, string> Cases() => new()
    {
        { "conv.encode_int32(-1)", "-1" },
        { "conv.encode_int32(0x80000000)", "-2147483648" },
        { "conv.encode_int32(0x1FFFFFFFF)", "-1" },
        { "conv.encode_int32(3.0)", "3" },
        { "conv.decode_int32(4294967295)", "-1" },
        { "conv.decode_int32('#ffffffff')", "-1" },
        { "conv.decode_int32('-12')", "-12" },
        { "conv.encode_uint32(-1)", "4294967295" },
        { "conv.decode_uint32(0x100000005)", "5" },
        { "conv.encode_sint32(0)", "0" },
        { "conv.encode_sint32(-1)", "1" },
        { "conv.encode_sint32(1)", "2" },
        { "conv.encode_sint32(2147483647)", "4294967294" },
        { "conv.encode_sint32(-2147483648)", "4294967295" },
        { "conv.decode_sint32(3)", "-2" },
        { "conv.decode_sint32(4294967295)", "-2147483648" },
        { "conv.decode_sint32(4294967294)", "2147483647" },
        { "conv.encode_sint64(-1)", "1" },
        { "conv.encode_sint64(math.maxinteger)", "-2" },
        { "conv.encode_sint64(math.mininteger)", "-1" },
        { "conv.decode_sint64(-1)", "-9223372036854775808" },
        { "conv.decode_sint64(-2)", "9223372036854775807" },
        { "conv.decode_sint64(5)", "-3" },
        { "conv.encode_float(1.0)", "1065353216" },
        { "conv.encode_float(-2.5)", "3223322624" },
        { "conv.encode_float(2)", "1073741824" },
        { "conv.decode_float(1065353216)", "1.0" },
        { "conv.decode_float(0x7F800000)", "inf" },
        { "conv.decode_float(0x3E800000)", "0.25" },
        { "conv.encode_double(1.0)", "4607182418800017408" },
        { "conv.encode_double(-0.0)", "-9223372036854775808" },
        { "conv.decode_double(4611686018427387904)", "2.0" },
        { "conv.decode_double(conv.encode_double(0.1))", "0.1" },
        // The converted values are the ones the wire readers and writers of the other pb modules agree with.
        { "pb.slice.new(pb.buffer.pack('v', conv.encode_sint32(-5))):unpack('j')", "-5" },
        { "pb.slice.new(pb.buffer.pack('d', conv.encode_float(0.75))):unpack('f')", "0.75" },
        { "conv.decode_sint64(pb.slice.new(pb.buffer.pack('J', -7)):unpack('v'))", "-7" },
    };

    /// <summary>
    /// 32-bit conversions keep the low 32 bits, so 0x1FFFFFFFF gives -1. Zigzag maps n to 2n, or to
    /// -2n-1 when n is negative: 1 becomes 2 and -1 becomes 1. Results above the signed 64-bit
    /// range show as negative Lua integers, so the largest integer encodes to -2. Floats are
    /// exchanged as bit patterns: 1.0 is 0x3F800000, or 1065353216.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Converts_like_the_wire_format(string expression, string expected)
        => Assert.Equal(expected, lua.Eval($"local pb = require 'pb' local conv = require 'pb.conv' return {expression}"));

    /// <summary>
    /// A float is refused only if it has a fraction: 3.0 passes above, 1.5 fails here. Strings must
    /// spell an integer. The chunk takes conv from the pb table, so the module has to be reachable
    /// that way as well as by require 'pb.conv'.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32(1.5)", "bad argument #1 to 'encode_int32' (number has no integer representation)")]
    [InlineData("conv.decode_sint64({})", "bad argument #1 to 'decode_sint64' (number expected, got table)")]
    [InlineData("conv.encode_uint32('ten')", "bad argument #1 to 'encode_uint32' (integer expected, got string 'ten')")]
    [InlineData("conv.encode_double(nil)", "bad argument #1 to 'encode_double' (number expected, got nil)")]
    public void Rejects_what_is_not_a_number(string expression, string message)
        => Assert.Contains(message, lua.Error($"local conv = require 'pb'.conv return {expression}"));
}
