/* pb.encode and pb.decode for the common case, in C: a message type whose plan the .NET side has built (field
   numbers, kinds, and the indices of their interned names in a keys table), with options that need no Lua calls.
   Anything else, and every malformed input, goes to the .NET functions (upvalue 3), which give the exact result
   or error; so this file never decides an error itself, it only declines.
   Upvalue 1 is the module's failure marker, 2 the plan resolver, 3 the .NET function, 4 encode's scratch box. */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef double lua_Number;
typedef int (*lua_CFunction)(lua_State *L);

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_copy(lua_State *L, int from, int to);
extern int lua_checkstack(lua_State *L, int n);
extern int lua_type(lua_State *L, int idx);
extern int lua_isinteger(lua_State *L, int idx);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern lua_Number lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void *lua_touserdata(lua_State *L, int idx);
extern unsigned long long lua_rawlen(lua_State *L, int idx);
extern int lua_rawequal(lua_State *L, int a, int b);
extern void lua_pushnil(lua_State *L);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushboolean(lua_State *L, int b);
extern const char *lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdatauv(lua_State *L, size_t size, int nuvalue);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, lua_Integer n);
extern int lua_next(lua_State *L, int idx);
extern int lua_getmetatable(lua_State *L, int idx);
extern void lua_callk(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
extern int lua_error(lua_State *L);

#define REGISTRY (-1000000 - 1000)
#define UPV(i) (REGISTRY - (i))
#define pop(L, n) lua_settop(L, -(n) - 1)

enum { T_NIL = 0, T_BOOLEAN = 1, T_NUMBER = 3, T_STRING = 4, T_TABLE = 5, T_USERDATA = 7 };

/* Field types as descriptors number them. */
enum
{
    DOUBLE = 1, FLOAT = 2, INT64 = 3, UINT64 = 4, INT32 = 5, FIXED64 = 6, FIXED32 = 7, BOOL = 8, STRING = 9,
    GROUP = 10, MESSAGE = 11, BYTES = 12, UINT32 = 13, ENUM = 14, SFIXED32 = 15, SFIXED64 = 16, SINT32 = 17,
    SINT64 = 18
};

enum { F_REPEATED = 1, F_MAP = 2, F_PACKED = 4, F_IMPLICIT = 8 };
enum { M_FILL_ARRAYS = 1, M_PROTO3 = 2 };

/* Laid out by the .NET side (PbPlan): keep the two in step. */
typedef struct
{
    int32_t number, type, flags;
    int32_t key;    /* keys-table index of the field's name */
    int32_t target; /* message and map: message index; enum: keys-table index of its names table */
    int32_t oneof;  /* keys-table index of the oneof's name, 0 for none */
} kpb_field;

typedef struct
{
    int32_t first, count;   /* fields[first .. first + count), in ascending number order */
    int32_t lookup, span;   /* lookup[lookup + number] = local index + 1, for number < span */
    int32_t defaults;       /* keys-table index of the defaults list (one value per field), 0 for none */
    int32_t flags;
    int32_t getter;         /* keys-table index of a function giving a table's values of all fields, 0 for none */
    int32_t maker;          /* keys-table index of a function making a table of all fields from its arguments */
} kpb_msg;

typedef struct
{
    const kpb_msg *msgs;
    const kpb_field *fields;
    const int32_t *lookup;
    int32_t enum_as_value, encode_default_values;
    int32_t list_maker; /* keys-table index of a function making a list of its arguments, 0 for none */
} kpb_plan;

/* Pushes the keys table and returns the plan with the message index of argument 1 and the registry reference of
   the keys table, or returns NULL, pushing nothing, when this call is not one for the plans. Never raises. */
typedef const kpb_plan *(*kpb_resolver)(lua_State *L, int encode, int32_t *msg, int32_t *keys);

/* Moved on by the .NET side whenever types, options or the current state change: what a cached plan checks. */
volatile long long kestrel_pb_epoch = 1;

/* Per function: encode's buffer, and the plan of the type named last. */
typedef struct
{
    uint8_t *b;
    size_t n, cap;
    long long epoch;
    const kpb_plan *plan;
    int32_t msg, keys;
    size_t name_len;
    char name[64];
    /* Counts encode calls: a hook run by the getter may encode into this same buffer. */
    unsigned gen;
} kpb_box;

#define DECLINE (-1)
#define MAX_LIST_MAKER 64
#define MAX_DEPTH 100

static inline int wire_of(int type)
{
    switch (type)
    {
    case DOUBLE: case FIXED64: case SFIXED64: return 1;
    case FLOAT: case FIXED32: case SFIXED32: return 5;
    case STRING: case BYTES: case MESSAGE: return 2;
    default: return 0;
    }
}

static int packable(int type) { return type != STRING && type != BYTES && type != MESSAGE && type != GROUP; }

static int varint_long(const uint8_t *d, size_t *pos, size_t end, uint64_t *out)
{
    uint64_t v = 0;
    size_t p = *pos;
    for (int shift = 0; shift < 70; shift += 7)
    {
        if (p >= end) return 0;
        uint8_t b = d[p++];
        v |= (uint64_t)(b & 0x7F) << shift;
        if (b < 0x80)
        {
            *pos = p;
            *out = v;
            return 1;
        }
    }
    return 0;
}

/* Most varints are tags and small numbers of one byte: that case stays in the caller. */
static inline int varint(const uint8_t *d, size_t *pos, size_t end, uint64_t *out)
{
    size_t p = *pos;
    if (p < end && d[p] < 0x80)
    {
        *out = d[p];
        *pos = p + 1;
        return 1;
    }
    return varint_long(d, pos, end, out);
}

static inline int block(const uint8_t *d, size_t *pos, size_t end, size_t *start, size_t *len)
{
    size_t p = *pos;
    uint64_t n;
    if (!varint(d, &p, end, &n) || n > end - p) return 0;
    *start = p;
    *len = (size_t)n;
    *pos = p + (size_t)n;
    return 1;
}

static int kpb_box_gc(lua_State *L)
{
    kpb_box *box = (kpb_box *)lua_touserdata(L, 1);
    if (box)
    {
        free(box->b);
        box->b = NULL;
        box->cap = 0;
    }
    return 0;
}

/* The function's box, in upvalue 4. Encode's buffer is malloc'd, so that writing allocates nothing in Lua (no
   collection step, so no finalizer can run and re-enter); the userdata frees it when the module goes. */
static kpb_box *scratch(lua_State *L)
{
    kpb_box *box = (kpb_box *)lua_touserdata(L, UPV(4));
    if (box) return box;
    box = (kpb_box *)lua_newuserdatauv(L, sizeof(kpb_box), 0);
    memset(box, 0, sizeof *box);
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, kpb_box_gc, 0);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_copy(L, -1, UPV(4));
    pop(L, 1);
    return box;
}

/* The plan for this call: the one cached for the same type name while nothing changed, else the resolver's.
   Pushes the keys table when it returns one. */
static const kpb_plan *plan_for(lua_State *L, kpb_box *box, int encode, int32_t *msg)
{
    size_t len;
    if (lua_type(L, 1) != T_STRING) return NULL;
    const char *name = lua_tolstring(L, 1, &len);
    if (box->plan && box->epoch == kestrel_pb_epoch && len == box->name_len && memcmp(name, box->name, len) == 0)
    {
        lua_rawgeti(L, REGISTRY, box->keys);
        *msg = box->msg;
        return box->plan;
    }
    kpb_resolver resolve = (kpb_resolver)lua_touserdata(L, UPV(2));
    int32_t keys;
    const kpb_plan *p = resolve(L, encode, msg, &keys);
    box->plan = NULL;
    if (p && len <= sizeof box->name)
    {
        box->epoch = kestrel_pb_epoch;
        box->plan = p;
        box->msg = *msg;
        box->keys = keys;
        box->name_len = len;
        memcpy(box->name, name, len);
    }
    return p;
}

/* ---- decode ---- */

typedef struct
{
    lua_State *L;
    const kpb_plan *p;
    const uint8_t *d;
    int keys;
} dec_t;

static int find_field(const kpb_plan *p, const kpb_msg *m, uint32_t number)
{
    if (number < (uint32_t)m->span) return p->lookup[m->lookup + number] - 1;
    int lo = 0, hi = m->count - 1;
    while (lo <= hi)
    {
        int mid = (lo + hi) / 2;
        uint32_t n = (uint32_t)p->fields[m->first + mid].number;
        if (n == number) return mid;
        if (n < number) lo = mid + 1;
        else hi = mid - 1;
    }
    return -1;
}

static int dec_message(dec_t *D, int mi, size_t pos, size_t end, int depth);

static inline int fixed32(const uint8_t *d, size_t *pos, size_t end, uint32_t *out)
{
    if (end - *pos < 4) return 0;
    memcpy(out, d + *pos, 4);
    *pos += 4;
    return 1;
}

static inline int fixed64(const uint8_t *d, size_t *pos, size_t end, uint64_t *out)
{
    if (end - *pos < 8) return 0;
    memcpy(out, d + *pos, 8);
    *pos += 8;
    return 1;
}

/* The enum's name for a number, or the number when it has none (or names are not wanted). */
static void push_enum(dec_t *D, const kpb_field *f, lua_Integer v)
{
    lua_State *L = D->L;
    if (!D->p->enum_as_value)
    {
        lua_rawgeti(L, D->keys, f->target);
        if (lua_rawgeti(L, -1, (int32_t)(uint32_t)v) == T_STRING)
        {
            lua_copy(L, -1, -2);
            pop(L, 1);
            return;
        }
        pop(L, 2);
    }
    lua_pushinteger(L, v);
}

/* One switch for both the wire read and the push: the field's type picks each at once. Inlined where values are
   read one after another, so each value costs one jump on its type. */
static inline __attribute__((always_inline)) int push_scalar(dec_t *D, const kpb_field *f, size_t *pos, size_t end)
{
    lua_State *L = D->L;
    const uint8_t *d = D->d;
    uint64_t v;
    uint32_t u;
    switch (f->type)
    {
    case INT32:
        if (!varint(d, pos, end, &v)) return DECLINE;
        lua_pushinteger(L, (int32_t)(uint32_t)v);
        return 1;
    case UINT32:
        if (!varint(d, pos, end, &v)) return DECLINE;
        lua_pushinteger(L, (uint32_t)v);
        return 1;
    case INT64: case UINT64:
        if (!varint(d, pos, end, &v)) return DECLINE;
        lua_pushinteger(L, (lua_Integer)v);
        return 1;
    case SINT32:
        if (!varint(d, pos, end, &v)) return DECLINE;
        u = (uint32_t)v;
        lua_pushinteger(L, (int32_t)((u >> 1) ^ (0u - (u & 1))));
        return 1;
    case SINT64:
        if (!varint(d, pos, end, &v)) return DECLINE;
        lua_pushinteger(L, (lua_Integer)((v >> 1) ^ (0ull - (v & 1))));
        return 1;
    case BOOL:
        if (!varint(d, pos, end, &v)) return DECLINE;
        lua_pushboolean(L, v != 0);
        return 1;
    case ENUM:
        if (!varint(d, pos, end, &v)) return DECLINE;
        push_enum(D, f, (lua_Integer)v);
        return 1;
    case FIXED32:
        if (!fixed32(d, pos, end, &u)) return DECLINE;
        lua_pushinteger(L, u);
        return 1;
    case SFIXED32:
        if (!fixed32(d, pos, end, &u)) return DECLINE;
        lua_pushinteger(L, (int32_t)u);
        return 1;
    case FLOAT:
    {
        float x;
        if (!fixed32(d, pos, end, &u)) return DECLINE;
        memcpy(&x, &u, 4);
        lua_pushnumber(L, (double)x);
        return 1;
    }
    case FIXED64: case SFIXED64:
        if (!fixed64(d, pos, end, &v)) return DECLINE;
        lua_pushinteger(L, (lua_Integer)v);
        return 1;
    case DOUBLE:
    {
        double x;
        if (!fixed64(d, pos, end, &v)) return DECLINE;
        memcpy(&x, &v, 8);
        lua_pushnumber(L, x);
        return 1;
    }
    case STRING: case BYTES:
    {
        size_t start, len;
        if (!block(d, pos, end, &start, &len)) return DECLINE;
        lua_pushlstring(L, (const char *)d + start, len);
        return 1;
    }
    default:
        return DECLINE;
    }
}

/* The value a map entry has for a key or value that it does not hold. */
static int push_zero(dec_t *D, const kpb_field *f, int depth)
{
    lua_State *L = D->L;
    switch (f->type)
    {
    case MESSAGE: return dec_message(D, f->target, 0, 0, depth + 1);
    case DOUBLE: case FLOAT: lua_pushnumber(L, 0.0); break;
    case BOOL: lua_pushboolean(L, 0); break;
    case STRING: case BYTES: lua_pushlstring(L, "", 0); break;
    case ENUM: push_enum(D, f, 0); break;
    default: lua_pushinteger(L, 0); break;
    }
    return 0;
}

static inline int push_value(dec_t *D, const kpb_field *f, size_t *pos, size_t end, int depth)
{
    if (f->type != MESSAGE) return push_scalar(D, f, pos, end);
    size_t start, len;
    if (!block(D->d, pos, end, &start, &len)) return DECLINE;
    return dec_message(D, f->target, start, start + len, depth + 1) < 0 ? DECLINE : 1;
}

static inline int skip_value(const uint8_t *d, size_t *pos, size_t end, int wire)
{
    uint64_t v;
    size_t s, len;
    switch (wire)
    {
    case 0: return varint(d, pos, end, &v);
    case 1: if (end - *pos < 8) return 0; *pos += 8; return 1;
    case 2: return block(d, pos, end, &s, &len);
    case 5: if (end - *pos < 4) return 0; *pos += 4; return 1;
    default: return 0;
    }
}

#define NO_MORE (-2)

/* The next field of m in d[*pos, end) that it knows, past unknown ones: its index, with its wire type in *wire;
   NO_MORE where the fields end or a tag cannot be read, DECLINE for a group. */
static inline int next_known(const dec_t *D, const kpb_msg *m, size_t *pos, size_t end, int next, int *wire)
{
    const kpb_field *fields = &D->p->fields[m->first];
    while (*pos < end)
    {
        uint64_t tag;
        if (!varint(D->d, pos, end, &tag) || tag > 0xFFFFFFFFu) return NO_MORE;
        uint32_t number = (uint32_t)(tag >> 3);
        *wire = (int)(tag & 7);
        /* Fields mostly come in number order: the one after the last is tried before the lookup. */
        int i = next < m->count && (uint32_t)fields[next].number == number ? next : number == 0 ? -1 : find_field(D->p, m, number);
        if (i >= 0) return i;
        if (*wire == 3) return DECLINE; /* groups */
        size_t p = *pos;
        if (skip_value(D->d, &p, end, *wire)) *pos = p;   /* else read on from the tag, as .NET does */
    }
    return NO_MORE;
}

/* How many times field <number> comes in d[pos, end): a list or map made at its first value is sized for all of
   them at once, instead of growing (and rehashing) as they come. */
static int count_field(const uint8_t *d, size_t pos, size_t end, uint32_t number)
{
    int n = 0;
    uint64_t tag;
    while (pos < end && varint(d, &pos, end, &tag))
    {
        if ((uint32_t)(tag >> 3) == number) n++;
        if (!skip_value(d, &pos, end, (int)(tag & 7))) break;
    }
    return n;
}

/* The number of values in a packed block of this field's type. */
static int count_packed(const kpb_field *f, const uint8_t *d, size_t start, size_t len)
{
    switch (wire_of(f->type))
    {
    case 1: return (int)(len / 8);
    case 5: return (int)(len / 4);
    default:
    {
        int n = 0;
        for (size_t i = start; i < start + len; i++) n += d[i] < 0x80;
        return n;
    }
    }
}

/* Pushes the list under the field's name, made when absent with room for <size> values, or for as many as
   the rest of the message holds (from <pos>, the start of the first one's value) when <size> is negative. */
static void push_list(dec_t *D, const kpb_field *f, int table, int size, size_t pos, size_t end, int wire)
{
    lua_State *L = D->L;
    lua_rawgeti(L, D->keys, f->key);
    if (lua_rawget(L, table) == T_TABLE) return;
    pop(L, 1);
    if (size < 0) size = skip_value(D->d, &pos, end, wire) ? 1 + count_field(D->d, pos, end, (uint32_t)f->number) : 1;
    if (f->flags & F_MAP) lua_createtable(L, 0, size);
    else lua_createtable(L, size, 0);
    lua_rawgeti(L, D->keys, f->key);
    lua_pushvalue(L, -2);
    lua_rawset(L, table);
}

/* Puts field <i>'s list just above the table, in place of the one there, with its length in *count. */
static void open_list(dec_t *D, const kpb_field *f, int table, int size, size_t pos, size_t end, int wire, int *open,
                      int i, lua_Integer *count)
{
    lua_settop(D->L, table);
    push_list(D, f, table, size, pos, end, wire);
    *open = i;
    *count = (lua_Integer)lua_rawlen(D->L, table + 1);
}

/* Reads a map entry into the map at <map>. The entry is scanned first and only the last key and value are made,
   as later ones replace earlier ones; an earlier message value is still read, for what it may refuse. */
static int dec_entry(dec_t *D, const kpb_field *f, size_t pos, size_t end, int map, int depth)
{
    lua_State *L = D->L;
    const kpb_msg *e = &D->p->msgs[f->target];
    const kpb_field *pair[2] = { &D->p->fields[e->first], &D->p->fields[e->first + 1] };
    size_t at[2] = { 0, 0 };
    int has[2] = { 0, 0 };
    while (pos < end)
    {
        uint64_t tag;
        if (!varint(D->d, &pos, end, &tag) || tag > 0xFFFFFFFFu) break;
        uint32_t number = (uint32_t)(tag >> 3);
        if (number != 1 && number != 2) continue;
        int i = (int)number - 1;
        int wire = wire_of(pair[i]->type);
        if ((int)(tag & 7) != wire) return DECLINE;
        if (has[i] && pair[i]->type == MESSAGE)
        {
            size_t p = at[i];
            if (push_value(D, pair[i], &p, end, depth) < 0) return DECLINE;
            pop(L, 1);
        }
        at[i] = pos;
        has[i] = 1;
        if (!skip_value(D->d, &pos, end, wire)) return DECLINE;
    }
    for (int i = 0; i < 2; i++)
    {
        size_t p = at[i];
        if (has[i] ? push_value(D, pair[i], &p, end, depth) < 0 : push_zero(D, pair[i], depth) < 0) return DECLINE;
    }
    lua_rawset(L, map);
    return 0;
}

/* Defaults of the fields not in <seen>, and new lists when the type gets them. */
static void dec_fill(dec_t *D, const kpb_msg *m, int table, uint64_t seen)
{
    lua_State *L = D->L;
    int arrays = m->flags & M_FILL_ARRAYS;
    if (!m->defaults && !arrays) return;
    int defaults = 0;
    if (m->defaults)
    {
        lua_rawgeti(L, D->keys, m->defaults);
        defaults = lua_gettop(L);
    }
    for (int i = 0; i < m->count; i++)
    {
        if (i < 64 && (seen >> i & 1)) continue;
        const kpb_field *f = &D->p->fields[m->first + i];
        if (f->flags & F_REPEATED)
        {
            if (!arrays) continue;
            lua_rawgeti(L, D->keys, f->key);
            lua_createtable(L, 0, 0);
            lua_rawset(L, table);
        }
        else if (defaults)
        {
            lua_rawgeti(L, D->keys, f->key);
            if (lua_rawgeti(L, defaults, i + 1) == T_NIL) pop(L, 2);
            else lua_rawset(L, table);
        }
    }
    if (defaults) pop(L, 1);
}

/* Makes field <i>'s list, or finds the one made, in its slot <base> + 1 + i; the slots up to <*filled> are on
   the stack. <size>, pos, end and wire as for push_list. */
static void shaped_list(dec_t *D, const kpb_field *f, int base, int i, int *filled, int size, size_t pos, size_t end,
                        int wire)
{
    lua_State *L = D->L;
    int slot = base + 1 + i;
    if (i < *filled && lua_type(L, slot) == T_TABLE) return;
    if (size < 0) size = skip_value(D->d, &pos, end, wire) ? 1 + count_field(D->d, pos, end, (uint32_t)f->number) : 1;
    if (i >= *filled)
    {
        if (i > *filled) lua_settop(L, slot - 1);
        *filled = i + 1;
    }
    if (f->flags & F_MAP) lua_createtable(L, 0, size);
    else lua_createtable(L, size, 0);
    if (lua_gettop(L) != slot)
    {
        lua_copy(L, -1, slot);
        pop(L, 1);
    }
}

/* Pushes a new table of a type with a maker: each field's value is gathered in its slot above the maker, which
   then makes the table in one call. Values come mostly in number order, so most are pushed straight into place. */
static int dec_shaped(dec_t *D, const kpb_msg *m, size_t pos, size_t end, int depth)
{
    lua_State *L = D->L;
    if (!lua_checkstack(L, m->count + 12)) return DECLINE;
    lua_rawgeti(L, D->keys, m->maker);
    int base = lua_gettop(L), filled = 0, open = -1, next = 0;
    uint64_t seen = 0;
    lua_Integer count = 0;
    const kpb_field *fields = &D->p->fields[m->first];
    for (;;)
    {
        int wire, i = next_known(D, m, &pos, end, next, &wire);
        if (i == NO_MORE) break;
        if (i < 0) return DECLINE;
        const kpb_field *f = &fields[i];
        int slot = base + 1 + i;
        next = i + 1;
        seen |= 1ull << i;
        if ((f->flags & (F_REPEATED | F_MAP)) == F_REPEATED && wire == 2 && packable(f->type))
        {
            size_t start, len;
            if (!block(D->d, &pos, end, &start, &len)) return DECLINE;
            size_t p = start;
            if (open != i)
            {
                int size = count_packed(f, D->d, start, len);
                if (size <= MAX_LIST_MAKER && D->p->list_maker && (i >= filled || lua_type(L, slot) != T_TABLE))
                {
                    /* A new list of a block: its values go on the stack and one call makes the list. */
                    if (!lua_checkstack(L, size + 4)) return DECLINE;
                    if (i > filled) lua_settop(L, slot - 1);
                    lua_rawgeti(L, D->keys, D->p->list_maker);
                    int n = 0;
                    for (; p < start + len; n++)
                        if (push_scalar(D, f, &p, start + len) < 0) return DECLINE;
                    lua_callk(L, n, 1, 0, NULL);
                    if (i >= filled) filled = i + 1;
                    else
                    {
                        lua_copy(L, -1, slot);
                        pop(L, 1);
                    }
                    open = i;
                    count = n;
                    continue;
                }
                shaped_list(D, f, base, i, &filled, size, 0, 0, 0);
                open = i;
                count = (lua_Integer)lua_rawlen(L, slot);
            }
            while (p < start + len)
            {
                if (push_scalar(D, f, &p, start + len) < 0) return DECLINE;
                lua_rawseti(L, slot, ++count);
            }
            continue;
        }
        if (wire != ((f->flags & F_MAP) ? 2 : wire_of(f->type))) return DECLINE;
        if (f->flags & (F_MAP | F_REPEATED))
        {
            size_t at = pos;
            if (open != i)
            {
                shaped_list(D, f, base, i, &filled, -1, at, end, wire);
                open = i;
                count = (lua_Integer)lua_rawlen(L, slot);
            }
            if (f->flags & F_MAP)
            {
                size_t start, len;
                if (!block(D->d, &pos, end, &start, &len)) return DECLINE;
                if (dec_entry(D, f, start, start + len, slot, depth) < 0) return DECLINE;
            }
            else
            {
                if (push_value(D, f, &pos, end, depth) < 0) return DECLINE;
                lua_rawseti(L, slot, ++count);
            }
        }
        else if (i >= filled)
        {
            if (i > filled) lua_settop(L, slot - 1);
            if (push_value(D, f, &pos, end, depth) < 0) return DECLINE;
            filled = i + 1;
        }
        else
        {
            if (push_value(D, f, &pos, end, depth) < 0) return DECLINE;
            lua_copy(L, -1, slot);
            pop(L, 1);
        }
    }
    lua_settop(L, base + m->count);
    /* What did not come gets its default, and a list a new table, as dec_fill gives them. */
    int arrays = m->flags & M_FILL_ARRAYS;
    if ((m->defaults || arrays) && seen != (m->count == 64 ? ~0ull : (1ull << m->count) - 1))
    {
        int defaults = 0;
        if (m->defaults)
        {
            lua_rawgeti(L, D->keys, m->defaults);
            defaults = lua_gettop(L);
        }
        for (int i = 0; i < m->count; i++)
        {
            if (seen >> i & 1) continue;
            if (fields[i].flags & F_REPEATED)
            {
                if (!arrays) continue;
                lua_createtable(L, 0, 0);
            }
            else if (!defaults || lua_rawgeti(L, defaults, i + 1) == T_NIL)
            {
                if (defaults) pop(L, 1);
                continue;
            }
            lua_copy(L, -1, base + 1 + i);
            pop(L, 1);
        }
        if (defaults) pop(L, 1);
    }
    lua_callk(L, m->count, 1, 0, NULL);
    return 0;
}

/* Pushes a new table of message <mi> read from d[pos, end); DECLINE leaves the stack for the caller to reset. */
static int dec_message(dec_t *D, int mi, size_t pos, size_t end, int depth)
{
    lua_State *L = D->L;
    const kpb_msg *m = &D->p->msgs[mi];
    if (depth > MAX_DEPTH) return DECLINE;
    if (m->maker) return dec_shaped(D, m, pos, end, depth);
    if (!lua_checkstack(L, 12)) return DECLINE;
    lua_createtable(L, 0, m->count);
    int table = lua_gettop(L);
    /* Which fields came is a bit each; wider types get their defaults first, as read fields overwrite them. */
    int track = m->count <= 64;
    uint64_t seen = 0;
    if (!track) dec_fill(D, m, table, 0);
    /* The list or map last added to stays just above the table while its values come one after another. */
    int open = -1, next = 0;
    lua_Integer count = 0;
    const kpb_field *fields = &D->p->fields[m->first];
    for (;;)
    {
        int wire, i = next_known(D, m, &pos, end, next, &wire);
        if (i == NO_MORE) break;
        if (i < 0) return DECLINE;
        const kpb_field *f = &fields[i];
        next = i + 1;
        if (track) seen |= 1ull << i;
        if ((f->flags & (F_REPEATED | F_MAP)) == F_REPEATED && wire == 2 && packable(f->type))
        {
            size_t start, len;
            if (!block(D->d, &pos, end, &start, &len)) return DECLINE;
            if (open != i) open_list(D, f, table, count_packed(f, D->d, start, len), 0, 0, 0, &open, i, &count);
            size_t p = start;
            while (p < start + len)
            {
                if (push_scalar(D, f, &p, start + len) < 0) return DECLINE;
                lua_rawseti(L, table + 1, ++count);
            }
            continue;
        }
        if (wire != ((f->flags & F_MAP) ? 2 : wire_of(f->type))) return DECLINE;
        if (f->flags & F_MAP)
        {
            size_t start, len;
            size_t at = pos;
            if (!block(D->d, &pos, end, &start, &len)) return DECLINE;
            if (open != i) open_list(D, f, table, -1, at, end, 2, &open, i, &count);
            if (dec_entry(D, f, start, start + len, table + 1, depth) < 0) return DECLINE;
        }
        else if (f->flags & F_REPEATED)
        {
            if (open != i) open_list(D, f, table, -1, pos, end, wire, &open, i, &count);
            if (push_value(D, f, &pos, end, depth) < 0) return DECLINE;
            lua_rawseti(L, table + 1, ++count);
        }
        else
        {
            lua_rawgeti(L, D->keys, f->key);
            if (push_value(D, f, &pos, end, depth) < 0) return DECLINE;
            lua_rawset(L, table);
            if (f->oneof)
            {
                lua_rawgeti(L, D->keys, f->oneof);
                lua_rawgeti(L, D->keys, f->key);
                lua_rawset(L, table);
            }
        }
    }
    if (open >= 0) lua_settop(L, table);
    if (track) dec_fill(D, m, table, seen);
    return 0;
}

/* Runs the .NET function for this call, raising its failure as the module's wrapper does. */
static int fallback(lua_State *L, int top)
{
    lua_settop(L, top);
    lua_CFunction fn = (lua_CFunction)lua_touserdata(L, UPV(3));
    int n = fn(L);
    if (n == 2 && lua_rawequal(L, -2, UPV(1)))
    {
        lua_rotate(L, -2, -1);
        pop(L, 1);
        return lua_error(L);
    }
    return n;
}

/* pb.decode(type, data [, table]) */
int kestrel_pb_decode(lua_State *L)
{
    int top = lua_gettop(L);
    if (top == 2 && lua_type(L, 2) == T_STRING)
    {
        int32_t mi;
        const kpb_plan *p = plan_for(L, scratch(L), 0, &mi);
        if (p)
        {
            dec_t D;
            size_t len;
            D.L = L;
            D.p = p;
            D.d = (const uint8_t *)lua_tolstring(L, 2, &len);
            D.keys = lua_gettop(L);
            if (dec_message(&D, mi, 0, len, 0) == 0) return 1;
        }
    }
    return fallback(L, top);
}

/* ---- encode ---- */

typedef struct
{
    lua_State *L;
    const kpb_plan *p;
    int keys;
    kpb_box *out;
    unsigned gen;
} enc_t;

static int grow(kpb_box *o, size_t k)
{
    size_t cap = o->cap ? o->cap * 2 : 256;
    while (cap < o->n + k) cap *= 2;
    uint8_t *b = (uint8_t *)realloc(o->b, cap);
    if (!b) return 0;
    o->b = b;
    o->cap = cap;
    return 1;
}

static inline int room(kpb_box *o, size_t k) { return o->n + k <= o->cap || grow(o, k); }

static inline int put_varint(kpb_box *o, uint64_t v)
{
    if (!room(o, 10)) return 0;
    uint8_t *b = o->b + o->n;
    if (v < 0x80)
    {
        *b = (uint8_t)v;
        o->n++;
        return 1;
    }
    size_t i = 0;
    do
    {
        b[i++] = (uint8_t)(v | 0x80);
        v >>= 7;
    } while (v >= 0x80);
    b[i++] = (uint8_t)v;
    o->n += i;
    return 1;
}

static inline int put_raw(kpb_box *o, const void *p, size_t k)
{
    if (!room(o, k)) return 0;
    memcpy(o->b + o->n, p, k);
    o->n += k;
    return 1;
}

static inline int put_tag(kpb_box *o, int number, int wire) { return put_varint(o, (uint32_t)((uint32_t)number << 3 | (uint32_t)wire)); }

static inline int begin_length(kpb_box *o, size_t *slot)
{
    if (!room(o, 1)) return 0;
    *slot = o->n++;
    return 1;
}

/* Closes a value begun with begin_length; its content length in *size. */
static int end_length(kpb_box *o, size_t slot, size_t *size)
{
    size_t n = o->n - slot - 1;
    *size = n;
    if (n < 0x80)
    {
        o->b[slot] = (uint8_t)n;
        return 1;
    }
    int width = 1;
    for (uint64_t v = n; v >= 0x80; v >>= 7) width++;
    if (!room(o, (size_t)width - 1)) return 0;
    memmove(o->b + slot + width, o->b + slot + 1, n);
    o->n += (size_t)width - 1;
    uint64_t v = n;
    size_t i = slot;
    for (; v >= 0x80; v >>= 7) o->b[i++] = (uint8_t)(v | 0x80);
    o->b[i] = (uint8_t)v;
    return 1;
}

static int is_integer_type(int type)
{
    switch (type)
    {
    case INT32: case INT64: case UINT64: case UINT32: case SINT32: case SINT64:
    case FIXED32: case SFIXED32: case FIXED64: case SFIXED64: return 1;
    default: return 0;
    }
}

/* A scalar as read from Lua, before it is written. */
typedef struct
{
    lua_Integer n;
    double x;
    const char *s;
    size_t len;
} scalar_t;

/* Reads the value at <idx>, of Lua type <t>, as the field's type wants it; 0 when .NET has to decide. */
static int conv(enc_t *E, const kpb_field *f, int idx, int t, scalar_t *v)
{
    lua_State *L = E->L;
    int ok;
    switch (f->type)
    {
    case INT32: case INT64: case UINT64: case UINT32: case SINT32: case SINT64:
    case FIXED32: case SFIXED32: case FIXED64: case SFIXED64:
        v->n = lua_tointegerx(L, idx, &ok);
        return ok;
    case FLOAT: case DOUBLE:
        if (t != T_NUMBER && t != T_STRING) return 0;
        v->x = lua_tonumberx(L, idx, &ok);
        return ok;
    case BOOL:
        v->n = t == T_BOOLEAN ? lua_toboolean(L, idx) : t != T_NIL;
        return 1;
    case STRING: case BYTES:
        if (t != T_STRING) return 0;
        v->s = lua_tolstring(L, idx, &v->len);
        return 1;
    case ENUM:
        if (t == T_NUMBER)
        {
            if (!lua_isinteger(L, idx)) return 0;
            v->n = lua_tointegerx(L, idx, &ok);
            return ok;
        }
        if (t != T_STRING) return 0;
        /* The names table holds integers for names and nothing else for strings. */
        lua_rawgeti(L, E->keys, f->target);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        v->n = lua_tointegerx(L, -1, &ok);
        pop(L, 2);
        return ok;
    default:
        return 0;
    }
}

/* Writes a read scalar: 1 when it was not the zero value, 0 when it was, DECLINE when out of memory. */
static int put_scalar(kpb_box *o, const kpb_field *f, const scalar_t *v)
{
    lua_Integer n = v->n;
    switch (f->type)
    {
    case INT32: return put_varint(o, (uint64_t)(int64_t)(int32_t)n) ? (int32_t)n != 0 : DECLINE;
    case INT64: case UINT64: case ENUM: return put_varint(o, (uint64_t)n) ? n != 0 : DECLINE;
    case UINT32: return put_varint(o, (uint32_t)n) ? (uint32_t)n != 0 : DECLINE;
    case BOOL: return put_varint(o, n ? 1 : 0) ? n != 0 : DECLINE;
    case SINT32:
    {
        int32_t s = (int32_t)n;
        uint32_t z = ((uint32_t)s << 1) ^ (uint32_t)(s >> 31);
        return put_varint(o, z) ? z != 0 : DECLINE;
    }
    case SINT64:
    {
        int64_t s = (int64_t)n;
        uint64_t z = ((uint64_t)s << 1) ^ (uint64_t)(s >> 63);
        return put_varint(o, z) ? z != 0 : DECLINE;
    }
    case FIXED32: case SFIXED32:
    {
        uint32_t u = (uint32_t)n;
        return put_raw(o, &u, 4) ? u != 0 : DECLINE;
    }
    case FIXED64: case SFIXED64:
    {
        uint64_t u = (uint64_t)n;
        return put_raw(o, &u, 8) ? u != 0 : DECLINE;
    }
    case FLOAT:
    {
        float x = (float)v->x;
        uint32_t u;
        memcpy(&u, &x, 4);
        return put_raw(o, &u, 4) ? u != 0 : DECLINE;
    }
    case DOUBLE:
    {
        uint64_t u;
        memcpy(&u, &v->x, 8);
        return put_raw(o, &u, 8) ? u != 0 : DECLINE;
    }
    case STRING: case BYTES:
        return put_varint(o, v->len) && put_raw(o, v->s, v->len) ? v->len != 0 : DECLINE;
    default:
        return DECLINE;
    }
}

/* Tag and value of a read scalar, left out when <skip_zero> and it is the zero value. */
static int put_field(kpb_box *o, const kpb_field *f, const scalar_t *v, int skip_zero)
{
    size_t mark = o->n;
    if (!put_tag(o, f->number, wire_of(f->type))) return DECLINE;
    int r = put_scalar(o, f, v);
    if (r < 0) return DECLINE;
    if (r == 0 && skip_zero) o->n = mark;
    return 0;
}

static int enc_message(enc_t *E, int mi, int table, int depth);

/* Tag and content of a message value; 0 when left out for being empty. */
static int enc_sub(enc_t *E, const kpb_field *f, int idx, int t, int depth, int omit_empty)
{
    kpb_box *o = E->out;
    if (t != T_TABLE) return DECLINE;
    size_t mark = o->n, slot, size;
    if (!put_tag(o, f->number, 2) || !begin_length(o, &slot)) return DECLINE;
    if (enc_message(E, f->target, idx, depth + 1) < 0 || !end_length(o, slot, &size)) return DECLINE;
    if (size == 0 && omit_empty)
    {
        o->n = mark;
        return 0;
    }
    return 1;
}

static int enc_single(enc_t *E, const kpb_field *f, int idx, int t, int depth, int skip_zero)
{
    if (f->type == MESSAGE) return enc_sub(E, f, idx, t, depth, 0) < 0 ? DECLINE : 0;
    scalar_t v;
    if (!conv(E, f, idx, t, &v)) return DECLINE;
    return put_field(E->out, f, &v, skip_zero);
}

typedef struct
{
    int kind; /* 0 boolean, 1 number, 2 string, as .NET orders them */
    int is_float;
    lua_Integer i;
    double x;
    const char *s;
    size_t len;
    int value, vt;  /* the value's stack slot and Lua type */
    scalar_t k, v;  /* key and scalar value, read as their fields want them */
} map_key;

static int key_compare(const map_key *a, const map_key *b)
{
    if (a->kind != b->kind) return a->kind < b->kind ? -1 : 1;
    if (a->kind == 2)
    {
        size_t n = a->len < b->len ? a->len : b->len;
        int c = memcmp(a->s, b->s, n);
        if (c) return c < 0 ? -1 : 1;
        return a->len < b->len ? -1 : a->len > b->len ? 1 : 0;
    }
    if (a->is_float || b->is_float)
    {
        double x = a->is_float ? a->x : (double)a->i, y = b->is_float ? b->x : (double)b->i;
        return x < y ? -1 : x > y ? 1 : 0;
    }
    return a->i < b->i ? -1 : a->i > b->i ? 1 : 0;
}

#define MAX_MAP_KEYS 64

/* One walk over the map reads every key and scalar value, leaving each pair on the stack; the entries are then
   written in key order from what was read. */
static int enc_map(enc_t *E, const kpb_field *f, int map, int t, int depth)
{
    lua_State *L = E->L;
    kpb_box *o = E->out;
    if (t != T_TABLE) return DECLINE;
    const kpb_msg *e = &E->p->msgs[f->target];
    const kpb_field *kf = &E->p->fields[e->first], *vf = kf + 1;
    map_key keys[MAX_MAP_KEYS];
    uint8_t order[MAX_MAP_KEYS];
    int count = 0, base = lua_gettop(L);
    if (!lua_checkstack(L, 2 * MAX_MAP_KEYS + 8)) return DECLINE;
    lua_pushnil(L);
    while (lua_next(L, map))
    {
        if (count == MAX_MAP_KEYS) return DECLINE;
        map_key *k = &keys[count];
        order[count] = (uint8_t)count;
        count++;
        int ok, key = lua_gettop(L) - 1, kt;
        k->is_float = 0;
        k->value = key + 1;
        switch (kt = lua_type(L, key))
        {
        case T_BOOLEAN:
            k->kind = 0;
            k->i = lua_toboolean(L, key);
            if (!conv(E, kf, key, kt, &k->k)) return DECLINE;
            break;
        case T_NUMBER:
            k->kind = 1;
            k->i = lua_tointegerx(L, key, &ok);
            if (!ok || !lua_isinteger(L, key))
            {
                k->is_float = 1;
                k->x = lua_tonumberx(L, key, &ok);
                if (k->x != k->x) return DECLINE;
                if (!conv(E, kf, key, kt, &k->k)) return DECLINE;
            }
            else if (is_integer_type(kf->type)) k->k.n = k->i;
            else if (!conv(E, kf, key, kt, &k->k)) return DECLINE;
            break;
        case T_STRING:
            k->kind = 2;
            k->s = lua_tolstring(L, key, &k->len);
            if (kf->type == STRING || kf->type == BYTES)
            {
                k->k.s = k->s;
                k->k.len = k->len;
            }
            else if (!conv(E, kf, key, kt, &k->k)) return DECLINE;
            break;
        default:
            return DECLINE;
        }
        k->vt = lua_type(L, key + 1);
        if (vf->type != MESSAGE && !conv(E, vf, key + 1, k->vt, &k->v)) return DECLINE;
        lua_pushvalue(L, key);
    }
    /* Maps are small: an insertion sort, where qsort would allocate. */
    for (int i = 1; i < count; i++)
    {
        uint8_t x = order[i];
        int j = i - 1;
        for (; j >= 0 && key_compare(&keys[order[j]], &keys[x]) > 0; j--) order[j + 1] = order[j];
        order[j + 1] = x;
    }
    for (int i = 0; i < count; i++)
    {
        map_key *k = &keys[order[i]];
        size_t slot, size;
        if (!put_tag(o, f->number, 2) || !begin_length(o, &slot)) return DECLINE;
        if (put_field(o, kf, &k->k, 1) < 0) return DECLINE;
        if (vf->type == MESSAGE)
        {
            if (enc_sub(E, vf, k->value, k->vt, depth + 1, 1) < 0) return DECLINE;
        }
        else if (put_field(o, vf, &k->v, 1) < 0) return DECLINE;
        if (!end_length(o, slot, &size)) return DECLINE;
    }
    lua_settop(L, base);
    return 0;
}

/* Values are left on the stack and dropped this many at a time. */
#define BATCH 32

static int enc_repeated(enc_t *E, const kpb_msg *owner, const kpb_field *f, int list, int t, int depth)
{
    lua_State *L = E->L;
    kpb_box *o = E->out;
    if (t != T_TABLE) return DECLINE;
    if (!lua_checkstack(L, BATCH + 4)) return DECLINE;
    int top = lua_gettop(L);
    if (f->flags & F_PACKED)
    {
        size_t mark = o->n, slot, size;
        if (!put_tag(o, f->number, 2) || !begin_length(o, &slot)) return DECLINE;
        lua_Integer n = 0;
        int vt;
        while ((vt = lua_rawgeti(L, list, n + 1)) != T_NIL)
        {
            scalar_t v;
            if (!conv(E, f, -1, vt, &v) || put_scalar(o, f, &v) < 0) return DECLINE;
            if (++n % BATCH == 0) lua_settop(L, top);
        }
        lua_settop(L, top);
        if (!end_length(o, slot, &size)) return DECLINE;
        if (n == 0 && (owner->flags & M_PROTO3) && !E->p->encode_default_values) o->n = mark;
        return 0;
    }
    int vt;
    for (lua_Integer i = 1; (vt = lua_rawgeti(L, list, i)) != T_NIL; i++)
    {
        if (enc_single(E, f, lua_gettop(L), vt, depth, 0) < 0) return DECLINE;
        if (i % BATCH == 0) lua_settop(L, top);
    }
    lua_settop(L, top);
    return 0;
}

/* Writes field <f> of the value at <v>; <t> its Lua type, not yet known (-1) for the kinds read without it. */
static int enc_field(enc_t *E, const kpb_msg *m, const kpb_field *f, int v, int t, int depth)
{
    if (f->flags & F_MAP) return enc_map(E, f, v, t, depth);
    if (f->flags & F_REPEATED) return enc_repeated(E, m, f, v, t, depth);
    return enc_single(E, f, v, t, depth, (f->flags & F_IMPLICIT) && !E->p->encode_default_values);
}

/* The fields of a table without a metatable, from one call of the type's getter: what a raw get of each gives. */
static int enc_shaped(enc_t *E, const kpb_msg *m, int table, int depth)
{
    lua_State *L = E->L;
    if (!lua_checkstack(L, m->count + 12)) return DECLINE;
    int base = lua_gettop(L);
    lua_rawgeti(L, E->keys, m->getter);
    lua_pushvalue(L, table);
    lua_callk(L, 1, m->count, 0, NULL);
    /* A debug hook encoded in the meantime and reused the buffer: leave the whole call to .NET. */
    if (E->out->gen != E->gen) return DECLINE;
    const kpb_field *f = &E->p->fields[m->first];
    for (int i = 0; i < m->count; i++, f++)
    {
        int v = base + 1 + i, ok;
        scalar_t x;
        /* Numbers are read at once: only a value that is not one needs its type. */
        if (!(f->flags & (F_MAP | F_REPEATED)))
        {
            if (is_integer_type(f->type))
            {
                x.n = lua_tointegerx(L, v, &ok);
                if (ok)
                {
                    if (put_field(E->out, f, &x, (f->flags & F_IMPLICIT) && !E->p->encode_default_values) < 0) return DECLINE;
                    continue;
                }
            }
            else if (f->type == DOUBLE || f->type == FLOAT)
            {
                x.x = lua_tonumberx(L, v, &ok);
                if (ok)
                {
                    if (put_field(E->out, f, &x, (f->flags & F_IMPLICIT) && !E->p->encode_default_values) < 0) return DECLINE;
                    continue;
                }
            }
        }
        int t = lua_type(L, v);
        if (t != T_NIL && enc_field(E, m, f, v, t, depth) < 0) return DECLINE;
    }
    lua_settop(L, base);
    return 0;
}

static int enc_message(enc_t *E, int mi, int table, int depth)
{
    lua_State *L = E->L;
    const kpb_msg *m = &E->p->msgs[mi];
    if (depth > MAX_DEPTH) return DECLINE;
    /* Every caller leaves room for the metatable; enc_shaped makes its own. */
    if (m->getter)
    {
        if (!lua_getmetatable(L, table)) return enc_shaped(E, m, table, depth);
        pop(L, 1);
    }
    if (!lua_checkstack(L, BATCH + 12)) return DECLINE;
    int base = lua_gettop(L);
    const kpb_field *f = &E->p->fields[m->first];
    for (int i = 0; i < m->count; i++, f++)
    {
        lua_rawgeti(L, E->keys, f->key);
        int t = lua_rawget(L, table);
        if (t != T_NIL && enc_field(E, m, f, lua_gettop(L), t, depth) < 0) return DECLINE;
        if (i % BATCH == BATCH - 1) lua_settop(L, base);
    }
    lua_settop(L, base);
    return 0;
}

/* pb.encode(type, table [, buffer]) */
int kestrel_pb_encode(lua_State *L)
{
    int top = lua_gettop(L);
    if (top == 2 && lua_type(L, 2) == T_TABLE)
    {
        kpb_box *box = scratch(L);
        int32_t mi;
        const kpb_plan *p = plan_for(L, box, 1, &mi);
        if (p)
        {
            enc_t E;
            E.L = L;
            E.p = p;
            E.keys = lua_gettop(L);
            E.out = box;
            E.gen = ++box->gen;
            box->n = 0;
            if (enc_message(&E, mi, 2, 0) == 0)
            {
                lua_pushlstring(L, box->b ? (const char *)box->b : "", box->n);
                return 1;
            }
        }
    }
    return fallback(L, top);
}
