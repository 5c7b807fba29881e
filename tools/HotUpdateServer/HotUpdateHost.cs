using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.Win32.SafeHandles;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HotUpdateServer;

/// <summary>What the server does to the answers for one path (or for every path): its faults.</summary>
public enum Fault
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Answers 500 with a short error page.</summary>
    Fail,
    /// <summary>Answers 404.</summary>
    NotFound,
    /// <summary>Sends the headers and nothing more until the client gives up.</summary>
    Stall,
    /// <summary>Sends the headers and half the body, then drops the connection.</summary>
    Cut,
    /// <summary>Sends the headers and half the body, then nothing more until the client gives up.</summary>
    StallHalf,
    /// <summary>Sends the whole body with one byte changed.</summary>
    Corrupt,
    /// <summary>Answers 200 with an HTML error page instead of the file.</summary>
    ErrorPage,
    /// <summary>Answers every request in full, ignoring Range.</summary>
    IgnoreRange,
    /// <summary>Answers 200 without a length and a body that never ends.</summary>
    Endless,
    /// <summary>Claims and sends the file followed by more bytes than it holds.</summary>
    Longer,
    /// <summary>Sends the whole body in twenty pieces a tenth of a second apart, as a slow link would.</summary>
    Slow,
}

/// <summary>
/// The local hot-update server: Kestrel on 127.0.0.1 serving a patch folder (as the packer makes it:
/// "android/" and "ios/" with "filesVersion.json", "files.json" and the listed files) as a plain static
/// tree with Range and conditional requests (ETag, Last-Modified, If-None-Match, If-Modified-Since,
/// If-Range). Files are kept open once read (small ones in memory), checked against their modification
/// time on each request, so an answer costs no open and no read of a file that did not change.
/// Faults can be set per path, for a number of requests or for ever.
/// </summary>
public sealed class HotUpdateHost : IAsyncDisposable
{
    /// <summary>Files up to this size are answered from memory; larger ones are read from their kept handle.</summary>
    const long InMemoryLimit = 4 << 20;
    /// <summary>Requests remembered for <see cref="Requests"/>; older ones are forgotten, so a long run does not grow.</summary>
    const int RequestLog = 10_000;

    readonly WebApplication _app;
    readonly string _root;
    readonly ConcurrentDictionary<string, (Fault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    // Kept as they came; the text form is made only when asked for.
    readonly ConcurrentQueue<(string Path, string? Query, string? Range)> _requests = new();
    readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);

    /// <summary>One file as served: its open handle, its validators and, when small, its bytes.</summary>
    sealed class ServedFile(string full, string rel, SafeFileHandle handle, long length, DateTime modified, byte[]? bytes)
    {
        public readonly string Full = full;
        public readonly string Rel = rel;
        public readonly SafeFileHandle Handle = handle;
        public readonly long Length = length;
        public readonly DateTime Modified = modified;
        public readonly byte[]? Bytes = bytes;
        public readonly string ETag = $"\"{modified.Ticks:x}-{length:x}\"";
        public readonly string LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
    }

    HotUpdateHost(WebApplication app, string root)
    {
        _app = app;
        _root = Path.GetFullPath(root);
    }

    /// <summary>The base URL, ending with "/", under which "android/" and "ios/" are served.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The latest requests' path and query with their Range header, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests =>
        _requests.Select(r => r.Path.TrimStart('/') + r.Query + (r.Range != null ? " Range:" + r.Range : "")).ToArray();

    /// <summary>Starts the server on a free loopback port (or the port given) over the folder.</summary>
    public static async Task<HotUpdateHost> StartAsync(string root, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Requests are served on the socket's own completion thread: a static answer never waits for a pool thread.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxConcurrentConnections = 256;
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        var host = new HotUpdateHost(app, root);
        app.Run(host.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Urls.First();
        host.BaseUrl = address.TrimEnd('/') + "/";
        return host;
    }

    /// <summary>Sets the fault of requests for a path under the root ("android/files.json"), or "*" for every path; times &lt;= 0 means for ever.</summary>
    public void SetFault(string path, Fault fault, int times = 0)
    {
        if (fault == Fault.None) _faults.TryRemove(path, out _);
        else _faults[path] = (fault, times <= 0 ? int.MaxValue : times);
    }

    public void ClearFaults() => _faults.Clear();

    Fault TakeFault(string path)
    {
        if (_faults.IsEmpty) return Fault.None;
        return TakeFault(path, path) is var f && f != Fault.None ? f : TakeFault(path, "*");
    }

    Fault TakeFault(string path, string key)
    {
        while (_faults.TryGetValue(key, out var f))
        {
            (Fault Fault, int Remaining) next = f.Remaining == int.MaxValue ? f : (f.Fault, f.Remaining - 1);
            if (next.Remaining <= 0)
            {
                if (_faults.TryRemove(new KeyValuePair<string, (Fault Fault, int Remaining)>(key, f))) return f.Fault;
            }
            else if (next == f || _faults.TryUpdate(key, next, f))
            {
                return f.Fault;
            }
        }
        return Fault.None;
    }

    void Remember(string path, string? query, string? range)
    {
        _requests.Enqueue((path, query, range));
        while (_requests.Count > RequestLog) _requests.TryDequeue(out _);
    }

    /// <summary>The file a request path names, opened once and opened again when it changed; null when there is none under the root.</summary>
    ServedFile? Find(string requestPath)
    {
        if (_files.TryGetValue(requestPath, out var known))
        {
            // A missing file reads as a time long past, so it never matches; a file rewritten in place changes its length or time.
            if (File.GetLastWriteTimeUtc(known.Full) == known.Modified && RandomAccess.GetLength(known.Handle) == known.Length) return known;
        }
        string rel = Uri.UnescapeDataString(requestPath).TrimStart('/');
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            _files.TryRemove(requestPath, out _);
            return null;
        }
        try
        {
            var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            DateTime modified = File.GetLastWriteTimeUtc(full);
            byte[]? bytes = null;
            if (length <= InMemoryLimit)
            {
                bytes = new byte[length];
                int got = 0;
                while (got < bytes.Length)
                {
                    int n = RandomAccess.Read(handle, bytes.AsSpan(got), got);
                    if (n == 0) break;
                    got += n;
                }
                if (got < bytes.Length) bytes = bytes[..got];
                length = got;
            }
            // A handle replaced here may still be read by a request in flight: the runtime closes it once unreachable.
            var file = new ServedFile(full, rel, handle, length, modified, bytes);
            _files[requestPath] = file;
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string requestPath = req.Path.Value ?? "/";
        var rangeHeader = req.Headers.Range;
        Remember(requestPath, req.QueryString.Value, rangeHeader.Count > 0 ? rangeHeader.ToString() : null);
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.StatusCode = 405;
            return;
        }
        var file = Find(requestPath);
        if (file == null)
        {
            res.StatusCode = 404;
            return;
        }
        Fault fault = TakeFault(file.Rel);
        switch (fault)
        {
            case Fault.Fail:
                res.StatusCode = 500;
                await res.WriteAsync("<html><body>server error</body></html>").ConfigureAwait(false);
                return;
            case Fault.NotFound:
                res.StatusCode = 404;
                await res.WriteAsync("<html><body>not found</body></html>").ConfigureAwait(false);
                return;
            case Fault.ErrorPage:
                res.StatusCode = 200;
                res.ContentType = "text/html";
                await res.WriteAsync("<html><body>maintenance</body></html>").ConfigureAwait(false);
                return;
            case Fault.Endless:
                await Endless(ctx).ConfigureAwait(false);
                return;
        }

        res.Headers.AcceptRanges = "bytes";
        res.Headers.ETag = file.ETag;
        res.Headers.LastModified = file.LastModified;
        if (fault == Fault.None && NotModified(req, file))
        {
            res.StatusCode = 304;
            return;
        }
        long size = file.Length, start = 0, end = size - 1;
        bool partial = false;
        if (fault != Fault.IgnoreRange && rangeHeader.Count > 0 && RangeApplies(req, file)
            && TryRange(rangeHeader.ToString(), size, out start, out end, out bool unsatisfiable))
        {
            if (unsatisfiable)
            {
                res.StatusCode = 416;
                res.Headers.ContentRange = "bytes */" + size;
                return;
            }
            partial = true;
        }
        res.StatusCode = partial ? 206 : 200;
        if (partial) res.Headers.ContentRange = $"bytes {start}-{end}/{size}";
        long length = end - start + 1;
        res.ContentLength = fault == Fault.Longer ? length + LongerBy : length;
        res.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(req.Method)) return;

        if (fault == Fault.None)
        {
            await Send(res, file, start, length, ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        byte[] data = file.Bytes ?? await File.ReadAllBytesAsync(file.Full, ctx.RequestAborted).ConfigureAwait(false);
        var body = new ReadOnlyMemory<byte>(data, (int)start, (int)length);
        int half = (int)(length / 2);
        switch (fault)
        {
            case Fault.Stall:
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                await Hold(ctx).ConfigureAwait(false);
                return;
            case Fault.Cut:
                await res.Body.WriteAsync(body[..half], ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                // Let the half arrive before the connection drops.
                await Task.Delay(150).ConfigureAwait(false);
                ctx.Abort();
                return;
            case Fault.StallHalf:
                await res.Body.WriteAsync(body[..half], ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                await Hold(ctx).ConfigureAwait(false);
                return;
            case Fault.Corrupt:
                byte[] copy = body.ToArray();
                if (copy.Length > 0) copy[copy.Length / 2] ^= 0x5A;
                await res.Body.WriteAsync(copy, ctx.RequestAborted).ConfigureAwait(false);
                return;
            case Fault.Slow:
                for (int i = 0; i < SlowPieces; i++)
                {
                    int from = (int)(length * i / SlowPieces), to = (int)(length * (i + 1) / SlowPieces);
                    await res.Body.WriteAsync(body[from..to], ctx.RequestAborted).ConfigureAwait(false);
                    await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                    if (i + 1 < SlowPieces) await Task.Delay(100, ctx.RequestAborted).ConfigureAwait(false);
                }
                return;
            case Fault.Longer:
                await res.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.WriteAsync(new byte[LongerBy], ctx.RequestAborted).ConfigureAwait(false);
                return;
            default:
                await res.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>Bytes a <see cref="Fault.Longer"/> answer sends past the file.</summary>
    public const int LongerBy = 4096;
    const int SlowPieces = 20;

    /// <summary>Writes the file's bytes from memory, or from its kept handle straight into the response's buffers.</summary>
    static async Task Send(HttpResponse res, ServedFile file, long start, long length, CancellationToken token)
    {
        if (file.Bytes != null)
        {
            await res.BodyWriter.WriteAsync(new ReadOnlyMemory<byte>(file.Bytes, (int)start, (int)length), token).ConfigureAwait(false);
            return;
        }
        var writer = res.BodyWriter;
        long offset = start, left = length;
        while (left > 0)
        {
            var memory = writer.GetMemory((int)Math.Min(left, 64 << 10));
            if (memory.Length > left) memory = memory[..(int)left];
            int n = await RandomAccess.ReadAsync(file.Handle, memory, offset, token).ConfigureAwait(false);
            if (n == 0) break;
            writer.Advance(n);
            offset += n;
            left -= n;
            var flush = await writer.FlushAsync(token).ConfigureAwait(false);
            if (flush.IsCanceled || flush.IsCompleted) break;
        }
    }

    /// <summary>A GET or HEAD whose validators match the file (If-None-Match first, else If-Modified-Since).</summary>
    static bool NotModified(HttpRequest req, ServedFile file)
    {
        var noneMatch = req.Headers.IfNoneMatch;
        if (noneMatch.Count > 0)
        {
            foreach (string? v in noneMatch)
                if (v != null && (v.Trim() == "*" || v.Split(',').Any(t => t.Trim() == file.ETag))) return true;
            return false;
        }
        var since = req.Headers.IfModifiedSince;
        return since.Count > 0 && DateTime.TryParse(since.ToString(), CultureInfo.InvariantCulture,
                   DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
               && TruncateToSeconds(file.Modified) <= at;
    }

    /// <summary>Without If-Range a range applies; with it, only while the file still has that ETag or date.</summary>
    static bool RangeApplies(HttpRequest req, ServedFile file)
    {
        var ifRange = req.Headers.IfRange;
        if (ifRange.Count == 0) return true;
        string v = ifRange.ToString().Trim();
        if (v.StartsWith('"') || v.StartsWith("W/", StringComparison.Ordinal)) return v == file.ETag;
        return DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
               && TruncateToSeconds(file.Modified) == at;
    }

    static DateTime TruncateToSeconds(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    /// <summary>Waits until the client gives up.</summary>
    static async Task Hold(HttpContext ctx)
    {
        try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>A 200 without a length whose body never ends, until the client gives up.</summary>
    static async Task Endless(HttpContext ctx)
    {
        var res = ctx.Response;
        res.StatusCode = 200;
        res.ContentType = "application/octet-stream";
        var block = new byte[64 << 10];
        try
        {
            while (!ctx.RequestAborted.IsCancellationRequested)
                await res.Body.WriteAsync(block, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    }

    /// <summary>One "bytes=a-b" range (a suffix "bytes=-n" too); false when there is none or it is not of that form.</summary>
    static bool TryRange(string header, long size, out long start, out long end, out bool unsatisfiable)
    {
        start = 0;
        end = size - 1;
        unsatisfiable = false;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return false;
        string spec = header[6..].Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        string a = spec[..dash], b = spec[(dash + 1)..];
        if (a.Length == 0)
        {
            if (!long.TryParse(b, out long n) || n <= 0) return false;
            start = Math.Max(0, size - n);
            return true;
        }
        if (!long.TryParse(a, out start) || start < 0) return false;
        if (b.Length > 0 && (!long.TryParse(b, out end) || end < start)) return false;
        if (start >= size)
        {
            unsatisfiable = true;
            return true;
        }
        end = Math.Min(end, size - 1);
        return true;
    }

    /// <summary>Waits until the host is told to stop (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
