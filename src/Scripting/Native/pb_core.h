/*
 * Protocol Buffers for the scripts: the type database built from compiled descriptor sets (what
 * `protoc -o` writes, itself a FileDescriptorSet message) and the codec between wire bytes and Lua
 * tables. Both script modules (pb.c and protobuf_c.c) sit on this; each keeps its own database.
 *
 * Every name (type, field, enum value, oneof) lives as a Lua string anchored in the module's name
 * table, and the database points at those strings' bytes: LuaJIT interns its strings, so a name
 * the scripts pass is the very same pointer when it is equal.
 */
#ifndef KORVO_PB_CORE_H
#define KORVO_PB_CORE_H

#include <stddef.h>
#include <stdint.h>
#include "pb_lua.h"

/* Field types, as numbered by the descriptor. */
enum {
    PB_TDOUBLE = 1, PB_TFLOAT = 2, PB_TINT64 = 3, PB_TUINT64 = 4, PB_TINT32 = 5, PB_TFIXED64 = 6,
    PB_TFIXED32 = 7, PB_TBOOL = 8, PB_TSTRING = 9, PB_TGROUP = 10, PB_TMESSAGE = 11, PB_TBYTES = 12,
    PB_TUINT32 = 13, PB_TENUM = 14, PB_TSFIXED32 = 15, PB_TSFIXED64 = 16, PB_TSINT32 = 17, PB_TSINT64 = 18
};

/* Wire types. */
enum { PB_WVARINT = 0, PB_W64BIT = 1, PB_WLEN = 2, PB_WSTART = 3, PB_WEND = 4, PB_W32BIT = 5 };

enum { PB_LOPTIONAL = 1, PB_LREQUIRED = 2, PB_LREPEATED = 3 };

/* What a type is: a name only referred to so far, a message or an enum. */
enum { PB_KNONE = 0, PB_KMESSAGE = 1, PB_KENUM = 2 };

/* Nesting of messages, in both directions, is limited to this depth. */
#define PB_MAX_DEPTH 100

typedef struct pb_Type pb_Type;

typedef struct pb_Name {
    const char *s;  /* the anchored Lua string's bytes */
    size_t len;
    int ref;        /* its index in the name table */
} pb_Name;

typedef struct pb_Field {
    pb_Name name;
    pb_Name type_name;     /* the referenced type's full name (messages, groups, enums), or empty */
    pb_Name defval;        /* the declared default value's text, or empty */
    int32_t number;
    uint8_t type, label, packed;
    uint8_t has_default;
    uint8_t presence;      /* a member of a oneof or a proto3 optional: encoded whenever set */
    int16_t oneof;         /* index of its real oneof, or -1 */
    pb_Type *sub;
} pb_Field;

typedef struct pb_EnumValue {
    pb_Name name;
    int32_t number;
} pb_EnumValue;

struct pb_Type {
    pb_Name name;          /* full name without the leading dot */
    const char *basename;  /* the part after the last dot */
    uint8_t kind, is_map, proto3;
    pb_Field *fields;      /* by number */
    int nfields;
    pb_Field **direct;     /* by number, for numbers up to ndirect */
    int32_t ndirect;
    pb_Name *oneofs;
    int noneofs;
    pb_EnumValue *values;  /* in declaration order */
    int nvalues;
    int defaults_ref, meta_ref; /* cached default table and its metatable in the name table, or 0 */
    uint32_t hash;
    pb_Type *next;
};

enum { PB_ENUM_NAME, PB_ENUM_VALUE };
enum { PB_INT64_NUMBER, PB_INT64_STRING, PB_INT64_HEX };
enum { PB_DEFAULTS_AUTO, PB_DEFAULTS_NONE, PB_DEFAULTS_COPY, PB_DEFAULTS_META };

typedef struct pb_Options {
    uint8_t enum_mode, int64_mode, defaults_mode;
    uint8_t encode_defaults;   /* proto3 zero values are written too */
    uint8_t default_arrays;    /* absent repeated fields and maps decode as empty tables */
} pb_Options;

typedef struct pb_State {
    pb_Type **buckets;
    size_t nbuckets, ntypes;
    int next_ref;          /* the next free index of the name table */
    char *out;             /* the encoder's buffer, kept between calls */
    size_t outlen, outcap;
    char *scratch;         /* names being put together while loading */
    size_t scratchcap;
    pb_Options opt;
    unsigned gen;          /* changes whenever types are loaded or forgotten */
    const char *module;    /* "pb" or "protobuf.c", for error texts */
} pb_State;

/* The module's state and name table are upvalues 1 and 2 of each of its functions. */
#define PB_STATE_UPV lua_upvalueindex(1)
#define PB_NAMES_UPV lua_upvalueindex(2)

/*
 * Pushes a module table of the functions, each a closure over a new state and name table, with
 * "_NAME" set; returns the state.
 */
typedef struct pb_Reg { const char *name; lua_CFunction fn; } pb_Reg;
pb_State *pb_open_module(lua_State *L, const char *name, const pb_Reg *regs);

/* Loads a descriptor set from bytes (anchored by the caller); raises on any fault. */
void pb_load(lua_State *L, pb_State *S, const char *data, size_t len);
/* Reads a whole file and loads it; the name is tried as given, then through the host's resolver. */
void pb_loadfile(lua_State *L, pb_State *S, const char *path);
/* Forgets every type, or one (references to it then fail until it is loaded again). */
void pb_clear_all(lua_State *L, pb_State *S);
void pb_clear_type(lua_State *L, pb_State *S, pb_Type *t);
/* Cached default tables are made again on their next use (after an option changed). */
void pb_drop_caches(lua_State *L, pb_State *S);

/* The type of a name (a leading dot is allowed), or NULL; the string at idx is checked. */
pb_Type *pb_find_type(pb_State *S, const char *name, size_t len);
pb_Type *pb_check_type(lua_State *L, pb_State *S, int idx, int kind);
pb_Field *pb_field_by_number(const pb_Type *t, int32_t number);
pb_Field *pb_field_by_name(const pb_Type *t, const char *name, size_t len);
pb_EnumValue *pb_enum_by_number(const pb_Type *t, int32_t number);
pb_EnumValue *pb_enum_by_name(const pb_Type *t, const char *name, size_t len);

/* Pushes an anchored name. */
void pb_push_name(lua_State *L, const pb_Name *n);
/* Pushes a field's default value (explicit, else the zero of its type; nil for messages/repeated). */
void pb_push_default(lua_State *L, pb_State *S, const pb_Field *f);
/* Pushes the type's default table (cached until the type changes). */
void pb_push_defaults(lua_State *L, pb_State *S, pb_Type *t);
/* The name of a field type ("int32", "message", ...) and of a label. */
const char *pb_type_name(int type);
const char *pb_label_name(const pb_Field *f);

/* Encodes the table at idx as message t and pushes the bytes. */
void pb_encode(lua_State *L, pb_State *S, pb_Type *t, int idx);
/* Decodes the bytes as message t into the table at idx (0: a new one) and pushes that table. */
void pb_decode(lua_State *L, pb_State *S, pb_Type *t, const char *data, size_t len, int idx);

/* Script functions both modules register (pb_api.c). */
size_t pb_api_load(lua_State *L);
void pb_api_loadfile(lua_State *L);
int pb_api_encode(lua_State *L);
int pb_api_defaults(lua_State *L);
int pb_api_clear(lua_State *L);

/* Set by the host: finds a relative file name in the client's loader folders. */
typedef int (*pb_resolver)(lua_State *L, const char *name, size_t len, char *out, size_t cap);
extern pb_resolver pb_resolve_file;

#endif
