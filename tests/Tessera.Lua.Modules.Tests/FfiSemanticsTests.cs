namespace Tessera.Lua.Modules.Tests;

/// <summary>Declarations, initializers and conversions as scripts written for the ffi module rely on them. Each
/// expected value is what the module's manual says the script gives.</summary>
public sealed class FfiSemanticsTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public FfiSemanticsTests() => lua.Eval("ffi = require 'ffi' return true");

    public void Dispose() => lua.Dispose();

    [Theory]
    // declarations
    [InlineData("ffi.cdef 'int __stdcall sc_abs(int) __asm__(\"abs\"); int (__cdecl *sc_fp)(int);' return ffi.C.sc_abs(-4)", "4")]
    [InlineData("ffi.cdef 'size_t my_strlen(const char *) __asm__(\"strlen\");' return ffi.C.my_strlen('hello')", "5")]
    [InlineData("ffi.cdef 'int twice(int) __asm__(\"abs\");' ffi.cdef 'double twice(double) __asm__(\"fabs\");' return ffi.C.twice(-3)", "3")]
    [InlineData("return (pcall(ffi.typeof, 'double (&)[3]'))", "true")]
    [InlineData("ffi.cdef('typedef struct $ { int a; } $;', 'PS', 'PS') return ffi.new('PS', {7}).a", "7")]
    [InlineData("return ffi.sizeof(ffi.typeof('$[$]', ffi.typeof('int'), 4))", "16")]
    [InlineData("local pt = ffi.typeof('struct { int x; }') return ffi.new(ffi.typeof('$ *', pt)) == nil and 'nil' or 'pointer'", "pointer")]
    // initializers
    [InlineData("ffi.cdef 'struct S1 { int a; double b; };' local s = ffi.new('struct S1', 5) return s.a .. ' ' .. s.b", "5 0.0")]
    [InlineData("ffi.cdef 'struct S2 { int a, b, c; };' local s = ffi.new('struct S2', 1, 2) return s.a .. s.b .. s.c", "120")]
    [InlineData("ffi.cdef 'union U1 { int i; float f; };' return ffi.new('union U1', 5).i", "5")]
    [InlineData("local a = ffi.new('int[?]', 3, 5) return a[0] .. a[1] .. a[2]", "555")]
    [InlineData("local a = ffi.new('int[3]', 5, 6) return a[0] .. a[1] .. a[2]", "560")]
    [InlineData("ffi.cdef 'struct F1 { int n; int data[]; };' local f = ffi.new('struct F1', 3) f.data[2] = 7 return ffi.sizeof(f) .. ' ' .. f.data[2] .. ' ' .. ffi.sizeof('struct F1', 5)", "16 7 24")]
    [InlineData("ffi.cdef 'struct T1 { int n; char text[]; };' local t = ffi.new('struct T1', 4) ffi.copy(t.text, 'abc') return ffi.string(t.text)", "abc")]
    // conversions
    [InlineData("return ffi.string('abc')", "abc")]
    [InlineData("return ffi.string('abcdef', 3)", "abc")]
    [InlineData("ffi.cdef 'struct B1 { int v; };' return ffi.cast('const struct B1 *', ffi.new('struct B1', 4)).v", "4")]
    [InlineData("ffi.cdef 'struct R1 { int id; };' local closed = 0 local R = ffi.metatype('struct R1', { __close = function(r) closed = r.id end }) do local r <close> = R(9) end return closed", "9")]
    [InlineData("ffi.cdef 'struct V1 { int n; };' local V = ffi.metatype('struct V1', { __concat = function(a, b) return a.n .. '+' .. b.n end, __pow = function(a, b) return a.n ^ b end, __band = function(a, b) return a.n & b end }) return (V(1) .. V(2)) .. ' ' .. V(2) ^ 3 .. ' ' .. (V(6) & 3)", "1+2 8.0 2")]
    [InlineData("ffi.cdef 'struct G1 { int id; };' local n = 0 local G = ffi.metatype('struct G1', { __gc = function(g) n = n + g.id end }) do local a, b = G(2), G(3) end collectgarbage() collectgarbage() return n", "5")]
    public void Scripts_get_the_documented_result(string chunk, string expected) => Assert.Equal(expected, lua.Eval(chunk));

    [Theory]
    [InlineData("ffi.cdef 'struct B2 { int v; };' local p = ffi.cast('const struct B2 *', ffi.new('struct B2')) p.v = 1", "attempt to write to constant location")]
    [InlineData("ffi.string(ffi.new('int', 65))", "cannot convert 'int' to 'const char *'")]
    [InlineData("ffi.fill('immutable', 1)", "cannot convert 'string' to 'void *'")]
    [InlineData("return ffi.new('int[1]') .. 'x'", "attempt to concatenate 'int [1]' and 'string'")]
    [InlineData("ffi.cdef('typedef struct $ { int a; } $;', 'X')", "missing parameter for '$'")]
    [InlineData("ffi.typeof('int', 'extra')", "left over for '$'")]
    [InlineData("ffi.new('union U2 { int i; float f; }', 1, 2)", "too many initializers")]
    [InlineData("ffi.cdef 'struct F2 { int n; int data[]; };' ffi.new('struct F2')", "size of 'struct F2' expected")]
    public void Scripts_get_the_documented_error(string chunk, string expected) => Assert.Contains(expected, lua.Error(chunk));

    [Fact]
    public void The_manuals_compression_example_round_trips_through_zlib()
    {
        Assert.Equal("true true", lua.Eval("""
            ffi.cdef[[
            unsigned long compressBound(unsigned long sourceLen);
            int compress2(uint8_t *dest, unsigned long *destLen,
                          const uint8_t *source, unsigned long sourceLen, int level);
            int uncompress(uint8_t *dest, unsigned long *destLen,
                           const uint8_t *source, unsigned long sourceLen);
            ]]
            local zlib = ffi.load(ffi.os == "Windows" and "zlib1" or "z")

            local function compress(txt)
              local n = zlib.compressBound(#txt)
              local buf = ffi.new("uint8_t[?]", n)
              local buflen = ffi.new("unsigned long[1]", n)
              local res = zlib.compress2(buf, buflen, txt, #txt, 9)
              assert(res == 0)
              return ffi.string(buf, buflen[0])
            end

            local function uncompress(comp, n)
              local buf = ffi.new("uint8_t[?]", n)
              local buflen = ffi.new("unsigned long[1]", n)
              local res = zlib.uncompress(buf, buflen, comp, #comp)
              assert(res == 0)
              return ffi.string(buf, buflen[0])
            end

            local txt = string.rep("abcd", 1000)
            local c = compress(txt)
            local txt2 = uncompress(c, #txt)
            return tostring(#c < #txt) .. " " .. tostring(txt2 == txt)
            """));
    }

    [Fact]
    public void The_manuals_first_examples_call_printf_and_poll()
    {
        Assert.Equal("12 0", lua.Eval("""
            ffi.cdef[[
            int printf(const char *fmt, ...);
            struct pollfd;
            int poll(struct pollfd *fds, unsigned long nfds, int timeout);
            ]]
            local written = ffi.C.printf("Hello %s!", "world")
            local function sleep(s)
              return ffi.C.poll(nil, 0, s*1000)
            end
            return written .. " " .. sleep(0.001)
            """));
    }

    [Fact]
    public void The_manuals_point_metatype_example_gives_its_printed_values()
    {
        Assert.Equal("3.0 4.0 5.0 25.0 12.5", lua.Eval("""
            ffi.cdef[[
            typedef struct { double x, y; } point_t;
            ]]
            local point
            local mt = {
              __add = function(a, b) return point(a.x+b.x, a.y+b.y) end,
              __len = function(a) return math.sqrt(a.x*a.x + a.y*a.y) end,
              __index = {
                area = function(a) return a.x*a.x + a.y*a.y end,
              },
            }
            point = ffi.metatype("point_t", mt)

            local a = point(3, 4)
            local b = a + point(0.5, 8)
            return table.concat({a.x, a.y, #a, a:area(), #b}, " ")
            """));
    }

    [Fact]
    public void The_manuals_pixel_array_example_runs()
    {
        Assert.Equal("74 0", lua.Eval("""
            ffi.cdef[[
            typedef struct { uint8_t red, green, blue, alpha; } rgba_pixel;
            ]]
            local function image_ramp_green(n)
              local img = ffi.new("rgba_pixel[?]", n)
              local f = 255/(n-1)
              for i=0,n-1 do
                img[i].green = i*f
                img[i].alpha = 255
              end
              return img
            end
            local function image_to_grey(img, n)
              for i=0,n-1 do
                local y = 0.3*img[i].red + 0.59*img[i].green + 0.11*img[i].blue
                img[i].red = y; img[i].green = y; img[i].blue = y
              end
            end
            local N = 400*400
            local img = image_ramp_green(N)
            image_to_grey(img, N)
            return img[N // 2].red .. " " .. img[0].green
            """));
    }
}
