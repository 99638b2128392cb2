/* A struct passed by value in two vector registers, for the ffi benchmark. */
struct pair { double a, b; };

double pair_sum(struct pair p) { return p.a + p.b; }
