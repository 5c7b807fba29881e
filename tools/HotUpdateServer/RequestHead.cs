using System.Buffers.Text;
using System.Text;

namespace HotUpdateServer;

/// <summary>
/// One HTTP/1.x request head, parsed in place: every part is a slice of the connection's receive buffer,
/// so a request costs no allocation. Only the headers the server acts on are kept.
/// </summary>
ref struct RequestHead
{
    public ReadOnlySpan<byte> Method;
    /// <summary>The path as sent, still percent-encoded, without the query.</summary>
    public ReadOnlySpan<byte> Path;
    /// <summary>The query with its "?", or empty.</summary>
    public ReadOnlySpan<byte> Query;
    public ReadOnlySpan<byte> Range;
    public ReadOnlySpan<byte> IfRange;
    public ReadOnlySpan<byte> IfModifiedSince;
    /// <summary>The header lines, for the rare header that comes more than once (If-None-Match).</summary>
    public ReadOnlySpan<byte> Headers;
    public int IfNoneMatchCount;
    public bool Http10;
    public bool KeepAlive;
    /// <summary>The request's body is sent in a transfer coding: the connection closes after the answer rather than read it.</summary>
    public bool CodedBody;
    public long ContentLength;

    public readonly bool IsGet => Method.SequenceEqual("GET"u8);
    public readonly bool IsHead => Method.SequenceEqual("HEAD"u8);

    /// <summary>Parses a head ending with its empty line; false when it is not a well-formed HTTP/1.0 or 1.1 request.</summary>
    public static bool TryParse(ReadOnlySpan<byte> head, out RequestHead request)
    {
        request = default;
        int eol = head.IndexOf("\r\n"u8);
        var line = head[..eol];
        int space = line.IndexOf((byte)' ');
        int last = line.LastIndexOf((byte)' ');
        if (space <= 0 || last == space) return false;
        request.Method = line[..space];
        var target = line[(space + 1)..last];
        var version = line[(last + 1)..];
        if (version.SequenceEqual("HTTP/1.0"u8)) request.Http10 = true;
        else if (!version.SequenceEqual("HTTP/1.1"u8)) return false;
        if (!TrySplitTarget(target, ref request)) return false;
        request.KeepAlive = !request.Http10;
        request.Headers = head[(eol + 2)..^2];
        bool hasLength = false;
        for (var rest = request.Headers; !rest.IsEmpty;)
        {
            int end = rest.IndexOf("\r\n"u8);
            var header = rest[..end];
            rest = rest[(end + 2)..];
            if (!TrySplitHeader(header, out var name, out var value)) return false;
            if (Ascii.EqualsIgnoreCase(name, "Range"u8)) request.Range = value;
            else if (Ascii.EqualsIgnoreCase(name, "If-Range"u8)) request.IfRange = value;
            else if (Ascii.EqualsIgnoreCase(name, "If-None-Match"u8)) request.IfNoneMatchCount++;
            else if (Ascii.EqualsIgnoreCase(name, "If-Modified-Since"u8)) request.IfModifiedSince = value;
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8)) request.CodedBody = true;
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8)) ReadConnection(value, ref request);
            else if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
            {
                // Two different lengths leave the end of the body unknown.
                if (!Utf8Parser.TryParse(value, out long length, out int used) || used != value.Length || length < 0
                    || (hasLength && length != request.ContentLength)) return false;
                request.ContentLength = length;
                hasLength = true;
            }
        }
        return true;
    }

    /// <summary>Each If-None-Match value, in order.</summary>
    public readonly IfNoneMatchValues IfNoneMatch() => new(Headers);

    /// <summary>Splits "/path?query" (or "http://host/path?query") into the path and the query.</summary>
    static bool TrySplitTarget(ReadOnlySpan<byte> target, ref RequestHead request)
    {
        if (target.IsEmpty || target.Contains((byte)' ')) return false;
        if (target[0] != '/')
        {
            int scheme = target.IndexOf("://"u8);
            if (scheme <= 0) return false;
            var afterHost = target[(scheme + 3)..];
            int slash = afterHost.IndexOfAny((byte)'/', (byte)'?');
            if (slash >= 0 && afterHost[slash] == '/') target = afterHost[slash..];
            else
            {
                // "http://host" or "http://host?q": the path is "/".
                var rooted = new byte[1 + (slash < 0 ? 0 : afterHost.Length - slash)];
                rooted[0] = (byte)'/';
                if (slash >= 0) afterHost[slash..].CopyTo(rooted.AsSpan(1));
                target = rooted;
            }
        }
        int query = target.IndexOf((byte)'?');
        request.Path = query < 0 ? target : target[..query];
        request.Query = query < 0 ? default : target[query..];
        return true;
    }

    static bool TrySplitHeader(ReadOnlySpan<byte> header, out ReadOnlySpan<byte> name, out ReadOnlySpan<byte> value)
    {
        int colon = header.IndexOf((byte)':');
        name = colon > 0 ? header[..colon] : default;
        value = colon > 0 ? header[(colon + 1)..].Trim(" \t"u8) : default;
        // No space before the colon and no folded lines: both let two parsers read one head differently.
        return colon > 0 && name[^1] is not ((byte)' ' or (byte)'\t') && header[0] is not ((byte)' ' or (byte)'\t');
    }

    static void ReadConnection(ReadOnlySpan<byte> value, ref RequestHead request)
    {
        foreach (var range in value.Split((byte)','))
        {
            var token = value[range].Trim(" \t"u8);
            if (Ascii.EqualsIgnoreCase(token, "close"u8)) request.KeepAlive = false;
            else if (Ascii.EqualsIgnoreCase(token, "keep-alive"u8) && request.Http10) request.KeepAlive = true;
        }
    }

    /// <summary>The If-None-Match header values of a head, found again on demand.</summary>
    public ref struct IfNoneMatchValues(ReadOnlySpan<byte> headers)
    {
        ReadOnlySpan<byte> _rest = headers;

        public ReadOnlySpan<byte> Current { get; private set; }

        public readonly IfNoneMatchValues GetEnumerator() => this;

        public bool MoveNext()
        {
            while (!_rest.IsEmpty)
            {
                int end = _rest.IndexOf("\r\n"u8);
                var header = _rest[..end];
                _rest = _rest[(end + 2)..];
                if (TrySplitHeader(header, out var name, out var value) && Ascii.EqualsIgnoreCase(name, "If-None-Match"u8))
                {
                    Current = value;
                    return true;
                }
            }
            return false;
        }
    }
}
