/*
 * The common case of pb.decode in one native call: reads the message bytes and builds the Lua tables, without a
 * managed transition for every key, value and set.
 *
 * It only ever answers "done" or "not for me". Whenever it meets something it does not handle (a group, a field whose
 * type is not resolved yet) or
 * anything wrong with the bytes, it puts the stack back and answers 0, and the managed decoder decodes the whole
 * message again from the start: that one reports every error and handles every rare case, so both paths give the same
 * tables and the same errors. What it builds must match the managed decoder exactly: same table sizes, same values,
 * and the same keys set in the same order (so even the order pairs() walks a table in is the same).
 *
 * The layout of each type is an int array made by the managed side (see PbFastDecode.cs for the record format). The
 * Lua entry points are handed over at start-up, so the library has no link-time tie to a Lua build. It is called with
 * the GC transition kept: table creation and string pushes may step the collector, whose finalizers can enter .NET.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdio.h>
#include <string.h>

typedef long long lua_int;

static int (*pb_gettop)(void *L);
static void (*pb_settop)(void *L, int idx);
static int (*pb_checkstack)(void *L, int n);
static int (*pb_rawgeti)(void *L, int idx, lua_int n);
static void (*pb_rawseti)(void *L, int idx, lua_int n);
static void (*pb_rawset)(void *L, int idx);
static void (*pb_createtable)(void *L, int narr, int nrec);
static void (*pb_pushinteger)(void *L, lua_int n);
static void (*pb_pushnumber)(void *L, double n);
static void (*pb_pushboolean)(void *L, int b);
static const char *(*pb_pushlstring)(void *L, const char *s, size_t len);
static void (*pb_pushvalue)(void *L, int idx);
static void (*pb_copy)(void *L, int from, int to);
static int (*pb_rawget)(void *L, int idx);

void tessera_pb_init(void **f)
{
    pb_gettop = (int (*)(void *))f[0];
    pb_settop = (void (*)(void *, int))f[1];
    pb_checkstack = (int (*)(void *, int))f[2];
    pb_rawgeti = (int (*)(void *, int, lua_int))f[3];
    pb_rawseti = (void (*)(void *, int, lua_int))f[4];
    pb_rawset = (void (*)(void *, int))f[5];
    pb_createtable = (void (*)(void *, int, int))f[6];
    pb_pushinteger = (void (*)(void *, lua_int))f[7];
    pb_pushnumber = (void (*)(void *, double))f[8];
    pb_pushboolean = (void (*)(void *, int))f[9];
    pb_pushlstring = (const char *(*)(void *, const char *, size_t))f[10];
    pb_pushvalue = (void (*)(void *, int))f[11];
    pb_copy = (void (*)(void *, int, int))f[12];
    pb_rawget = (int (*)(void *, int))f[13];
}

/* Type record: header ints, then the dense number table, then (number, field offset) pairs for large numbers, then
 * one field record per field in field-index order. Offsets are from the start of the layout. */
enum
{
    T_NFIELDS = 0, T_FLAGS = 1, T_SLOT = 2, T_DENSE = 3, T_LARGE = 4, T_NREPEATED = 5, T_FIELDS = 6, T_HEADER = 7
};
/* TF_UNREADY: the default values are not known (an enum type not looked up yet, a default that does not parse). */
enum { TF_PROTO3 = 1, TF_UNREADY = 2, TF_CUSTOM_DEFAULTS = 4 };

/* Field record. */
enum { F_NUMBER = 0, F_INDEX = 1, F_KIND = 2, F_WIRE = 3, F_FLAGS = 4, F_SUB = 5, F_SIZE = 6 };
enum { FF_REPEATED = 1, FF_PACKABLE = 2, FF_BAIL = 4, FF_DEFAULTED = 8, FF_ONEOF = 16, FF_MAP = 32, FF_UNSIGNED = 64 };

/* Field kinds, as the descriptor numbers them. */
enum
{
    K_DOUBLE = 1, K_FLOAT = 2, K_INT64 = 3, K_UINT64 = 4, K_INT32 = 5, K_FIXED64 = 6, K_FIXED32 = 7, K_BOOL = 8,
    K_STRING = 9, K_GROUP = 10, K_MESSAGE = 11, K_BYTES = 12, K_UINT32 = 13, K_ENUM = 14, K_SFIXED32 = 15,
    K_SFIXED64 = 16, K_SINT32 = 17, K_SINT64 = 18
};

/* Call flags. */
enum { CF_ENUM_AS_NAME = 1, CF_INT64_NUMBER = 2, CF_USE_DEFAULTS = 4, CF_NO_DEFAULTS = 8, CF_INT64_HEX = 16 };

#define MAX_DEPTH 100
#define MAX_FIELDS 256

struct pb_ctx
{
    void *L;
    const int *layout;
    const unsigned char *data;
    int base; /* slot before the per-type tables: type t's keys at base + 4t + 1, fills + 2, enum names + 3, oneofs + 4 */
    int flags;
};

static int read_varint(const unsigned char *d, size_t *pos, size_t end, uint64_t *out)
{
    size_t p = *pos;
    if (p < end && d[p] < 0x80)
    {
        *out = d[p];
        *pos = p + 1;
        return 1;
    }
    uint64_t v = 0;
    for (int shift = 0; shift < 64; shift += 7)
    {
        if (p >= end)
        {
            return 0;
        }
        unsigned char b = d[p++];
        v |= (uint64_t)(b & 0x7F) << shift;
        if (b < 0x80)
        {
            *out = v;
            *pos = p;
            return 1;
        }
    }
    return 0;
}

static int read_length(const unsigned char *d, size_t *pos, size_t end, size_t *len)
{
    uint64_t v;
    if (!read_varint(d, pos, end, &v) || v > (uint64_t)(end - *pos))
    {
        return 0;
    }
    *len = (size_t)v;
    return 1;
}

static uint32_t le32(const unsigned char *p)
{
    return (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}

static uint64_t le64(const unsigned char *p)
{
    return (uint64_t)le32(p) | (uint64_t)le32(p + 4) << 32;
}

/* The look ahead that sizes a list (the managed CountElements, step for step): it never fails, only stops. */
static int peek_varint(const unsigned char *d, size_t *p, size_t end, uint64_t *value)
{
    uint64_t v = 0;
    for (int shift = 0; shift < 64 && *p < end; shift += 7)
    {
        unsigned char b = d[(*p)++];
        v |= (uint64_t)(b & 0x7F) << shift;
        if (b < 0x80)
        {
            *value = v;
            return 1;
        }
    }
    *value = v;
    return 0;
}

static int skip_peek(const unsigned char *d, size_t *p, size_t end, int wire)
{
    uint64_t len;
    switch (wire)
    {
        case 0: return peek_varint(d, p, end, &len);
        case 1: *p += 8; return *p <= end;
        case 5: *p += 4; return *p <= end;
        case 2:
            if (!peek_varint(d, p, end, &len) || len > (uint64_t)(end - *p))
            {
                return 0;
            }
            *p += (size_t)len;
            return 1;
        default: return 0;
    }
}

static int count_packed(int field_wire, const unsigned char *v, size_t len)
{
    if (field_wire == 1)
    {
        return (int)(len / 8);
    }
    if (field_wire == 5)
    {
        return (int)(len / 4);
    }
    int n = 0;
    for (size_t i = 0; i < len; i++)
    {
        n += v[i] >> 7;
    }
    return (int)len - n;
}

static int count_elements(const unsigned char *d, size_t pos, size_t end, const int *f, int wire)
{
    size_t p = pos;
    int packable = (f[F_FLAGS] & FF_PACKABLE) != 0;
    uint64_t len;
    if (wire == 2 && packable)
    {
        return peek_varint(d, &p, end, &len) && len <= (uint64_t)(end - p) ? count_packed(f[F_WIRE], d + p, (size_t)len) : 0;
    }
    uint64_t tag = ((uint64_t)(uint32_t)f[F_NUMBER] << 3) | (uint32_t)wire;
    if (!skip_peek(d, &p, end, wire))
    {
        return 1;
    }
    int count = 1;
    while (p < end)
    {
        uint64_t t;
        if (!peek_varint(d, &p, end, &t))
        {
            break;
        }
        int w = (int)(t & 7);
        if (t == tag)
        {
            count++;
        }
        else if (t >> 3 == (uint64_t)(uint32_t)f[F_NUMBER] && w == 2 && packable)
        {
            size_t q = p;
            if (peek_varint(d, &q, end, &len) && len <= (uint64_t)(end - q))
            {
                count += count_packed(f[F_WIRE], d + q, (size_t)len);
            }
        }
        if (!skip_peek(d, &p, end, w))
        {
            break;
        }
    }
    return count;
}

static int decode_message(struct pb_ctx *c, int toff, size_t *ppos, size_t end, int depth);
static const int *field_by_number(const int *layout, const int *t, uint64_t number);
static int decode_map_entry(struct pb_ctx *c, int eoff, int map, size_t *pos, size_t end, int depth);

/* A 64-bit value, as the int64 option asks: values that fit in 32 unsigned bits stay integers, the others may become
 * "#" strings (decimal, unsigned for the unsigned kinds, or hex of the 64 bits). */
static void push64(struct pb_ctx *c, const int *f, lua_int v)
{
    if ((c->flags & CF_INT64_NUMBER) || (v >= 0 && v <= 0xFFFFFFFFLL))
    {
        pb_pushinteger(c->L, v);
        return;
    }
    char text[32];
    int n;
    if (c->flags & CF_INT64_HEX)
    {
        n = snprintf(text, sizeof text, "#0x%llx", (unsigned long long)v);
    }
    else if (f[F_FLAGS] & FF_UNSIGNED)
    {
        n = snprintf(text, sizeof text, "#%llu", (unsigned long long)v);
    }
    else
    {
        n = snprintf(text, sizeof text, "#%lld", (long long)v);
    }
    pb_pushlstring(c->L, text, (size_t)n);
}

#define PUSH64(v) push64(c, f, (lua_int)(v))

/* Pushes one value of the field read at *pos; 0 when the managed side must take over. */
static int push_value(struct pb_ctx *c, const int *f, size_t *pos, size_t end, int depth)
{
    void *L = c->L;
    const unsigned char *d = c->data;
    uint64_t v;
    size_t len;
    switch (f[F_KIND])
    {
        case K_INT32:
            if (!read_varint(d, pos, end, &v)) return 0;
            pb_pushinteger(L, (int32_t)(uint32_t)v);
            return 1;
        case K_UINT32:
            if (!read_varint(d, pos, end, &v)) return 0;
            pb_pushinteger(L, (uint32_t)v);
            return 1;
        case K_SINT32:
        {
            if (!read_varint(d, pos, end, &v)) return 0;
            uint32_t u = (uint32_t)v;
            pb_pushinteger(L, (int32_t)(u >> 1) ^ -(int32_t)(u & 1));
            return 1;
        }
        case K_INT64:
        case K_UINT64:
            if (!read_varint(d, pos, end, &v)) return 0;
            PUSH64(v);
            return 1;
        case K_SINT64:
            if (!read_varint(d, pos, end, &v)) return 0;
            PUSH64((int64_t)(v >> 1) ^ -(int64_t)(v & 1));
            return 1;
        case K_BOOL:
            if (!read_varint(d, pos, end, &v)) return 0;
            pb_pushboolean(L, v != 0);
            return 1;
        case K_ENUM:
        {
            if (!read_varint(d, pos, end, &v)) return 0;
            int32_t e = (int32_t)(uint32_t)v;
            if (c->flags & CF_ENUM_AS_NAME)
            {
                const int *enum_type = c->layout + f[F_SUB];
                if (pb_rawgeti(L, c->base + 4 * enum_type[T_SLOT] + 3, e) != 0)
                {
                    return 1;
                }
                pb_settop(L, -2);
            }
            pb_pushinteger(L, e);
            return 1;
        }
        case K_FIXED32:
        case K_SFIXED32:
        case K_FLOAT:
        {
            if (end - *pos < 4) return 0;
            uint32_t u = le32(d + *pos);
            *pos += 4;
            if (f[F_KIND] == K_FIXED32)
            {
                pb_pushinteger(L, u);
            }
            else if (f[F_KIND] == K_SFIXED32)
            {
                pb_pushinteger(L, (int32_t)u);
            }
            else
            {
                float x;
                memcpy(&x, &u, 4);
                pb_pushnumber(L, (double)x);
            }
            return 1;
        }
        case K_FIXED64:
        case K_SFIXED64:
        case K_DOUBLE:
        {
            if (end - *pos < 8) return 0;
            uint64_t u = le64(d + *pos);
            *pos += 8;
            if (f[F_KIND] == K_DOUBLE)
            {
                double x;
                memcpy(&x, &u, 8);
                pb_pushnumber(L, x);
            }
            else
            {
                PUSH64(u);
            }
            return 1;
        }
        case K_STRING:
        case K_BYTES:
            if (!read_length(d, pos, end, &len)) return 0;
            pb_pushlstring(L, (const char *)d + *pos, len);
            *pos += len;
            return 1;
        case K_MESSAGE:
        {
            if (!read_length(d, pos, end, &len)) return 0;
            const int *sub = c->layout + f[F_SUB];
            pb_createtable(L, 0, sub[T_NFIELDS]);
            return decode_message(c, f[F_SUB], pos, *pos + len, depth + 1);
        }
        default:
            return 0;
    }
}

static const int *field_by_number(const int *layout, const int *t, uint64_t number)
{
    if (number < (uint64_t)t[T_DENSE])
    {
        int off = t[T_HEADER + number];
        return off < 0 ? 0 : layout + off;
    }
    const int *large = t + T_HEADER + t[T_DENSE];
    for (int i = 0; i < t[T_LARGE]; i++)
    {
        if ((uint64_t)(uint32_t)large[2 * i] == number)
        {
            return layout + large[2 * i + 1];
        }
    }
    return 0;
}

static int skip_value(const unsigned char *d, size_t *pos, size_t end, int wire)
{
    uint64_t v;
    size_t len;
    switch (wire)
    {
        case 0: return read_varint(d, pos, end, &v);
        case 1: if (end - *pos < 8) return 0; *pos += 8; return 1;
        case 5: if (end - *pos < 4) return 0; *pos += 4; return 1;
        case 2: if (!read_length(d, pos, end, &len)) return 0; *pos += len; return 1;
        default: return 0; /* groups are left to the managed side */
    }
}

/* One entry of a map: decoded as a message of the entry type, then map[key] = value, an absent key or value being the
 * field's default (an empty table for a message value). */
static int decode_map_entry(struct pb_ctx *c, int eoff, int map, size_t *pos, size_t end, int depth)
{
    void *L = c->L;
    const int *et = c->layout + eoff;
    if (et[T_FLAGS] & TF_UNREADY)
    {
        return 0;
    }
    pb_createtable(L, 0, 2);
    if (!decode_message(c, eoff, pos, end, depth + 1))
    {
        return 0;
    }
    int e = pb_gettop(L);
    int fills = c->base + 4 * et[T_SLOT] + 2;
    const int *key = field_by_number(c->layout, et, 1);
    const int *value = field_by_number(c->layout, et, 2);
    pb_pushlstring(L, "key", 3);
    if (pb_rawget(L, e) == 0)
    {
        pb_settop(L, -2);
        pb_rawgeti(L, fills, key[F_INDEX] + 1);
    }
    pb_pushlstring(L, "value", 5);
    if (pb_rawget(L, e) == 0)
    {
        pb_settop(L, -2);
        if (value[F_KIND] == K_MESSAGE)
        {
            pb_createtable(L, 0, 0);
        }
        else
        {
            pb_rawgeti(L, fills, value[F_INDEX] + 1);
        }
    }
    pb_rawset(L, map);
    pb_settop(L, -2);
    return 1;
}

/* Decodes the fields of one message into the table on top of the stack. */
static int decode_message(struct pb_ctx *c, int toff, size_t *ppos, size_t end, int depth)
{
    void *L = c->L;
    const int *layout = c->layout;
    const unsigned char *d = c->data;
    const int *t = layout + toff;
    int nfields = t[T_NFIELDS];
    if (depth >= MAX_DEPTH || nfields > MAX_FIELDS || !pb_checkstack(L, t[T_NREPEATED] + 8))
    {
        return 0;
    }
    int table = pb_gettop(L);
    int keys = c->base + 4 * t[T_SLOT] + 1;
    unsigned char seen[MAX_FIELDS];
    int lists[MAX_FIELDS];
    lua_int lengths[MAX_FIELDS];
    memset(seen, 0, (size_t)nfields);
    memset(lists, 0, sizeof(int) * (size_t)nfields);
    size_t pos = *ppos;
    while (pos < end)
    {
        uint64_t tag;
        if (!read_varint(d, &pos, end, &tag))
        {
            return 0;
        }
        int wire = (int)(tag & 7);
        uint64_t number = tag >> 3;
        if (number == 0 || wire == 3 || wire == 4 || wire > 5)
        {
            return 0;
        }
        const int *f = number > 0x1FFFFFFF ? 0 : field_by_number(layout, t, number);
        if (f == 0)
        {
            if (!skip_value(d, &pos, end, wire))
            {
                return 0;
            }
            continue;
        }
        if (f[F_FLAGS] & FF_BAIL)
        {
            return 0;
        }
        int index = f[F_INDEX];
        seen[index] = 1;
        if (!(f[F_FLAGS] & FF_REPEATED))
        {
            if (wire != f[F_WIRE])
            {
                return 0;
            }
            pb_rawgeti(L, keys, index + 1);
            if (!push_value(c, f, &pos, end, depth))
            {
                return 0;
            }
            pb_rawset(L, table);
            if (f[F_FLAGS] & FF_ONEOF)
            {
                /* the oneof's name, set to the name of the member read last */
                pb_rawgeti(L, keys + 3, index + 1);
                pb_rawgeti(L, keys, index + 1);
                pb_rawset(L, table);
            }
            continue;
        }
        int map = (f[F_FLAGS] & FF_MAP) != 0;
        if (lists[index] == 0)
        {
            if (!pb_checkstack(L, 4))
            {
                return 0;
            }
            int n = count_elements(d, pos, end, f, wire);
            pb_createtable(L, map ? 0 : n, map ? n : 0);
            pb_rawgeti(L, keys, index + 1);
            pb_pushvalue(L, -2);
            pb_rawset(L, table);
            lists[index] = pb_gettop(L);
            lengths[index] = 0;
        }
        int list = lists[index];
        if (map)
        {
            size_t len;
            if (wire != 2 || !read_length(d, &pos, end, &len) || !decode_map_entry(c, f[F_SUB], list, &pos, pos + len, depth))
            {
                return 0;
            }
        }
        else if (wire == 2 && (f[F_FLAGS] & FF_PACKABLE))
        {
            size_t len;
            if (!read_length(d, &pos, end, &len))
            {
                return 0;
            }
            size_t packed_end = pos + len;
            while (pos < packed_end)
            {
                if (!push_value(c, f, &pos, packed_end, depth))
                {
                    return 0;
                }
                pb_rawseti(L, list, ++lengths[index]);
            }
        }
        else
        {
            if (wire != f[F_WIRE] || !push_value(c, f, &pos, end, depth))
            {
                return 0;
            }
            pb_rawseti(L, list, ++lengths[index]);
        }
    }
    if (pos != end)
    {
        return 0;
    }
    pb_settop(L, table);
    if ((c->flags & CF_USE_DEFAULTS) || (!(c->flags & CF_NO_DEFAULTS) && (t[T_FLAGS] & TF_PROTO3)))
    {
        if (t[T_FLAGS] & (TF_CUSTOM_DEFAULTS | TF_UNREADY))
        {
            return 0;
        }
        int fills = keys + 1;
        const int *f = layout + t[T_FIELDS];
        for (int i = 0; i < nfields; i++, f += F_SIZE)
        {
            if ((f[F_FLAGS] & FF_DEFAULTED) && !seen[i])
            {
                pb_rawgeti(L, keys, i + 1);
                pb_rawgeti(L, fills, i + 1);
                pb_rawset(L, table);
            }
        }
    }
    *ppos = pos;
    return 1;
}

/*
 * Decodes data as the message type at layout offset root. The slot anchor holds the layout's table of per-type
 * tables (ntypes * 4 entries). On success the message table replaces the anchor and 1 is answered; otherwise the
 * stack is as it was and 0 is answered.
 */
int tessera_pb_decode(void *L, const int *layout, int root, const unsigned char *data, size_t len, int anchor, int ntypes, int flags)
{
    int base = pb_gettop(L);
    if (ntypes <= 0 || ntypes > 100000 || !pb_checkstack(L, 4 * ntypes + 8))
    {
        return 0;
    }
    for (int i = 1; i <= 4 * ntypes; i++)
    {
        pb_rawgeti(L, anchor, i);
    }
    struct pb_ctx c = { L, layout, data, base, flags };
    pb_createtable(L, 0, layout[root + T_NFIELDS]);
    size_t pos = 0;
    if (!decode_message(&c, root, &pos, len, 0))
    {
        pb_settop(L, base);
        return 0;
    }
    pb_copy(L, -1, anchor);
    pb_settop(L, base);
    return 1;
}
