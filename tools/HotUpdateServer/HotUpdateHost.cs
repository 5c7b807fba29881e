using System.Collections.Concurrent;
using System.Net;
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
}

/// <summary>
/// The local hot-update server: Kestrel on 127.0.0.1 serving a patch folder (as the packer makes it:
/// "android/" and "ios/" with "filesVersion.json", "files.json" and the listed files) as a plain static
/// tree with Range support. Faults can be set per path, for a number of requests or for ever.
/// </summary>
public sealed class HotUpdateHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly string _root;
    readonly ConcurrentDictionary<string, (Fault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _requests = new();

    HotUpdateHost(WebApplication app, string root)
    {
        _app = app;
        _root = Path.GetFullPath(root);
    }

    /// <summary>The base URL, ending with "/", under which "android/" and "ios/" are served.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request's path and query with its Range header, in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>Starts the server on a free loopback port (or the port given) over the folder.</summary>
    public static async Task<HotUpdateHost> StartAsync(string root, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, port);
            o.Limits.MaxConcurrentConnections = 256;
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
        foreach (var key in new[] { path, "*" })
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
        }
        return Fault.None;
    }

    async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        string rel = Uri.UnescapeDataString(req.Path.Value ?? "/").TrimStart('/');
        _requests.Enqueue(rel + req.QueryString + (req.Headers.Range.Count > 0 ? " Range:" + req.Headers.Range : ""));
        var res = ctx.Response;
        if (!HttpMethods.IsGet(req.Method) && !HttpMethods.IsHead(req.Method))
        {
            res.StatusCode = 405;
            return;
        }
        string full = Path.GetFullPath(Path.Combine(_root, rel));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            res.StatusCode = 404;
            return;
        }
        Fault fault = TakeFault(rel);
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
        }

        byte[] data = await File.ReadAllBytesAsync(full, ctx.RequestAborted).ConfigureAwait(false);
        long start = 0, end = data.Length - 1;
        bool partial = false;
        if (fault != Fault.IgnoreRange && TryRange(req.Headers.Range.ToString(), data.Length, out start, out end, out bool unsatisfiable))
        {
            if (unsatisfiable)
            {
                res.StatusCode = 416;
                res.Headers.ContentRange = "bytes */" + data.Length;
                return;
            }
            partial = true;
        }
        res.StatusCode = partial ? 206 : 200;
        res.Headers.AcceptRanges = "bytes";
        if (partial) res.Headers.ContentRange = $"bytes {start}-{end}/{data.Length}";
        int length = (int)(end - start + 1);
        res.ContentLength = length;
        res.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(req.Method)) return;

        var body = new ReadOnlyMemory<byte>(data, (int)start, length);
        switch (fault)
        {
            case Fault.Stall:
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            case Fault.Cut:
                await res.Body.WriteAsync(body[..(length / 2)], ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                // Let the half arrive before the connection drops.
                await Task.Delay(150).ConfigureAwait(false);
                ctx.Abort();
                return;
            case Fault.StallHalf:
                await res.Body.WriteAsync(body[..(length / 2)], ctx.RequestAborted).ConfigureAwait(false);
                await res.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            case Fault.Corrupt:
                byte[] copy = body.ToArray();
                if (copy.Length > 0) copy[copy.Length / 2] ^= 0x5A;
                await res.Body.WriteAsync(copy, ctx.RequestAborted).ConfigureAwait(false);
                return;
            default:
                await res.Body.WriteAsync(body, ctx.RequestAborted).ConfigureAwait(false);
                return;
        }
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
