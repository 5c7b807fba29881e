using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Engine.Web;

/// <summary>
/// One HTTP GET running on the thread pool. Its state is read by snapshot from the main thread; nothing
/// here touches engine objects. The public request types apply the snapshots in the frame loop.
/// A transfer may wait for another to end before it starts (a chain of requests fetched one after
/// another without the main thread in between), and may write its body to a file as it arrives.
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
    /// <summary>
    /// Set when a transfer ends that no other was chained after, so a waiting frame loop can run its next frame at
    /// once; a chain wakes it once, at its end (the results before come at the frames' own pace).
    /// </summary>
    internal static readonly AutoResetEvent AnyFinished = new(false);

    /// <summary>Redirects followed at most; one more (or a loop) ends the request as a network error.</summary>
    public const int MaxRedirects = 50;

    /// <summary>A claimed body length is trusted for at most this much room up front; the rest grows as bytes arrive.</summary>
    const int MaxUpFront = 16 << 20;
    /// <summary>A body of unknown length is kept in pieces of this size, so growing it never copies what came before.</summary>
    const int PieceSize = 1 << 20;

    readonly object _gate = new();
    readonly CancellationTokenSource _cancel = new();
    // Set once the body is in (or the transfer has failed): a transfer chained after this one starts then.
    // Its continuation (the chained transfer's start) runs on the thread that sets it.
    readonly TaskCompletionSource _bodyIn = new();
    // Set when a transfer is chained after this one: its end then wakes no frame loop, the chain's last one does.
    volatile bool _chained;
    // Chained starts nested on one thread (each runs up to its first wait); past a few, the next goes to the pool.
    [ThreadStatic] static int t_nestedStarts;
    const int MaxNestedStarts = 4;
    // The body so far: full pieces, then the one being filled (a single piece of the claimed length when that is small).
    readonly List<byte[]> _pieces = [];
    long _received;
    int _free; // room left in the last piece
    bool _taken; // the body was handed over; bytes arriving later are dropped
    long _expected = -1;
    readonly long _maxBody;
    readonly string? _savePath;
    // The file a successful body goes to, once its headers are in.
    BodyFile? _bodyFile;
    string? _abortReason;
    volatile bool _started;

    public Uri Uri { get; }
    public int TimeoutSeconds { get; }

    // Written once, before Finished is set (a volatile write publishes them).
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public bool NetworkError { get; private set; }
    public bool HttpError { get; private set; }
    /// <summary>The lower-case hexadecimal MD5 of a body written to its file; null otherwise.</summary>
    public string? SavedMd5 { get; private set; }
    /// <summary>Set whole once the headers are in (so a reader never sees it half filled).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();
    volatile bool _finished;
    public bool Finished => _finished;
    /// <summary>True once the transfer has started (a chained one waits for the one before it).</summary>
    public bool Started => _started;

    /// <param name="maxBody">The largest body kept; one byte more ends the transfer as a failure.</param>
    /// <param name="savePath">When given, a successful (2xx) body goes to this file as it arrives, hashed on the way; a failed transfer removes the file.</param>
    /// <param name="after">When given and still running, this transfer starts the moment that one's body is in.</param>
    public HttpTransfer(Uri uri, int timeoutSeconds, IReadOnlyList<KeyValuePair<string, string>> headers, long maxBody,
        string? savePath = null, HttpTransfer? after = null)
    {
        Uri = uri;
        TimeoutSeconds = timeoutSeconds;
        _maxBody = Math.Clamp(maxBody, 0, Array.MaxLength);
        _savePath = savePath;
        var copy = headers.ToArray();
        if (after != null) after._chained = true;
        if (after == null || after._finished)
        {
            Arm();
            _ = Task.Run(() => RunAsync(copy));
        }
        else after._bodyIn.Task.ContinueWith(_ => StartChained(copy), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts a chained transfer on the thread that took its predecessor's body, without a hop through the pool;
    /// starts nested deep on one thread (bodies that were in at once) go to the pool instead.
    /// </summary>
    void StartChained(KeyValuePair<string, string>[] headers)
    {
        if (t_nestedStarts >= MaxNestedStarts)
        {
            _ = Task.Run(() => Start(headers));
            return;
        }
        t_nestedStarts++;
        try { _ = Start(headers); }
        finally { t_nestedStarts--; }
    }

    Task Start(KeyValuePair<string, string>[] headers)
    {
        Arm();
        return RunAsync(headers);
    }

    /// <summary>Marks the transfer started; its own time-out counts from here.</summary>
    void Arm()
    {
        _started = true;
        try { if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds)); }
        catch (ObjectDisposedException) { }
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

    /// <summary>Copies received bytes from <paramref name="from"/> on into the span; gives the count copied (none for a body written to a file).</summary>
    public int CopyTo(long from, Span<byte> into)
    {
        lock (_gate)
        {
            long held = HeldLength();
            if (from < 0 || from >= held) return 0;
            int total = (int)Math.Min(into.Length, held - from);
            int done = 0;
            long offset = 0;
            foreach (var piece in _pieces)
            {
                long filled = Math.Min(piece.Length, held - offset);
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

    // Bytes kept in memory: all of them, unless the body went to a file.
    long HeldLength() => _pieces.Count == 0 ? 0 : _received;

    /// <summary>Stops taking bytes: what came so far is the body (kept where it is, nothing copied).</summary>
    public void Freeze()
    {
        lock (_gate) _taken = true;
    }

    /// <summary>
    /// The body kept in memory as one array. A body of one full piece (a claimed length that was kept) is
    /// handed over as it is; one of several pieces is joined once, when first asked for, and the pieces go.
    /// </summary>
    public byte[] Body()
    {
        lock (_gate)
        {
            _taken = true;
            long held = HeldLength();
            if (held == 0) return [];
            if (_pieces.Count == 1 && _pieces[0].Length == held) return _pieces[0];
            var body = GC.AllocateUninitializedArray<byte>((int)held);
            CopyTo(0, body);
            _pieces.Clear();
            _pieces.Add(body);
            _free = 0;
            return body;
        }
    }

    /// <summary>Drops the body kept in memory (the request was disposed); bytes arriving later are dropped too.</summary>
    public void Release()
    {
        lock (_gate)
        {
            _taken = true;
            _pieces.Clear();
            _free = 0;
        }
    }

    /// <summary>Stops the transfer; it ends with the error given (by default "Request aborted").</summary>
    public void Abort(string reason = "Request aborted")
    {
        lock (_gate) _abortReason ??= reason;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Counts arrived bytes (under the gate); the first byte past the cap fails the transfer.</summary>
    void Count(int n)
    {
        if (_taken) throw new OperationCanceledException();
        if (_received + n > _maxBody) throw new IOException($"the response body is larger than the {_maxBody} bytes a request may keep");
    }

    /// <summary>Keeps arrived bytes in memory (under the gate).</summary>
    void Append(ReadOnlySpan<byte> data)
    {
        Count(data.Length);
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
        bool saved = false;
        try
        {
            await ReceiveAsync(headers).ConfigureAwait(false);
            // The body is in and the connection back in the pool: a chained transfer may start while this one's
            // file is still being written.
            _bodyIn.TrySetResult();
            if (_bodyFile != null)
            {
                SavedMd5 = await _bodyFile.EndAsync().ConfigureAwait(false);
                saved = true;
            }
        }
        catch (Exception) when (AbortReason() is { } reason)
        {
            // Whatever an abort (a time-out, a file that cannot be written) made fail reads as that abort.
            NetworkError = true;
            Error = reason;
        }
        catch (OperationCanceledException)
        {
            NetworkError = true;
            Error = "Request timeout";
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
            _bodyIn.TrySetResult();
            if (!saved && _savePath != null) await Discard().ConfigureAwait(false);
            _cancel.Dispose();
            _finished = true;
            if (!_chained) AnyFinished.Set();
        }
    }

    string? AbortReason()
    {
        lock (_gate) return _abortReason;
    }

    /// <summary>A body that did not arrive whole leaves no file behind.</summary>
    async Task Discard()
    {
        if (_bodyFile != null) await _bodyFile.DiscardAsync().ConfigureAwait(false);
        else
        {
            try { File.Delete(_savePath!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Sends the request and takes its body; the response and its connection are let go on return.</summary>
    async Task ReceiveAsync(IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        var token = _cancel.Token;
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
        // Decompressed and chunked bodies count as they arrive, so neither a bomb nor an endless body can grow past the cap.
        if (_savePath != null && (int)response.StatusCode is >= 200 and < 300)
        {
            _bodyFile = new BodyFile(_savePath, length ?? 0, reason => Abort(reason));
            await ReceiveToFileAsync(body, token).ConfigureAwait(false);
        }
        else
        {
            byte[] chunk = ArrayPool<byte>.Shared.Rent(BodyFile.PieceSize);
            try
            {
                int n;
                while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                    lock (_gate) Append(chunk.AsSpan(0, n));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        if ((int)response.StatusCode >= 400)
        {
            HttpError = true;
            Error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        }
    }

    /// <summary>
    /// Takes a body into the body file: each piece is filled as the bytes come and handed to the writer when
    /// full or when the body ends, so a body of one piece is one write.
    /// </summary>
    async Task ReceiveToFileAsync(Stream body, CancellationToken token)
    {
        byte[] piece = BodyFile.Rent();
        int filled = 0;
        bool handed = false;
        try
        {
            while (true)
            {
                int n = await body.ReadAsync(piece.AsMemory(filled), token).ConfigureAwait(false);
                if (n > 0)
                {
                    lock (_gate)
                    {
                        Count(n);
                        _received += n;
                    }
                    filled += n;
                    if (filled < piece.Length) continue;
                }
                if (filled > 0)
                {
                    handed = true;
                    await _bodyFile!.AddAsync(piece, filled, token).ConfigureAwait(false);
                }
                if (n == 0) return;
                piece = BodyFile.Rent();
                handed = false;
                filled = 0;
            }
        }
        finally
        {
            if (!handed) BodyFile.Return(piece);
        }
    }
}
