using System.Net;
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>
/// One HTTP GET running on the thread pool. Its state is read by snapshot from the main thread; nothing
/// here touches engine objects. The public request types apply the snapshots in the frame loop.
/// </summary>
internal sealed class HttpTransfer
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>A claimed body length is trusted for at most this much room up front; the rest grows as bytes arrive.</summary>
    const int MaxUpFront = 16 << 20;

    readonly object _gate = new();
    readonly CancellationTokenSource _cancel = new();
    byte[] _buffer = [];
    int _received;
    long _expected = -1;
    bool _aborted;

    public Uri Uri { get; }
    public int TimeoutSeconds { get; }

    // Written once, before Finished is set (a volatile write publishes them).
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool NetworkError { get; private set; }
    public bool HttpError { get; private set; }
    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    volatile bool _finished;
    public bool Finished => _finished;

    public HttpTransfer(Uri uri, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Uri = uri;
        TimeoutSeconds = timeoutSeconds;
        if (timeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Task.Run(() => RunAsync(headers));
    }

    /// <summary>Fraction of the body received, 0 to 1; 0 while the length is not known, 1 once finished.</summary>
    public float Progress
    {
        get
        {
            if (_finished) return 1f;
            lock (_gate) return _expected > 0 ? Math.Clamp((float)_received / _expected, 0f, 1f) : 0f;
        }
    }

    public long BytesReceived { get { lock (_gate) return _received; } }

    /// <summary>A copy of the bytes received so far.</summary>
    public byte[] Snapshot()
    {
        lock (_gate) return _buffer.AsSpan(0, _received).ToArray();
    }

    /// <summary>The whole body once finished, without a further copy when the length was known.</summary>
    public byte[] TakeBody()
    {
        lock (_gate)
        {
            if (_buffer.Length == _received) return _buffer;
            return _buffer.AsSpan(0, _received).ToArray();
        }
    }

    public void Abort()
    {
        lock (_gate) _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    async Task RunAsync(IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        var token = _cancel.Token;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, Uri);
            foreach (var (name, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            foreach (var h in response.Headers) ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            long? length = response.Content.Headers.ContentLength;
            if (length > Array.MaxLength) throw new IOException($"the response body of {length} bytes is too large to keep");
            lock (_gate)
            {
                _expected = length ?? -1;
                if (length > 0) _buffer = new byte[Math.Min(length.Value, MaxUpFront)];
            }
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var chunk = new byte[81920];
            while (true)
            {
                int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                lock (_gate)
                {
                    long needed = (long)_received + n;
                    if (needed > Array.MaxLength) throw new IOException("the response body is too large to keep");
                    if (needed > _buffer.Length)
                    {
                        long size = Math.Max(_buffer.Length * 2L, needed);
                        if (_expected >= needed) size = Math.Min(size, _expected);
                        Array.Resize(ref _buffer, (int)Math.Min(size, Array.MaxLength));
                    }
                    Buffer.BlockCopy(chunk, 0, _buffer, _received, n);
                    _received += n;
                }
            }
            if ((int)response.StatusCode >= 400)
            {
                HttpError = true;
                Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException)
        {
            bool aborted;
            lock (_gate) aborted = _aborted;
            NetworkError = true;
            Error = aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            NetworkError = true;
            Error = ex.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                _ => ex.Message,
            };
        }
        catch (Exception ex)
        {
            // Whatever ends the transfer early is a failure the request reports; it must never read as a success.
            NetworkError = true;
            Error = ex.Message;
        }
        finally
        {
            _cancel.Dispose();
            _finished = true;
        }
    }
}
