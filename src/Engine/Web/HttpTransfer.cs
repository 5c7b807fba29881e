using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// One HTTP GET running on the thread pool. Its state is read by snapshot from the main thread; nothing
/// here touches engine objects. The public request types apply the snapshots in the frame loop.
/// </summary>
internal sealed class HttpTransfer
{
    static readonly HttpClient Client = new(NewHandler())
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static SocketsHttpHandler NewHandler() => new()
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// One GET, on the thread pool, through a client configured as the requests' own, to a listener of its
    /// own on a free loopback port. The first request of a process otherwise pays 80-110 ms for loading and
    /// compiling the HTTP stack while the frames wait for it; this moves that cost beside the start-up.
    /// A warm-up that fails changes nothing.
    /// </summary>
    internal static Task WarmUp() => Task.Run(async () =>
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            try
            {
                int port = ((IPEndPoint)listener.LocalEndpoint).Port;
                Task serve = AnswerOnce(listener);
                using var client = new HttpClient(NewHandler()) { Timeout = TimeSpan.FromSeconds(10) };
                using var response = await client.GetAsync($"http://127.0.0.1:{port}/", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                var buffer = new byte[64];
                while (await body.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
                await serve.ConfigureAwait(false);
            }
            finally
            {
                listener.Stop();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or HttpRequestException or OperationCanceledException)
        {
            StartTrace.Mark("HTTP warm-up failed: " + e.Message);
        }
    });

    static async Task AnswerOnce(TcpListener listener)
    {
        using TcpClient peer = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
        NetworkStream stream = peer.GetStream();
        var request = new byte[4096];
        int got = 0;
        while (got < request.Length)
        {
            int n = await stream.ReadAsync(request.AsMemory(got)).ConfigureAwait(false);
            if (n == 0) break;
            got += n;
            if (request.AsSpan(0, got).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray()).ConfigureAwait(false);
    }

    /// <summary>Redirects followed at most; one more (or a loop) ends the request as a network error.</summary>
    public const int MaxRedirects = 50;

    /// <summary>A claimed body length is trusted for at most this much room up front; the rest grows as bytes arrive.</summary>
    const int MaxUpFront = 16 << 20;
    /// <summary>A body of unknown length is kept in pieces of this size, so growing it never copies what came before.</summary>
    const int PieceSize = 1 << 20;

    readonly object _gate = new();
    readonly CancellationTokenSource _cancel = new();
    // The body so far: full pieces, then the one being filled (a single piece of the claimed length when that is small).
    readonly List<byte[]> _pieces = [];
    long _received;
    int _free; // room left in the last piece
    bool _taken; // the body was handed over; bytes arriving later are dropped
    long _expected = -1;
    readonly long _maxBody;
    string? _abortReason;

    public Uri Uri { get; }
    public int TimeoutSeconds { get; }

    // Written once, before Finished is set (a volatile write publishes them).
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool NetworkError { get; private set; }
    public bool HttpError { get; private set; }
    /// <summary>Set whole once the headers are in (so a reader never sees it half filled).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    volatile bool _finished;
    public bool Finished => _finished;

    public HttpTransfer(Uri uri, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> headers, long maxBody)
    {
        Uri = uri;
        TimeoutSeconds = timeoutSeconds;
        _maxBody = Math.Min(maxBody, Array.MaxLength);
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

    /// <summary>Copies received bytes from <paramref name="from"/> on into the span; gives the count copied.</summary>
    public int CopyTo(long from, Span<byte> into)
    {
        lock (_gate)
        {
            if (from < 0 || from >= _received) return 0;
            int total = (int)Math.Min(into.Length, _received - from);
            int done = 0;
            long offset = 0;
            foreach (var piece in _pieces)
            {
                long filled = Math.Min(piece.Length, _received - offset);
                if (from + done < offset + filled)
                {
                    int start = (int)(from + done - offset);
                    int n = (int)Math.Min(filled - start, total - done);
                    piece.AsSpan(start, n).CopyTo(into[done..]);
                    done += n;
                    if (done == total) break;
                }
                offset += piece.Length;
            }
            return done;
        }
    }

    /// <summary>
    /// The body so far, handed over once (when finished, or when the request gives up on it); a body of one
    /// full piece (a claimed length that was kept) is not copied.
    /// </summary>
    public byte[] TakeBody()
    {
        lock (_gate)
        {
            _taken = true;
            if (_pieces.Count == 1 && _pieces[0].Length == _received) return _pieces[0];
            var body = new byte[_received];
            CopyTo(0, body);
            _pieces.Clear();
            return body;
        }
    }

    /// <summary>Stops the transfer; it ends with the error given (by default "Request aborted").</summary>
    public void Abort(string reason = "Request aborted")
    {
        lock (_gate) _abortReason ??= reason;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Keeps arrived bytes (under the gate); past the cap the transfer fails.</summary>
    void Append(ReadOnlySpan<byte> data)
    {
        if (_taken) throw new OperationCanceledException();
        if (_received + data.Length > _maxBody) throw new IOException($"the response body is larger than the {_maxBody} bytes a request may keep");
        while (data.Length > 0)
        {
            if (_free == 0)
            {
                int size = _pieces.Count == 0 && _expected > 0 && _expected <= MaxUpFront ? (int)_expected : PieceSize;
                _pieces.Add(new byte[size]);
                _free = size;
            }
            var last = _pieces[^1];
            int n = Math.Min(_free, data.Length);
            data[..n].CopyTo(last.AsSpan(last.Length - _free));
            _free -= n;
            _received += n;
            data = data[n..];
        }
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
            var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) received[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) received[h.Key] = string.Join(", ", h.Value);
            ResponseHeaders = received;
            long? length = response.Content.Headers.ContentLength;
            if (length > _maxBody) throw new IOException($"the response body of {length} bytes is larger than the {_maxBody} bytes a request may keep");
            lock (_gate) _expected = length ?? -1;
            // Past the redirect limit the handler hands back the last redirect itself: that is no answer.
            if ((int)response.StatusCode is >= 300 and < 400 && response.Headers.Location != null)
                throw new HttpRequestException(HttpRequestError.Unknown, $"Redirect limit exceeded: more than {MaxRedirects} redirects");
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var chunk = new byte[81920];
            while (true)
            {
                // Decompressed and chunked bodies count as they arrive, so neither a bomb nor an endless body can grow past the cap.
                int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                lock (_gate) Append(chunk.AsSpan(0, n));
            }
            if ((int)response.StatusCode >= 400)
            {
                HttpError = true;
                Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (OperationCanceledException)
        {
            string? reason;
            lock (_gate) reason = _abortReason;
            NetworkError = true;
            Error = reason ?? "Request timeout";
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
