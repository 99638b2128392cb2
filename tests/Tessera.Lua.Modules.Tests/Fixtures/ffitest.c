/* A small library for the ffi tests: each function shows one way values cross the call. */
#include <errno.h>
#include <stdbool.h>
#include <stdint.h>
#include <string.h>

struct point { int x; int y; };

int add(int a, int b) { return a + b; }
double mix(int a, double b, float c, long d) { return a + b + c + d; }
float halve(float f) { return f / 2.0f; }
signed char negative_char(void) { return -5; }
unsigned short max_ushort(void) { return 65535; }
int64_t big(void) { return INT64_C(-9000000000000000000); }
uint32_t max_u32(void) { return UINT32_MAX; }
bool is_even(int v) { return v % 2 == 0; }
long sum8(long a, long b, long c, long d, long e, long f, long g, long h) { return a + b + c + d + e + f + g + h; }
double fsum8(double a, double b, double c, double d, double e, double f, double g, double h) { return a + b + c + d + e + f + g + h; }
int point_sum(const struct point *p) { return p->x + p->y; }
void scale_points(struct point *ps, int n, int k) { for (int i = 0; i < n; i++) { ps[i].x *= k; ps[i].y *= k; } }
const char *greet(const char *name) { static char buf[64]; strcpy(buf, "hi "); strncat(buf, name, 50); return buf; }
void *null_pointer(void) { return 0; }
int fail_with(int code) { errno = code; return -1; }
int counter = 41;

/* By value: each struct lands in registers or memory by a different rule. */
#include <stdarg.h>

struct pair { double a, b; };            /* two vector registers */
struct mixed { char c; int i; double d; }; /* one integer and one vector register */
struct big { long v[5]; };               /* memory */
struct small3 { char a, b, c; };         /* three bytes in one register */
struct fpair { float x, y; };            /* two floats in one vector register */
union num { int i; float f; };
union wide { double d; float f[2]; };

struct pair make_pair(double a, double b) { struct pair p = { a, b }; return p; }
double pair_sum(struct pair p) { return p.a + p.b; }
struct mixed mixed_next(struct mixed m) { m.c++; m.i *= 2; m.d /= 2; return m; }
struct big big_add(struct big b, long k) { for (int i = 0; i < 5; i++) b.v[i] += k; return b; }
struct small3 small_rev(struct small3 s) { struct small3 r = { s.c, s.b, s.a }; return r; }
struct fpair fpair_swap(struct fpair p) { struct fpair r = { p.y, p.x }; return r; }
int num_bits(union num u) { return u.i; }
union num num_from_float(float f) { union num u; u.f = f; return u; }
double wide_half(union wide w) { return w.d / 2; }
/* The struct no longer fits the integer registers left, so it and the last int go on the stack. */
double after_ints(int a, int b, int c, int d, int e, struct mixed m, int f, int g)
{
    return a + 2 * b + 3 * c + 4 * d + 5 * e + 6 * m.c + 7 * m.i + 8 * m.d + 9 * f + 10 * g;
}

/* Past the registers: weights tell any misplaced argument. */
long sum12(long a1, long a2, long a3, long a4, long a5, long a6, long a7, long a8, long a9, long a10, long a11, long a12)
{
    return a1 + 2 * a2 + 3 * a3 + 4 * a4 + 5 * a5 + 6 * a6 + 7 * a7 + 8 * a8 + 9 * a9 + 10 * a10 + 11 * a11 + 12 * a12;
}
double mix18(int i1, double d1, int i2, double d2, int i3, double d3, int i4, double d4, int i5, double d5,
             int i6, double d6, int i7, double d7, int i8, double d8, double d9, double d10)
{
    return i1 + 2 * d1 + 3 * i2 + 4 * d2 + 5 * i3 + 6 * d3 + 7 * i4 + 8 * d4 + 9 * i5 + 10 * d5 + 11 * i6 + 12 * d6
        + 13 * i7 + 14 * d7 + 15 * i8 + 16 * d8 + 17 * d9 + 18 * d10;
}

/* Variadic: the callee reads each argument by the type it expects. */
long sum_ints(int n, ...) { va_list ap; va_start(ap, n); long s = 0; for (int i = 0; i < n; i++) s += va_arg(ap, int) * (i + 1); va_end(ap); return s; }
double sum_doubles(int n, ...) { va_list ap; va_start(ap, n); double s = 0; for (int i = 0; i < n; i++) s += va_arg(ap, double) * (i + 1); va_end(ap); return s; }
double sum_pairs(int n, ...) { va_list ap; va_start(ap, n); double s = 0; for (int i = 0; i < n; i++) { struct pair p = va_arg(ap, struct pair); s += p.a - p.b; } va_end(ap); return s; }

/* Callbacks. */
int apply(int (*f)(int), int x) { return f(x); }
double fold(double (*f)(double, double), const double *xs, int n) { double acc = xs[0]; for (int i = 1; i < n; i++) acc = f(acc, xs[i]); return acc; }
struct pair map_pair(struct pair (*f)(struct pair, int), struct pair p) { return f(p, 3); }
float apply_float(float (*f)(float, char), float x) { return f(x, 'a'); }
const char *apply_text(const char *(*f)(const char *), const char *s) { return f(s); }
static int (*stored)(int);
void store_callback(int (*f)(int)) { stored = f; }
int call_stored(int x) { return stored ? stored(x) : -1; }
char banner[] = "hello";
int widen_u8(unsigned char b) { return b; }
long widen_s16_late(long a, long b, long c, long d, long e, long f, short s) { return a + b + c + d + e + f + s; }

/* Bit fields as the C compiler lays them out. */
struct flags { unsigned a : 3; signed b : 5; unsigned c : 30; unsigned char d : 2; int : 0; short e : 4; _Bool f : 1; };
int flags_size(void) { return sizeof(struct flags); }
struct flags make_flags(void) { struct flags f = { 5, -7, 123456, 3, -2, 1 }; return f; }
long flags_sum(const struct flags *f) { return f->a + f->b + f->c + f->d + f->e + f->f; }
