/*
 * pb.decode's fast path: decodes the wire bytes of a message into fresh Lua tables without a managed
 * transition per table, string and field. The managed side compiles each message type into a plan (vpb_msg)
 * and keeps the rules; this code only builds what the managed decoder would build. Anything unusual (bad or
 * cut-off bytes, groups, maps, a stale reference, an over-deep nesting) makes it give up: it returns
 * VPB_FALLBACK with the stack as it found it, and the managed decoder runs over the same bytes, raising its own
 * errors. The Lua functions it needs are handed over by vale_pb_init, so the library links against nothing.
 */
#include <stddef.h>
#include <string.h>

typedef struct lua_State lua_State;

#define VPB_REGISTRY (-1000000 - 1000)
#define VPB_TNIL 0
#define VPB_TSTRING 4
#define VPB_TTABLE 5
#define VPB_MAX_DEPTH 100

enum { VPB_OK = 0, VPB_FALLBACK = 1 };

/* field types, numbered as in descriptor.proto */
enum
{
    T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL, T_STRING,
    T_GROUP, T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64, T_SINT32, T_SINT64
};

/* field flags */
enum { F_REPEATED = 1, F_PACKABLE = 2, F_DEAD = 4, F_FALLBACK = 8 };

typedef struct vpb_msg vpb_msg;

typedef struct vpb_field
{
    int number;
    unsigned char type;
    unsigned char wire;
    unsigned char flags;
    unsigned char pad;
    int index;      /* position among the message's fields: names[index + 1], bit of the read mask */
    int enum_ref;   /* registry ref of the enum's number -> name table */
    int oneof_len;
    const char *oneof;
    vpb_msg *msg;
} vpb_field;

struct vpb_msg
{
    int id;
    int nfields;
    int names_ref;  /* registry ref of the array of field names */
    int dense_len;  /* numbers 1..dense_len are found through dense */
    unsigned long long finish_mask; /* fields whose absence leaves work for the managed finish */
    int finish_always;
    int pad;
    const short *dense; /* number - 1 -> index + 1, 0 when none */
    const vpb_field *fields; /* in number order */
};

typedef struct vpb_opts
{
    int enum_as_name;
    int array_meta_ref; /* 0: none */
    int finish_all;
    int pad;
    /* applies the managed default rules to the table on top; nonzero when it failed */
    int (*finish)(lua_State *L, int id, unsigned long long seen);
    /* bumped by the managed side whenever types, hooks, defaults or switches change */
    const volatile int *changes;
} vpb_opts;

static int (*f_gettop)(lua_State *);
static void (*f_settop)(lua_State *, int);
static int (*f_checkstack)(lua_State *, int);
static void (*f_createtable)(lua_State *, int, int);
static const char *(*f_pushlstring)(lua_State *, const char *, size_t);
static void (*f_pushinteger)(lua_State *, long long);
static void (*f_pushnumber)(lua_State *, double);
static void (*f_pushboolean)(lua_State *, int);
static void (*f_pushvalue)(lua_State *, int);
static int (*f_rawgeti)(lua_State *, int, long long);
static int (*f_rawget)(lua_State *, int);
static void (*f_rawset)(lua_State *, int);
static void (*f_rawseti)(lua_State *, int, long long);
static unsigned long long (*f_rawlen)(lua_State *, int);
static int (*f_setmetatable)(lua_State *, int);
static void (*f_copy)(lua_State *, int, int);

/* The Lua functions above, in this order. */
void vale_pb_init(void **fns)
{
    f_gettop = (int (*)(lua_State *))fns[0];
    f_settop = (void (*)(lua_State *, int))fns[1];
    f_checkstack = (int (*)(lua_State *, int))fns[2];
    f_createtable = (void (*)(lua_State *, int, int))fns[3];
    f_pushlstring = (const char *(*)(lua_State *, const char *, size_t))fns[4];
    f_pushinteger = (void (*)(lua_State *, long long))fns[5];
    f_pushnumber = (void (*)(lua_State *, double))fns[6];
    f_pushboolean = (void (*)(lua_State *, int))fns[7];
    f_pushvalue = (void (*)(lua_State *, int))fns[8];
    f_rawgeti = (int (*)(lua_State *, int, long long))fns[9];
    f_rawget = (int (*)(lua_State *, int))fns[10];
    f_rawset = (void (*)(lua_State *, int))fns[11];
    f_rawseti = (void (*)(lua_State *, int, long long))fns[12];
    f_rawlen = (unsigned long long (*)(lua_State *, int))fns[13];
    f_setmetatable = (int (*)(lua_State *, int))fns[14];
    f_copy = (void (*)(lua_State *, int, int))fns[15];
}

/* Layout check for the managed side: the sizes of the plan structs. */
int vale_pb_layout(int which)
{
    switch (which)
    {
        case 0: return (int)sizeof(vpb_field);
        case 1: return (int)sizeof(vpb_msg);
        case 2: return (int)sizeof(vpb_opts);
        default: return -1;
    }
}

typedef struct reader
{
    const unsigned char *b;
    size_t pos, end;
} reader;

typedef struct dec
{
    lua_State *L;
    const vpb_opts *o;
    int changes;
} dec;

/* As the managed reader: up to ten bytes, the bits past 64 dropped; 0 when cut off. */
static int varint(reader *r, unsigned long long *v)
{
    unsigned long long x = 0;
    size_t p = r->pos;
    for (int shift = 0; shift < 70 && p < r->end; shift += 7)
    {
        unsigned char c = r->b[p++];
        x |= (unsigned long long)(c & 0x7f) << shift; /* shift stays below 64 */
        if (c < 0x80)
        {
            r->pos = p;
            *v = x;
            return 1;
        }
    }
    return 0;
}

static int fixed32(reader *r, unsigned int *v)
{
    if (r->end - r->pos < 4) return 0;
    const unsigned char *p = r->b + r->pos;
    *v = (unsigned int)p[0] | (unsigned int)p[1] << 8 | (unsigned int)p[2] << 16 | (unsigned int)p[3] << 24;
    r->pos += 4;
    return 1;
}

static int fixed64(reader *r, unsigned long long *v)
{
    if (r->end - r->pos < 8) return 0;
    const unsigned char *p = r->b + r->pos;
    unsigned long long x = 0;
    for (int i = 7; i >= 0; i--) x = x << 8 | p[i];
    *v = x;
    r->pos += 8;
    return 1;
}

static int bytes(reader *r, size_t *start, size_t *len)
{
    unsigned long long n;
    if (!varint(r, &n) || n > 0x7fffffffULL || n > r->end - r->pos) return 0;
    *start = r->pos;
    *len = (size_t)n;
    r->pos += (size_t)n;
    return 1;
}

/* An unknown value, as the managed reader skips it: what cannot be skipped is left for the next tag read. */
static int skip(reader *r, unsigned int wire)
{
    size_t p = r->pos;
    unsigned long long n;
    switch (wire)
    {
        case 0: if (!varint(r, &n)) r->pos = p; return 1;
        case 1: if (r->end - r->pos >= 8) r->pos += 8; return 1;
        case 5: if (r->end - r->pos >= 4) r->pos += 4; return 1;
        case 2:
            if (varint(r, &n) && n <= r->end - r->pos) r->pos += (size_t)n;
            else r->pos = p;
            return 1;
        case 3: return 0; /* a group: left to the managed reader */
        default: return 1;
    }
}

static const vpb_field *find(const vpb_msg *m, unsigned int number)
{
    if (number - 1 < (unsigned int)m->dense_len)
    {
        int i = m->dense[number - 1];
        return i ? &m->fields[i - 1] : 0;
    }
    int lo = 0, hi = m->nfields - 1;
    while (lo <= hi)
    {
        int mid = (lo + hi) / 2;
        unsigned int n = (unsigned int)m->fields[mid].number;
        if (n == number) return &m->fields[mid];
        if (n < number) lo = mid + 1;
        else hi = mid - 1;
    }
    return 0;
}

static int message(dec *d, const vpb_msg *m, const unsigned char *b, size_t start, size_t len, int depth);

/* Pushes one value of the field; 0 to give up. */
static int value(dec *d, const vpb_field *f, reader *r, int depth)
{
    lua_State *L = d->L;
    unsigned long long v;
    unsigned int u;
    switch (f->type)
    {
        case T_INT32: if (!varint(r, &v)) return 0; f_pushinteger(L, (int)v); return 1;
        case T_UINT32: if (!varint(r, &v)) return 0; f_pushinteger(L, (unsigned int)v); return 1;
        case T_SINT32:
            if (!varint(r, &v)) return 0;
            u = (unsigned int)v;
            f_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1));
            return 1;
        case T_INT64:
        case T_UINT64: if (!varint(r, &v)) return 0; f_pushinteger(L, (long long)v); return 1;
        case T_SINT64: if (!varint(r, &v)) return 0; f_pushinteger(L, (long long)(v >> 1) ^ -(long long)(v & 1)); return 1;
        case T_FIXED32: if (!fixed32(r, &u)) return 0; f_pushinteger(L, u); return 1;
        case T_SFIXED32: if (!fixed32(r, &u)) return 0; f_pushinteger(L, (int)u); return 1;
        case T_FIXED64:
        case T_SFIXED64: if (!fixed64(r, &v)) return 0; f_pushinteger(L, (long long)v); return 1;
        case T_DOUBLE:
        {
            double x;
            if (!fixed64(r, &v)) return 0;
            memcpy(&x, &v, 8);
            f_pushnumber(L, x);
            return 1;
        }
        case T_FLOAT:
        {
            float x;
            if (!fixed32(r, &u)) return 0;
            memcpy(&x, &u, 4);
            f_pushnumber(L, x);
            return 1;
        }
        case T_BOOL: if (!varint(r, &v)) return 0; f_pushboolean(L, v != 0); return 1;
        case T_ENUM:
            if (!varint(r, &v)) return 0;
            if (!d->o->enum_as_name)
            {
                f_pushinteger(L, (int)v);
                return 1;
            }
            if (f_rawgeti(L, VPB_REGISTRY, f->enum_ref) != VPB_TTABLE)
            {
                f_settop(L, -2);
                return 0;
            }
            if (f_rawgeti(L, -1, (int)v) == VPB_TNIL)
            {
                f_settop(L, -2);
                f_pushinteger(L, (int)v);
            }
            /* the name (or number) in place of the names table */
            f_copy(L, -1, -2);
            f_settop(L, -2);
            return 1;
        case T_STRING:
        case T_BYTES:
        {
            size_t s, n;
            if (!bytes(r, &s, &n)) return 0;
            f_pushlstring(L, (const char *)r->b + s, n);
            return 1;
        }
        case T_MESSAGE:
        {
            size_t s, n;
            if (!f->msg || !bytes(r, &s, &n)) return 0;
            return message(d, f->msg, r->b, s, n, depth + 1);
        }
        default: return 0;
    }
}

/* How many values a packed run holds, to size the array once (as the managed decoder sizes it). */
static int packed_count(const vpb_field *f, const reader *r)
{
    unsigned long long len = 0;
    size_t p = r->pos;
    for (int shift = 0; p < r->end && shift < 35; shift += 7)
    {
        unsigned char c = r->b[p++];
        len |= (unsigned long long)(c & 0x7f) << shift;
        if (c < 0x80) break;
    }
    size_t n = r->end - p;
    if (len < n) n = (size_t)len;
    if (n > 0x7fffffff) n = 0x7fffffff;
    switch (f->wire)
    {
        case 1: return (int)(n / 8);
        case 5: return (int)(n / 4);
        default:
        {
            int count = 0;
            for (size_t i = 0; i < n; i++)
                if (r->b[p + i] < 0x80) count++;
            return count;
        }
    }
}

/* Pushes names[index + 1]; 0 (nothing pushed) when it is no string. */
static int name(lua_State *L, int names, const vpb_field *f)
{
    if (f_rawgeti(L, names, f->index + 1) == VPB_TSTRING) return 1;
    f_settop(L, -2);
    return 0;
}

static int repeated(dec *d, const vpb_field *f, reader *r, unsigned int tag, int tbl, int names, int depth)
{
    lua_State *L = d->L;
    unsigned int wire = tag & 7;
    int packed = wire == 2 && (f->flags & F_PACKABLE);
    if (!packed && wire != f->wire) return 0;
    if (!name(L, names, f)) return 0;
    if (f_rawget(L, tbl) != VPB_TTABLE)
    {
        f_settop(L, -2);
        f_createtable(L, packed ? packed_count(f, r) : 4, 0);
        if (d->o->array_meta_ref)
        {
            if (f_rawgeti(L, VPB_REGISTRY, d->o->array_meta_ref) != VPB_TTABLE) return 0;
            f_setmetatable(L, -2);
        }
        if (!name(L, names, f)) return 0;
        f_pushvalue(L, -2);
        f_rawset(L, tbl);
    }
    int arr = f_gettop(L);
    long long n = (long long)f_rawlen(L, arr);
    if (packed)
    {
        size_t s, len;
        if (!bytes(r, &s, &len)) return 0;
        reader sub = { r->b, s, s + len };
        while (sub.pos < sub.end)
        {
            if (!value(d, f, &sub, depth)) return 0;
            f_rawseti(L, arr, ++n);
        }
    }
    else
    {
        if (!value(d, f, r, depth)) return 0;
        f_rawseti(L, arr, ++n);
        /* the same field straight after: appended without looking the array up again */
        while (tag < 0x80 && r->pos < r->end && r->b[r->pos] == tag)
        {
            r->pos++;
            if (!value(d, f, r, depth)) return 0;
            f_rawseti(L, arr, ++n);
        }
    }
    f_settop(L, arr - 1);
    return 1;
}

/* Reads fields into the table at tbl; 0 to give up. */
static int fields(dec *d, const vpb_msg *m, reader *r, int tbl, int depth)
{
    lua_State *L = d->L;
    unsigned long long seen = 0;
    /* a finalizer run by an allocation may have reloaded the types: the plans' refs would be stale */
    if (*d->o->changes != d->changes) return 0;
    if (f_rawgeti(L, VPB_REGISTRY, m->names_ref) != VPB_TTABLE) return 0;
    int names = tbl + 1;
    while (r->pos < r->end)
    {
        unsigned int tag = r->b[r->pos];
        if (tag < 0x80) r->pos++;
        else
        {
            unsigned long long t;
            if (!varint(r, &t)) break; /* a cut-off tag ends the message */
            if (t > 0xffffffffULL) return 0;
            tag = (unsigned int)t;
        }
        unsigned int wire = tag & 7;
        const vpb_field *f = find(m, tag >> 3);
        if (!f || (f->flags & F_DEAD) || ((wire == 3 || wire == 4) && f->type != T_GROUP))
        {
            if (!skip(r, wire)) return 0;
            continue;
        }
        if (f->flags & F_FALLBACK) return 0;
        if (f->flags & F_REPEATED)
        {
            if (!repeated(d, f, r, tag, tbl, names, depth)) return 0;
        }
        else
        {
            if (wire != f->wire || !name(L, names, f)) return 0;
            if (!value(d, f, r, depth)) return 0;
            f_rawset(L, tbl);
            if (f->oneof)
            {
                f_pushlstring(L, f->oneof, (size_t)f->oneof_len);
                if (!name(L, names, f)) return 0;
                f_rawset(L, tbl);
            }
        }
        if (f->index < 64) seen |= 1ULL << f->index;
    }
    f_settop(L, tbl);
    if (m->finish_always || d->o->finish_all || (m->finish_mask & ~seen) != 0)
        return d->o->finish(L, m->id, seen) == 0;
    return 1;
}

static int message(dec *d, const vpb_msg *m, const unsigned char *b, size_t start, size_t len, int depth)
{
    lua_State *L = d->L;
    if (depth > VPB_MAX_DEPTH || !f_checkstack(L, 8)) return 0;
    f_createtable(L, 0, m->nfields);
    reader r = { b, start, start + len };
    return fields(d, m, &r, f_gettop(L), depth);
}

/*
 * Decodes len bytes at data as the message m into a new table left on top: VPB_OK; or VPB_FALLBACK with the
 * stack as it was, for the managed decoder to run instead.
 */
int vale_pb_decode(lua_State *L, const vpb_msg *m, const unsigned char *data, size_t len, const vpb_opts *o)
{
    dec d = { L, o, *o->changes };
    int top = f_gettop(L);
    if (message(&d, m, data, 0, len, 0) && *o->changes == d.changes) return VPB_OK;
    f_settop(L, top);
    return VPB_FALLBACK;
}
