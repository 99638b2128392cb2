namespace Tessera.Lua.Modules.Tests;

/// <summary>Calls whose arguments the platform places by type: structs and unions by value, variadic callees,
/// arguments past the registers, and Lua functions handed to C as function pointers.</summary>
public sealed class FfiCallTests : IDisposable, IClassFixture<NativeTestLibrary>
{
    private readonly LuaFixture lua;

    public FfiCallTests(NativeTestLibrary lib)
    {
        lua = new LuaFixture(new NativeModuleOptions { FfiLibraryFolders = [lib.Folder] });
        lua.Eval($$"""
            ffi = require 'ffi'
            ffi.cdef [[
              struct pair { double a, b; };
              struct mixed { char c; int i; double d; };
              struct big { long v[5]; };
              struct small3 { char a, b, c; };
              struct fpair { float x, y; };
              union num { int i; float f; };
              union wide { double d; float f[2]; };
              struct pair make_pair(double a, double b);
              double pair_sum(struct pair p);
              struct mixed mixed_next(struct mixed m);
              struct big big_add(struct big b, long k);
              struct small3 small_rev(struct small3 s);
              struct fpair fpair_swap(struct fpair p);
              int num_bits(union num u);
              union num num_from_float(float f);
              double wide_half(union wide w);
              double after_ints(int a, int b, int c, int d, int e, struct mixed m, int f, int g);
              long sum12(long, long, long, long, long, long, long, long, long, long, long, long);
              double mix18(int, double, int, double, int, double, int, double, int, double,
                           int, double, int, double, int, double, double, double);
              long sum_ints(int n, ...);
              double sum_doubles(int n, ...);
              double sum_pairs(int n, ...);
              int apply(int (*f)(int), int x);
              double fold(double (*f)(double, double), const double *xs, int n);
              struct pair map_pair(struct pair (*f)(struct pair, int), struct pair p);
              float apply_float(float (*f)(float, char), float x);
              const char *apply_text(const char *(*f)(const char *), const char *s);
              void store_callback(int (*f)(int));
              int call_stored(int x);
              int snprintf(char *buf, size_t n, const char *fmt, ...);
              int printf(const char *fmt, ...);
              void qsort(void *base, size_t n, size_t size, int (*cmp)(const void *, const void *));
            ]]
            T = ffi.load('{{lib.Path}}')
            return true
            """);
    }

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("local p = T.make_pair(1.5, 2.25) return p.a .. ' ' .. p.b", "1.5 2.25")]
    [InlineData("return T.pair_sum(ffi.new('struct pair', 1.5, 2))", "3.5")]
    [InlineData("return T.pair_sum({1.5, 2})", "3.5")]
    [InlineData("return T.pair_sum({a = 4, b = 0.5})", "4.5")]
    [InlineData("local m = T.mixed_next({65, 21, 5}) return m.c .. ' ' .. m.i .. ' ' .. m.d", "66 42 2.5")]
    [InlineData("local b = T.big_add({{1, 2, 3, 4, 5}}, 10) return b.v[0] .. ' ' .. b.v[4] .. ' ' .. ffi.sizeof(b)", "11 15 40")]
    [InlineData("local s = T.small_rev({1, 2, 3}) return s.a .. s.b .. s.c", "321")]
    [InlineData("local p = T.fpair_swap({0.5, 4}) return p.x .. ' ' .. p.y", "4.0 0.5")]
    [InlineData("return T.num_bits(ffi.new('union num', {7}))", "7")]
    [InlineData("return T.num_from_float(1.5).f", "1.5")]
    [InlineData("local w = ffi.new('union wide') w.d = 9 return T.wide_half(w)", "4.5")]
    [InlineData("return T.after_ints(1, 1, 1, 1, 1, {1, 1, 1}, 1, 1)", "55.0")]
    [InlineData("return T.sum12(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1)", "78")]
    [InlineData("return T.mix18(1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1)", "171.0")]
    public void Structs_unions_and_long_argument_lists_arrive_where_the_callee_reads_them(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk));

    [Theory]
    [InlineData("return T.sum_ints(3, 1, 2, 3)", "14")]
    [InlineData("return T.sum_ints(10, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1)", "55")]
    [InlineData("return T.sum_ints(2, true, ffi.new('int8_t', -1))", "-1")]
    [InlineData("return T.sum_doubles(3, 0.5, 1.5, 2.5)", "11.0")]
    [InlineData("return T.sum_doubles(10, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0)", "55.0")]
    [InlineData("return T.sum_doubles(2, ffi.new('float', 0.5), 2.0)", "4.5")]
    [InlineData("return T.sum_pairs(2, ffi.new('struct pair', 5, 1), ffi.new('struct pair', 3, 2))", "5.0")]
    [InlineData("local b = ffi.new('char[64]') ffi.C.snprintf(b, 64, '%s|%d|%.1f|%c|%p', 'ab', 7, 2.5, 65, nil) return ffi.string(b)", "ab|7|2.5|A|(nil)")]
    public void Variadic_arguments_take_the_type_of_their_value(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk));

    // The variadic callee reads al for the count of vector registers; left unset, %g printed garbage now and then.
    [Fact]
    public void Variadic_double_formats_right_every_time()
    {
        Assert.Equal("1000", lua.Eval("""
            local b = ffi.new('char[64]')
            local right = 0
            for i = 1, 1000 do
              local x = 3.14 + i / 1000
              T.sum_ints(3, i, i, i) -- leaves other values in the registers between the calls
              ffi.C.snprintf(b, 64, '%g', x)
              if ffi.string(b) == string.format('%g', x) then right = right + 1 end
            end
            return right
            """));
    }

    [Theory]
    [InlineData("return T.apply(function(x) return x * 3 end, 14)", "42")]
    [InlineData("local xs = ffi.new('double[4]', {1, 2, 3, 4}) return T.fold(function(a, b) return a * 10 + b end, xs, 4)", "1234.0")]
    [InlineData("local p = T.map_pair(function(p, k) return {p.b * k, p.a} end, {1, 2}) return p.a .. ' ' .. p.b", "6.0 1.0")]
    [InlineData("return T.apply_float(function(f, c) return f + c end, 0.5)", "97.5")]
    [InlineData("return ffi.string(T.apply_text(function(s) return 'got ' .. ffi.string(s) end, 'x'))", "got x")]
    [InlineData("T.store_callback(function(x) return x + 1 end) return T.call_stored(41)", "42")]
    [InlineData("""
        local a = ffi.new('int[6]', {5, 3, 9, 1, 7, 2})
        ffi.C.qsort(a, 6, ffi.sizeof('int'), function(x, y)
          local p, q = ffi.cast('const int *', x)[0], ffi.cast('const int *', y)[0]
          return p < q and -1 or p > q and 1 or 0
        end)
        return table.concat({a[0], a[1], a[2], a[3], a[4], a[5]}, ',')
        """, "1,2,3,5,7,9")]
    public void Lua_functions_become_c_function_pointers(string chunk, string expected)
        => Assert.Equal(expected, lua.Eval(chunk));

    [Fact]
    public void An_explicit_callback_can_be_retargeted_and_freed()
    {
        Assert.Equal("11 20 true", lua.Eval("""
            local cb = ffi.cast('int (*)(int)', function(x) return x + 1 end)
            local first = T.apply(cb, 10)
            cb:set(function(x) return x * 2 end)
            local second = T.apply(cb, 10)
            cb:free()
            local ok = not pcall(cb, 1)
            return first .. ' ' .. second .. ' ' .. tostring(ok)
            """));
    }

    [Theory]
    [InlineData("T.apply(function(x) error('boom') end, 1)", "boom")]
    [InlineData("T.apply(function(x) return 'not a number' end, 1)", "cannot convert 'string' to 'int'")]
    [InlineData("local cb = ffi.cast('int (*)(int)', function(x) return x end) cb:free() cb:free()", "bad callback")]
    [InlineData("ffi.cast('int (*)(int, ...)', function() end)", "variadic")]
    [InlineData("ffi.cdef 'struct opaque;' ffi.cast('void (*)(struct opaque)', 1)(nil)", "incomplete")]
    [InlineData("T.pair_sum(3)", "cannot convert 'number' to 'struct pair'")]
    [InlineData("T.sum_ints(1, {})", "cannot pass a table as a variadic argument")]
    public void Callback_and_by_value_misuse_is_an_error_in_the_script(string chunk, string expected)
        => Assert.Contains(expected, lua.Error(chunk));

    [Fact]
    public void A_failed_callback_leaves_the_state_usable()
    {
        lua.Error("T.apply(function() error('first') end, 1)");
        Assert.Equal("8", lua.Eval("return T.apply(function(x) return x * 2 end, 4)"));
    }
}
