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
