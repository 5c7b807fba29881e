using Engine.Content;

namespace Engine.Web;

/// <summary>
/// One GET request: http(s) over the network, or a file (plain path, "file://", packaged path forms).
/// Send it with <see cref="SendWebRequest"/>; its results are applied on the main thread in the
/// asynchronous-operation phase of a frame, where the returned operation turns done.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Frames from sending a request for a file to its result; 0 gives the result at once.</summary>
    public static int FileFrames { get; set; } = 1;

    /// <summary>The body limit when no setting gives one: 256 MiB, room for any bundle a game client fetches.</summary>
    public const long DefaultMaxBodyBytes = 256L << 20;

    /// <summary>
    /// The largest body a request keeps, in bytes, unless the request sets its own <see cref="MaxBytes"/>: by
    /// default <see cref="DefaultMaxBodyBytes"/>, or the environment setting "KORVO_WEB_MAX_BODY_BYTES". A longer
    /// one, counted as it arrives (after decompression, whatever the framing) or as a file's length, ends the
    /// request as a network error at its first byte past the limit.
    /// </summary>
    public static long MaxBodyBytes { get; set; } = ConfiguredMaxBody();

    /// <summary>Loads the HTTP stack ahead of the first request, beside the start-up (see <see cref="HttpTransfer.WarmUp"/>).</summary>
    internal static Task WarmUp() => HttpTransfer.WarmUp();

    static WebRequest() => EngineLoop.ResetHandlers += () =>
    {
        FileFrames = 1;
        MaxBodyBytes = ConfiguredMaxBody();
    };

    /// <summary>The body limit of the environment setting, when it is a positive number of bytes; else the default.</summary>
    internal static long ConfiguredMaxBody(string? setting = null)
    {
        setting ??= Environment.GetEnvironmentVariable("KORVO_WEB_MAX_BODY_BYTES");
        return long.TryParse(setting, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) && n > 0
            ? Math.Min(n, Array.MaxLength)
            : DefaultMaxBodyBytes;
    }


    readonly List<KeyValuePair<string, string>> _headers = [];
    HttpTransfer? _transfer;
    WebRequestOperation? _operation;
    byte[]? _data;
    bool _disposed;

    public WebRequest(string url)
    {
        Url = url;
        Receiver = new DownloadReceiver(this);
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A request whose body is read as a content bundle (<see cref="Bundle"/>).</summary>
    public static WebRequest GetBundle(string url) => new(url);

    /// <summary>A request whose body is read as a texture (<see cref="Texture"/>).</summary>
    public static WebRequest GetTexture(string url) => new(url);

    ContentBundle? _bundle;
    bool _bundleTried;
    EngineObject? _texture;

    /// <summary>The content bundle the body forms, made on first read once done; none (with a console error) when it forms none.</summary>
    public ContentBundle? Bundle
    {
        get
        {
            if (!IsDone || _disposed || Error != null) return null;
            if (!_bundleTried)
            {
                _bundleTried = true;
                var (b, error) = ContentBundle.FromBytes(Body());
                if (error != null) EngineConsole.LogError($"{error} ({Url})");
                _bundle = b;
            }
            return _bundle;
        }
    }

    /// <summary>A texture decoded from a PNG or JPEG body once done; none when the body is no image.</summary>
    public EngineObject? Texture
    {
        get
        {
            if (!IsDone || _disposed || Error != null) return null;
            var body = Body();
            if (_texture == null && LooksLikeImage(body))
            {
                string name = Path.GetFileNameWithoutExtension(Url.Split('?')[0]);
                _texture = ContentAssetFactory.CreateTexture is { } make ? make(name, body) : new RawAsset(name, AssetKind.Texture, body);
            }
            return _texture;
        }
    }

    static bool LooksLikeImage(byte[] b) =>
        (b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    public string Url { get; }
    /// <summary>Time-out in whole seconds for the whole request; 0 for none.</summary>
    public int Timeout { get; set; }
    /// <summary>This request's body limit in bytes; 0 (the default) takes <see cref="MaxBodyBytes"/> when sent.</summary>
    public long MaxBytes { get; set; }

    /// <summary>
    /// The file a successful body is written to as it arrives, hashed on the way, instead of being kept in
    /// memory; a body that does not arrive whole leaves no file. Null keeps the body in memory.
    /// </summary>
    internal string? SavePath { get; set; }

    /// <summary>The lower-case hexadecimal MD5 of a body written to <see cref="SavePath"/>; null otherwise.</summary>
    internal string? SavedMd5 => IsDone ? _transfer?.SavedMd5 : null;
    public bool IsDone { get; private set; }
    public bool IsNetworkError { get; private set; }
    /// <summary>A response with status 400 or above (after redirects).</summary>
    public bool IsHttpError { get; private set; }
    /// <summary>The response's status code; 0 without a response.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The error text; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>0 to 1; 1 once done.</summary>
    public float DownloadProgress => IsDone ? 1f : _transfer?.Progress ?? 0f;
    public long DownloadedBytes => IsDone && _transfer == null ? _data?.Length ?? 0 : _transfer?.BytesReceived ?? 0;
    /// <summary>The body as it arrives: partial bytes while running, all of it once done.</summary>
    public DownloadReceiver Receiver { get; }

    public void SetRequestHeader(string name, string value)
    {
        if (_operation != null) throw new InvalidOperationException("request headers cannot change once the request is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public string? GetResponseHeader(string name) =>
        IsDone && _transfer != null && _transfer.ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Sends the request; a second call gives the same operation.</summary>
    public WebRequestOperation SendWebRequest() => SendAfter(null);

    /// <summary>
    /// Sends the request so that its transfer starts the moment the one of <paramref name="previous"/> ends
    /// (at once when that one is done, not sent over the network, or null): a queue fetches one body after
    /// another without waiting for a frame in between. Its time-out counts from its own start.
    /// </summary>
    public WebRequestOperation SendAfter(WebRequest? previous)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) return _operation;
        _operation = new WebRequestOperation(this);
        if (ContentPaths.IsHttp(Url))
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) _operation.FailNow("Malformed URL");
            else
            {
                var after = previous is { IsDone: false, _transfer: { Finished: false } t } ? t : null;
                if (after == null) SentAt = Time.RealtimeSinceStartupAsDouble;
                _transfer = new HttpTransfer(uri, Math.Max(0, Timeout), _headers, MaxBytes > 0 ? MaxBytes : MaxBodyBytes, SavePath, after);
            }
        }
        else
        {
            _operation.StartFile(ContentPaths.ToFilePath(Url), FileFrames);
        }
        return _operation;
    }

    /// <summary>Stops a running request; it ends with the error "Request aborted" in the next asynchronous-operation phase.</summary>
    public void Abort()
    {
        if (IsDone) return;
        if (_transfer != null) _transfer.Abort();
        else _operation?.FailNow("Request aborted");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _transfer?.Release();
        _data = null;
    }

    internal HttpTransfer? Transfer => _transfer;
    /// <summary>The engine's real time when the request's transfer started (-1 while a chained one waits); its time-out counts from here.</summary>
    internal double SentAt { get; set; } = -1;

    /// <summary>Ends the request; an http body stays with its transfer and becomes one array only when first read whole.</summary>
    internal void Finish(long code, byte[]? data, string? error, bool network, bool http)
    {
        ResponseCode = code;
        _data = _disposed ? null : data ?? (_transfer != null ? null : []);
        Error = error;
        IsNetworkError = network;
        IsHttpError = http;
        IsDone = true;
    }

    byte[]? _partial;

    /// <summary>The bytes so far; while running a new array only when more bytes have arrived since the last call.</summary>
    internal byte[] PartialData()
    {
        if (IsDone) return Body();
        if (_transfer == null) return [];
        long n = _transfer.BytesReceived;
        if (_partial != null && _partial.Length == n) return _partial;
        var bytes = new byte[n];
        int kept = _partial?.Length ?? 0;
        _partial?.CopyTo(bytes, 0);
        _transfer.CopyTo(kept, bytes.AsSpan(kept));
        return _partial = bytes;
    }

    internal long PartialLength => _disposed ? 0 : _data?.Length ?? (_transfer == null ? 0 : _transfer.BytesReceived);

    /// <summary>The whole body once done: joined from the transfer's pieces when first asked for (the one copy it may take).</summary>
    byte[] Body()
    {
        if (_disposed) return [];
        return _data ??= _transfer?.Body() ?? [];
    }

    internal int CopyPartial(long from, Span<byte> into)
    {
        if (!IsDone || (_data == null && _transfer != null)) return _disposed ? 0 : _transfer?.CopyTo(from, into) ?? 0;
        var data = _data ?? [];
        if (from < 0 || from >= data.Length) return 0;
        int n = (int)Math.Min(into.Length, data.Length - from);
        data.AsSpan((int)from, n).CopyTo(into);
        return n;
    }
}

/// <summary>What a frame loop may wait on between frames (not for scripts: it blocks the calling thread).</summary>
public static class WebTransfers
{
    /// <summary>
    /// Blocks the calling thread until some web request's transfer ends or the time passes; true when one ended.
    /// A frame loop that waits between frames waits here, so a finished request is taken up at once. Of requests
    /// chained one after another (<see cref="WebRequest.SendAfter"/>) only the end of the last one wakes it: the
    /// results before it come at the frames' own pace.
    /// </summary>
    public static bool WaitForAny(TimeSpan timeout) => HttpTransfer.AnyFinished.WaitOne(timeout);
}

/// <summary>The receiving side of a web request.</summary>
public sealed class DownloadReceiver
{
    readonly WebRequest _request;
    internal DownloadReceiver(WebRequest request) { _request = request; }

    /// <summary>True once the whole body is in.</summary>
    public bool IsDone => _request.IsDone;
    /// <summary>
    /// The bytes received so far (a copy while the request runs, made again only when more bytes have come; the
    /// body once done). To follow a long body as it arrives, read the new bytes alone with <see cref="DataFrom"/>.
    /// </summary>
    public byte[] Data => _request.PartialData();
    public string Text => BundleArchive.DecodeText(Data);
    /// <summary>How many bytes have been received so far.</summary>
    public long Length => _request.PartialLength;

    /// <summary>Copies received bytes from <paramref name="from"/> on into the span; gives the count copied.</summary>
    public int CopyTo(long from, Span<byte> into) => _request.CopyPartial(from, into);

    /// <summary>The bytes received from <paramref name="from"/> on: what came since a caller last read up to there.</summary>
    public byte[] DataFrom(long from)
    {
        long n = Length - Math.Max(0, from);
        if (n <= 0) return [];
        var bytes = new byte[n];
        int got = CopyTo(from, bytes);
        return got == bytes.Length ? bytes : bytes[..got];
    }
}

/// <summary>A sent web request; done in the asynchronous-operation phase of the frame its result is applied in.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    int _fileFrames = -1;
    byte[]? _fileData;
    string? _fileError;
    string? _failure;

    internal WebRequestOperation(WebRequest request) { Request = request; }

    public WebRequest Request { get; }

    internal void StartFile(string? path, int frames)
    {
        if (path == null) _fileError = "Unsupported URL";
        else
        {
            // Only a regular file, of at most the body limit: a device never ends and a FIFO would block this thread.
            try { _fileData = RegularFile.ReadAll(path, WebRequest.MaxBodyBytes); }
            catch (FileNotFoundException) { _fileError = "Cannot connect to destination host: file not found"; }
            catch (DirectoryNotFoundException) { _fileError = "Cannot connect to destination host: file not found"; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _fileError = "Cannot read file: " + ex.Message; }
        }
        _fileFrames = Math.Max(0, frames);
        if (_fileFrames == 0) FinishFile();
    }

    /// <summary>Ends the request with an error in the next asynchronous-operation phase.</summary>
    internal void FailNow(string error) => _failure ??= error;

    // A file read or a failure ends after a count of frames; a transfer ends when the network says.
    protected internal override bool AdvancesByFrames => _fileFrames >= 0 || _failure != null;

    protected internal override void Advance()
    {
        if (_failure != null)
        {
            Request.Finish(0, null, _failure, true, false);
            Complete();
            return;
        }
        if (_fileFrames >= 0)
        {
            if (--_fileFrames <= 0) FinishFile();
            return;
        }
        var t = Request.Transfer;
        if (t == null) return;
        if (!t.Finished)
        {
            if (!t.Started) return;
            double now = Time.RealtimeSinceStartupAsDouble;
            if (Request.SentAt < 0) Request.SentAt = now;
            // The time-out is the engine's to keep: a body that never ends, or one that takes long to unpack,
            // cannot hold the request past it by more than a frame.
            if (Request.Timeout > 0 && now - Request.SentAt >= Request.Timeout)
            {
                t.Abort("Request timeout");
                t.Freeze();
                Request.Finish(t.ResponseCode, null, "Request timeout", true, false);
                Complete();
                return;
            }
            Progress = t.Progress;
            return;
        }
        t.Freeze();
        Request.Finish(t.ResponseCode, null, t.Error, t.NetworkError, t.HttpError);
        Complete();
    }

    void FinishFile()
    {
        _fileFrames = -1;
        if (_fileError != null) Request.Finish(0, null, _fileError, true, false);
        else Request.Finish(200, _fileData, null, false, false);
        Complete();
    }
}
