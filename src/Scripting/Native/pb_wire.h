/*
 * Reading the wire format: varints, fixed-width values and whole fields, never past the end of the
 * bytes. Every reader returns 1 when it read a value, 0 at a clean end, or a negative PB_E* fault.
 */
#ifndef KORVO_PB_WIRE_H
#define KORVO_PB_WIRE_H

#include <stdint.h>
#include <string.h>
#include "pb_core.h"

enum { PB_ETRUNCATED = -1, PB_EVARINT = -2, PB_EWIRETYPE = -3, PB_ELENGTH = -4, PB_EGROUP = -5, PB_EDEPTH = -6, PB_EFIELD = -7 };

static inline const char *pb_wire_fault(int e)
{
    switch (e) {
    case PB_ETRUNCATED: return "truncated data";
    case PB_EVARINT: return "malformed varint (longer than 10 bytes)";
    case PB_EWIRETYPE: return "invalid wire type";
    case PB_ELENGTH: return "length runs past the end of the data";
    case PB_EGROUP: return "unmatched group end";
    case PB_EDEPTH: return "groups nested deeper than the limit";
    case PB_EFIELD: return "invalid field number 0";
    default: return "invalid data";
    }
}

typedef struct pb_Slice { const char *p, *end; } pb_Slice;

static inline int pb_read_varint(pb_Slice *s, uint64_t *out)
{
    const unsigned char *p = (const unsigned char *)s->p, *end = (const unsigned char *)s->end;
    if (p < end && *p < 0x80) { *out = *p; s->p = (const char *)p + 1; return 1; }
    uint64_t v = 0;
    for (int shift = 0; shift < 70; shift += 7) {
        if (p >= end) return PB_ETRUNCATED;
        unsigned b = *p++;
        if (shift == 63 && b > 1) return PB_EVARINT;
        v |= (uint64_t)(b & 0x7f) << shift;
        if (b < 0x80) { *out = v; s->p = (const char *)p; return 1; }
    }
    return PB_EVARINT;
}

static inline int pb_read_fixed32(pb_Slice *s, uint32_t *out)
{
    if (s->end - s->p < 4) return PB_ETRUNCATED;
    const unsigned char *p = (const unsigned char *)s->p;
    *out = (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
    s->p += 4;
    return 1;
}

static inline int pb_read_fixed64(pb_Slice *s, uint64_t *out)
{
    if (s->end - s->p < 8) return PB_ETRUNCATED;
    const unsigned char *p = (const unsigned char *)s->p;
    uint64_t v = 0;
    for (int i = 7; i >= 0; i--) v = v << 8 | p[i];
    *out = v;
    s->p += 8;
    return 1;
}

static inline int pb_read_bytes(pb_Slice *s, pb_Slice *out)
{
    uint64_t n;
    int r = pb_read_varint(s, &n);
    if (r < 0) return r;
    if (n > (uint64_t)(s->end - s->p)) return PB_ELENGTH;
    out->p = s->p;
    out->end = s->p + n;
    s->p = out->end;
    return 1;
}

/* Reads a tag: the field number and the wire type. */
static inline int pb_read_tag(pb_Slice *s, uint32_t *number, int *wire)
{
    uint64_t tag;
    if (s->p >= s->end) return 0;
    int r = pb_read_varint(s, &tag);
    if (r < 0) return r;
    if (tag > 0xffffffffu) return PB_EVARINT;
    *wire = (int)(tag & 7);
    *number = (uint32_t)(tag >> 3);
    if (*number == 0) return PB_EFIELD;
    return 1;
}

/* Skips a value of the wire type; a group is skipped up to its matching end, nested up to a limit. */
static inline int pb_skip_value(pb_Slice *s, uint32_t number, int wire, int depth)
{
    uint64_t v;
    pb_Slice b;
    switch (wire) {
    case PB_WVARINT: return pb_read_varint(s, &v);
    case PB_W64BIT: return pb_read_fixed64(s, &v);
    case PB_W32BIT: { uint32_t w = 0; return pb_read_fixed32(s, &w); }
    case PB_WLEN: return pb_read_bytes(s, &b);
    case PB_WSTART:
        if (depth >= PB_MAX_DEPTH) return PB_EDEPTH;
        for (;;) {
            uint32_t n;
            int w, r = pb_read_tag(s, &n, &w);
            if (r == 0) return PB_ETRUNCATED;
            if (r < 0) return r;
            if (w == PB_WEND) return n == number ? 1 : PB_EGROUP;
            if ((r = pb_skip_value(s, n, w, depth + 1)) < 0) return r;
        }
    case PB_WEND: return PB_EGROUP;
    default: return PB_EWIRETYPE;
    }
}

#endif
