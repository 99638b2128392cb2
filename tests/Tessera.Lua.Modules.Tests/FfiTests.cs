using System.Diagnostics;

namespace Tessera.Lua.Modules.Tests;

/// <summary>Builds the native test library once with the machine's C compiler.</summary>
public sealed class NativeTestLibrary : IDisposable
{
    public NativeTestLibrary()
    {
        Folder = Directory.CreateTempSubdirectory("tessera-ffi-").FullName;
        Path = System.IO.Path.Combine(Folder, "libffitest.so");
        var cc = Process.Start(new ProcessStartInfo("cc", ["-shared", "-fPIC", "-O1", "-o", Path,
            System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "ffitest.c")]) { RedirectStandardError = true })!;
        string errors = cc.StandardError.ReadToEnd();
        cc.WaitForExit();
        if (cc.ExitCode != 0)
        {
            throw new InvalidOperationException("cc failed: " + errors);
        }
    }

    public string Folder { get; }

    public string Path { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class FfiTests : IDisposable, IClassFixture<NativeTestLibrary>
{
    private readonly LuaFixture lua;
    private readonly NativeTestLibrary lib;

    public FfiTests(NativeTestLibrary lib)
    {
        this.lib = lib;
        lua = new LuaFixture(new NativeModuleOptions { FfiLibraryFolders = [lib.Folder] });
        lua.Eval($$"""
            ffi = require 'ffi'
            ffi.cdef [[
              struct point { int x; int y; };
              typedef struct point point_t;
              int add(int a, int b);
              double mix(int a, double b, float c, long d);
              float halve(float f);
              signed char negative_char(void);
              unsigned short max_ushort(void);
              int64_t big(void);
              uint32_t max_u32(void);
              bool is_even(int v);
              long sum8(long, long, long, long, long, long, long, long);
              double fsum8(double, double, double, double, double, double, double, double);
              int point_sum(const struct point *p);
              void scale_points(point_t *ps, int n, int k);
              const char *greet(const char *name);
              void *null_pointer(void);
              int fail_with(int code);
              extern int counter;
              extern char banner[];
              int widen_u8(unsigned char b);
              long widen_s16_late(long, long, long, long, long, long, short);
              size_t strlen(const char *s);
              int snprintf(char *buf, size_t n, const char *fmt, ...);
              int abs(int);
              int getpid(void);
            ]]
            T = ffi.load('{{lib.Path}}')
            return true
            """);
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("return T.add(2, 40)", "42")]
    [InlineData("return T.add(2147483647, 1)", "-2147483648")]
    [InlineData("return T.mix(1, 0.5, 0.25, 10)", "11.75")]
    [InlineData("return T.halve(3)", "1.5")]
    [InlineData("return T.negative_char()", "-5")]
    [InlineData("return T.max_ushort()", "65535")]
    [InlineData("return T.big()", "-9000000000000000000")]
    [InlineData("return T.max_u32()", "4294967295")]
    [InlineData("return tostring(T.is_even(4)) .. tostring(T.is_even(3))", "truefalse")]
    [InlineData("return T.sum8(1, 2, 3, 4, 5, 6, 7, 8)", "36")]
    [InlineData("return T.fsum8(0.5, 1, 1, 1, 1, 1, 1, 1.5)", "8.0")]
    [InlineData("return ffi.string(T.greet('bob'))", "hi bob")]
    [InlineData("return tostring(T.null_pointer())", "nil")]
    [InlineData("local old = T.counter T.counter = old + 1 return T.counter - old", "1")]
    [InlineData("return ffi.C.strlen('hello')", "5")]
    [InlineData("return ffi.string(T.banner)", "hello")]
    [InlineData("return T.widen_u8(300)", "44")]
    [InlineData("return T.widen_s16_late(0, 0, 0, 0, 0, 0, 70000)", "4464")]
    [InlineData("return ffi.C.abs(-3)", "3")]
    [InlineData("ffi.cdef 'enum level { LOW = 2, HIGH = LOW << 3 };' return ffi.C.HIGH", "16")]
    [InlineData("local b = ffi.new('char[32]') local n = ffi.C.snprintf(b, 32, '%d-%s-%.2f', 7, 'x', 0.5) return n .. ' ' .. ffi.string(b)", "8 7-x-0.50")]
    public void Calls_pass_and_return_each_kind_of_value(string chunk, string expected) => Assert.Equal(expected, lua.Eval(chunk));

    // The same pointer argument through a direct call (strlen) and through libffi (snprintf's format, a variadic call):
    // the two paths must read it alike and refuse it with the same text.
    [Theory]
    [InlineData("'ab\\0cd'", "2", "2 ab")]
    [InlineData("''", "0", "0 ")]
    [InlineData("ffi.new('char[8]', 'xyz')", "3", "3 xyz")]
    [InlineData("ffi.cast('const char *', ffi.new('char[4]', 'q'))", "1", "1 q")]
    public void A_string_argument_reads_alike_through_both_call_paths(string arg, string direct, string viaLibffi)
    {
        Assert.Equal(direct, lua.Eval($"return ffi.C.strlen({arg})"));
        Assert.Equal(viaLibffi, lua.Eval($"local b = ffi.new('char[32]') local n = ffi.C.snprintf(b, 32, {arg}) return n .. ' ' .. ffi.string(b)"));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("true")]
    [InlineData("{}")]
    [InlineData("ffi.new('int', 1)")]
    public void A_wrong_pointer_argument_fails_alike_through_both_call_paths(string arg)
    {
        string direct = lua.Error($"ffi.C.strlen({arg})");
        string viaLibffi = lua.Error($"ffi.C.snprintf(ffi.new('char[8]'), 8, {arg})");
        Assert.Contains("cannot convert", direct);
        Assert.Equal(direct.Replace("#1", "#3", StringComparison.Ordinal), viaLibffi);
    }

    [Fact]
    public void Getpid_through_libc_matches_the_process()
        => Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), lua.Eval("return ffi.C.getpid()"));

    // The script's errno is the callee's on entry, and what the callee leaves is the script's after, on the direct
    // path (integer registers only) and through libffi alike.
    [Theory]
    [InlineData("ffi.errno(7) T.add(1, 2) return ffi.errno()", "7")]
    [InlineData("ffi.errno(7) T.mix(1, 0.5, 0.25, 10) return ffi.errno()", "7")]
    [InlineData("ffi.errno(0) ffi.C.strtod('1e999', nil) return ffi.errno()", "34")]
    [InlineData("ffi.errno(9) T.fail_with(34) ffi.C.strtod('1', nil) return ffi.errno()", "34")]
    public void Errno_passes_through_both_call_paths(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval("ffi.cdef 'double strtod(const char *, char **);' " + chunk));

    [Fact]
    public void Errno_is_read_after_the_call_and_can_be_set()
        => Assert.Equal("-1 34 34 0", lua.Eval("local r = T.fail_with(34) local e = ffi.errno(0) return r .. ' ' .. e .. ' ' .. e .. ' ' .. ffi.errno()"));

    [Fact]
    public void Structs_and_arrays_are_passed_by_address_and_changed_in_place()
    {
        Assert.Equal("7 3,6|9,12|15,18 5", lua.Eval("""
            local p = ffi.new('struct point', 3, 4)
            local ps = ffi.new('point_t[?]', 3, {{1, 2}, {3, 4}, {5, 6}})
            T.scale_points(ps, 3, 3)
            local q = ffi.new('point_t', {x = 2, y = 3})
            return T.point_sum(p) .. ' ' .. ps[0].x .. ',' .. ps[0].y .. '|' .. ps[1].x .. ',' .. ps[1].y .. '|' .. ps[2].x .. ',' .. ps[2].y .. ' ' .. T.point_sum(q)
            """));
    }

    [Theory]
    [InlineData("int8_t", 1, 1)]
    [InlineData("uint16_t", 2, 2)]
    [InlineData("int32_t", 4, 4)]
    [InlineData("uint64_t", 8, 8)]
    [InlineData("size_t", 8, 8)]
    [InlineData("double", 8, 8)]
    [InlineData("char *", 8, 8)]
    [InlineData("struct padded", 24, 8)]
    [InlineData("union mixed", 8, 8)]
    [InlineData("struct with_array", 16, 4)]
    [InlineData("enum colour", 4, 4)]
    [InlineData("int[10]", 40, 4)]
    public void Sizes_and_alignments_follow_the_platform(string type, int size, int align)
    {
        lua.Eval("""
            if not ffi.typeof_done then
              ffi.cdef [[
                struct padded { char c; double d; short s; };
                union mixed { char c[5]; int64_t i; };
                struct with_array { short a[3]; int b; int pad; };
                enum colour { RED, GREEN = 5, BLUE };
              ]]
              ffi.typeof_done = true
            end
            return true
            """);
        Assert.Equal($"{size} {align}", lua.Eval($"return ffi.sizeof('{type}') .. ' ' .. ffi.alignof('{type}')"));
    }

    [Fact]
    public void Offsets_enums_and_variable_arrays()
    {
        Assert.Equal("0 8 16 nil 5 6 48 nil", lua.Eval("""
            ffi.cdef [[ struct layout { char c; double d; short s; }; enum shade { DARK, LIGHT = 5, BRIGHT }; ]]
            local v = ffi.new('enum shade', 'BRIGHT')
            return table.concat({ ffi.offsetof('struct layout', 'c'), ffi.offsetof('struct layout', 'd'), ffi.offsetof('struct layout', 's'),
              tostring(ffi.offsetof('struct layout', 'nope')), ffi.cast('int', ffi.new('enum shade', 'LIGHT')),
              ffi.cast('int', ffi.new('enum shade', 'BRIGHT')) , ffi.sizeof('int[?]', 12), tostring(ffi.sizeof('int[?]')) }, ' ')
            """));
    }

    [Fact]
    public void Pointer_arithmetic_and_comparison()
    {
        Assert.Equal("30 40 2 true true false 10", lua.Eval("""
            local a = ffi.new('int[4]', {10, 20, 30, 40})
            local p = a + 2
            local q = p + 1
            local back = q - 3
            return table.concat({ p[0], q[0], q - (a + 1), tostring(p < q), tostring(p == a + 2), tostring(p == q), back[0] }, ' ')
            """));
    }

    // Two whole operands take the 64-bit integer path; any float among them takes the double one.
    [Theory]
    [InlineData("return ffi.new('int64_t', 7) / 2", "3")]
    [InlineData("return ffi.new('int64_t', 7) % 4", "3")]
    [InlineData("return 5 - ffi.new('int32_t', 7)", "-2")]
    [InlineData("return ffi.new('int64_t', 7) / 2.5", "2.8")]
    [InlineData("return ffi.new('double', 7) * 2", "14.0")]
    [InlineData("return ffi.new('double', -7) % 3", "2.0")]
    [InlineData("return tostring(ffi.new('int64_t', 3) < 4)", "true")]
    [InlineData("return tostring(ffi.new('double', 0.5) < ffi.new('int64_t', 1))", "true")]
    [InlineData("return tostring(ffi.new('int64_t', 2) <= 1.5)", "false")]
    [InlineData("return tostring(ffi.new('int32_t', 4) == ffi.new('int64_t', 4))", "true")]
    public void Scalar_cdata_arithmetic_and_comparison_pick_the_integer_or_float_path(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk));

    [Theory]
    [InlineData("return ffi.new('int64_t', 1) / 0", "attempt to perform 'n//0'")]
    [InlineData("return ffi.new('int64_t', 1) + {}", "attempt to perform arithmetic on 'int64_t' and 'table'")]
    [InlineData("return {} * ffi.new('int', 1)", "attempt to perform arithmetic on 'table' and 'int'")]
    [InlineData("return ffi.new('struct point') < 1", "attempt to compare 'struct point' with 'number'")]
    public void Scalar_cdata_operators_name_both_operands_when_refused(string chunk, string expected)
        => Assert.Contains(expected, lua.Error(chunk));

    [Fact]
    public void Memory_helpers_copy_fill_and_read_strings_within_bounds()
    {
        Assert.Equal("hello|hel|xxxxx|abcde", lua.Eval("""
            local b = ffi.new('char[8]')
            ffi.copy(b, 'hello')
            local s1 = ffi.string(b)
            local s2 = ffi.string(b, 3)
            ffi.fill(b, 5, string.byte('x'))
            local s3 = ffi.string(b)
            local full = ffi.new('char[5]', 'abcde')    -- no terminator: reading stops at the array's end
            return s1 .. '|' .. s2 .. '|' .. s3 .. '|' .. ffi.string(full)
            """));
    }

    [Theory]
    [InlineData("local a = ffi.new('int[3]') return a[3]", "out of range")]
    [InlineData("local a = ffi.new('int[3]') a[-1] = 1", "out of range")]
    [InlineData("local b = ffi.new('char[4]') ffi.copy(b, 'too long')", "exceeds the 4 bytes")]
    [InlineData("local b = ffi.new('char[4]') ffi.fill(b, 5)", "exceeds the 4 bytes")]
    [InlineData("local b = ffi.new('char[4]') ffi.string(b, 10)", "outside the 4 bytes")]
    [InlineData("local p = ffi.new('struct point') return p.z", "'struct point' has no member named 'z'")]
    [InlineData("ffi.new('struct point', 1, 2, 3)", "too many initializers")]
    [InlineData("T.add(1)", "wrong number of arguments")]
    [InlineData("T.add('x', 1)", "cannot convert 'string' to 'int'")]
    [InlineData("ffi.C.not_declared()", "missing declaration for symbol 'not_declared'")]
    [InlineData("ffi.cdef 'int no_such_function_here(void);' ffi.C.no_such_function_here()", "undefined symbol: no_such_function_here")]
    [InlineData("ffi.string(nil)", "bad argument #1 to 'string'")]
    [InlineData("ffi.load('/tmp/../etc/libsomething.so')", "outside the folders")]
    [InlineData("ffi.load('no_such_library_xyz')", "cannot load module 'no_such_library_xyz'")]
    [InlineData("ffi.metatype('int', {})", "not a struct or union")]
    [InlineData("ffi.C.snprintf('immutable', 4, 'x')", "cannot convert 'string' to 'char *'")]
    [InlineData("ffi.new('char[?]', 300 * 1024 * 1024)", "more than the 268435456")]
    public void Misuse_is_refused_with_a_clear_error(string chunk, string expected)
        => Assert.Contains(expected, lua.Error(chunk));

    [Theory]
    [InlineData("int foo(int x", "')' expected at line 1 column 14")]
    [InlineData("int a;\nstruct s { float x : 3; };", "bit field 'x' must have an integer type, not 'float' at line 2")]
    [InlineData("struct s2 { int x : 33; };", "invalid width 33 for bit field 'x'")]
    [InlineData("unknown_t f(void);", "unknown type 'unknown_t'")]
    [InlineData("struct point { int z; };", "attempt to redefine 'struct point'")]
    [InlineData("int arr[-1];", "invalid array size")]
    [InlineData("long double x;", "long double is not supported")]
    public void Declarations_the_parser_does_not_take_name_the_place(string decl, string expected)
    {
        string message = lua.Error($"ffi.cdef [[{decl}]]");
        Assert.Contains(expected, message);
        Assert.Contains("in declaration '", message);
    }

    [Fact]
    public void Casts_typeof_and_istype()
    {
        Assert.Equal("44 -1 4294967295 true false true 3 cdata<int *>", lua.Eval("""
            local p = ffi.new('int[2]', 5, 6)
            local ip = ffi.cast('int *', p)
            local addr = ffi.cast('uintptr_t', ip)
            local same = ffi.cast('int *', addr)
            local point_t = ffi.typeof('struct point')
            local pt = point_t(1, 2)
            return table.concat({ ffi.cast('uint8_t', 300), ffi.cast('int32_t', 4294967295), ffi.cast('uint32_t', -1),
              tostring(ffi.istype('struct point', pt)), tostring(ffi.istype('int *', pt)), tostring(same[1] == 6),
              ffi.cast('int', 3.9), tostring(ip):match('^cdata<int %*>') }, ' ')
            """));
    }

    [Fact]
    public void Metatypes_add_methods_and_operators()
    {
        Assert.Equal("5.0 (4,6) vec(1,2) 25.0", lua.Eval("""
            ffi.cdef 'struct vec { double x, y; };'
            local vec
            vec = ffi.metatype('struct vec', {
              __index = { len2 = function(v) return v.x * v.x + v.y * v.y end },
              __add = function(a, b) return vec(a.x + b.x, a.y + b.y) end,
              __tostring = function(v) return ('vec(%g,%g)'):format(v.x, v.y) end,
            })
            local a, b = vec(1, 2), vec(3, 4)
            local c = a + b
            return table.concat({ a:len2(), ('(%g,%g)'):format(c.x, c.y), tostring(a), b:len2() }, ' ')
            """));
    }

    [Fact]
    public void Gc_finalizers_run_when_the_object_is_collected()
    {
        Assert.Equal("1 0", lua.Eval("""
            local freed = 0
            do
              local x = ffi.gc(ffi.new('int[1]'), function() freed = freed + 1 end)
              local y = ffi.gc(ffi.gc(ffi.new('int[1]'), function() freed = freed + 100 end), nil)
            end
            collectgarbage() collectgarbage()
            local before = freed
            collectgarbage()
            return before .. ' ' .. (freed - before)
            """));
    }

    [Fact]
    public void Nested_struct_fields_are_references_that_keep_the_owner_alive()
    {
        Assert.Equal("9 9", lua.Eval("""
            ffi.cdef 'struct box { int id; struct point corner; int tags[2]; };'
            local inner
            do
              local b = ffi.new('struct box')
              inner = b.corner
              inner.x = 9
              b.tags[1] = 9
              inner = { corner = b.corner, tags = b.tags }
            end
            collectgarbage() collectgarbage()
            return inner.corner.x .. ' ' .. inner.tags[1]
            """));
    }

    [Fact]
    public void Platform_fields_describe_this_machine()
        => Assert.Equal($"Linux {(System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "arm64" : "x64")} true", lua.Eval("return ffi.os .. ' ' .. ffi.arch .. ' ' .. tostring(ffi.abi('64bit'))"));

    [Fact]
    public void Bit_fields_are_laid_out_read_and_written_as_the_c_compiler_does()
    {
        Assert.Equal("true 5 -7 123456 3 -2 true 123456 | 4 0 30 | 9 22 | 0 -1 0 3 7 true", lua.Eval("""
            ffi.cdef [[
              struct flags { unsigned a : 3; signed b : 5; unsigned c : 30; unsigned char d : 2; int : 0; short e : 4; _Bool f : 1; };
              int flags_size(void);
              struct flags make_flags(void);
              long flags_sum(const struct flags *f);
            ]]
            local f = T.make_flags()
            local read = table.concat({ tostring(ffi.sizeof('struct flags') == T.flags_size()), f.a, f.b, f.c, f.d, f.e, tostring(f.f), T.flags_sum(f) }, ' ')
            local layout = table.concat({ ffi.offsetof('struct flags', 'c') }, ' ')
            f.b = 9 f.c = 22
            local written = f.b .. ' ' .. f.c
            local g = ffi.new('struct flags', { 8, 31, 0, 7, 7, false })
            local wrapped = table.concat({ g.a, g.b, g.c, g.d, g.e, tostring(g.f == false) }, ' ')
            return read .. ' | ' .. layout .. ' | ' .. written .. ' | ' .. wrapped
            """));
    }
}
