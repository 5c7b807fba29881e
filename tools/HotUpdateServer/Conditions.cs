using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace HotUpdateServer;

/// <summary>The conditional and range headers of a request weighed against a file: 304, If-Range and one byte range.</summary>
static class Conditions
{
    /// <summary>A GET or HEAD whose validators match the file (If-None-Match first, else If-Modified-Since).</summary>
    public static bool NotModified(in RequestHead request, ServedFile file)
    {
        if (request.IfNoneMatchCount > 0)
        {
            foreach (var value in request.IfNoneMatch())
            {
                if (value.SequenceEqual("*"u8)) return true;
                foreach (var tag in value.Split((byte)','))
                    if (value[tag].Trim(" \t"u8).SequenceEqual(file.ETag)) return true;
            }
            return false;
        }
        return !request.IfModifiedSince.IsEmpty && TryDate(request.IfModifiedSince, out var at) && TruncateToSeconds(file.Modified) <= at;
    }

    /// <summary>Without If-Range a range applies; with it, only while the file still has that ETag or date.</summary>
    public static bool RangeApplies(in RequestHead request, ServedFile file)
    {
        var value = request.IfRange;
        if (value.IsEmpty) return true;
        if (value[0] == '"' || value.StartsWith("W/"u8)) return value.SequenceEqual(file.ETag);
        return TryDate(value, out var at) && TruncateToSeconds(file.Modified) == at;
    }

    /// <summary>One "bytes=a-b" range (a suffix "bytes=-n" too); false when there is none or it is not of that form.</summary>
    public static bool TryRange(ReadOnlySpan<byte> header, long size, out long start, out long end, out bool unsatisfiable)
    {
        start = 0;
        end = size - 1;
        unsatisfiable = false;
        if (!header.StartsWith("bytes="u8) || header.Contains((byte)',')) return false;
        var spec = header[6..].Trim(" \t"u8);
        int dash = spec.IndexOf((byte)'-');
        if (dash < 0) return false;
        var a = spec[..dash].Trim(" \t"u8);
        var b = spec[(dash + 1)..].Trim(" \t"u8);
        if (a.IsEmpty)
        {
            if (!TryNumber(b, out long n) || n <= 0) return false;
            // The last n bytes of an empty file are none at all.
            unsatisfiable = size == 0;
            start = Math.Max(0, size - n);
            return true;
        }
        if (!TryNumber(a, out start)) return false;
        if (!b.IsEmpty && (!TryNumber(b, out end) || end < start)) return false;
        if (start >= size)
        {
            unsatisfiable = true;
            return true;
        }
        end = Math.Min(end, size - 1);
        return true;
    }

    static bool TryNumber(ReadOnlySpan<byte> text, out long value) =>
        Utf8Parser.TryParse(text, out value, out int used) && used == text.Length && value >= 0;

    static bool TryDate(ReadOnlySpan<byte> value, out DateTime at)
    {
        at = default;
        if (value.Length > 64) return false;
        Span<char> text = stackalloc char[value.Length];
        Encoding.Latin1.GetChars(value, text);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out at);
    }

    static DateTime TruncateToSeconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
}
