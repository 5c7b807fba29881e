/*
 * Runs a HotUpdateHost on a temporary folder and checks its answers over real sockets. xUnit makes
 * a new instance for each test, so InitializeAsync writes fresh files and starts a server of its
 * own, and DisposeAsync stops it and deletes the folder. Tests that need only a status and body go
 * through Get and HttpClient; those that depend on exact bytes, answer order or the closing of a
 * connection use the nested Raw client. The small file and the large one are both asked for,
 * because the server may hold and send them differently.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HotUpdateServer;

namespace Client.Tests.Startup;

/// <summary>
/// The hot-update server as a static file server: ranges, validators, changed files, files read from their
/// kept handle; and as an HTTP/1.1 server spoken to raw: kept-alive and pipelined requests, odd and broken
/// heads, the request log's bound, and a stop that ends open connections.
/// </summary>
public sealed class HotUpdateHostTests : IAsyncLifetime
{
    readonly string _dir = Directory.CreateTempSubdirectory("korvo-hostsrv-").FullName;
    readonly HttpClient _http = new();
    HotUpdateHost _server = null!;
    /// <summary>
    /// The values count up and wrap at 256, so a range shifted by a few bytes never compares equal.
    /// </summary>
    readonly byte[] _small = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    /// <summary>
    /// 5 MiB plus 123 gives 5243003 bytes, a length that is no multiple of a usual buffer size, so
    /// the last piece sent is a partial one.
    /// </summary>
    readonly byte[] _large = new byte[(5 << 20) + 123];

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same content in each run.
        new Random(5).NextBytes(_large);
        Directory.CreateDirectory(_dir + "/android");
        File.WriteAllBytes(_dir + "/android/small.bin", _small);
        File.WriteAllBytes(_dir + "/android/large.bin", _large);
        File.WriteAllBytes(_dir + "/android/empty.bin", []);
        // This file lies one level above the served folder, as a target for the requests that try
        // to climb out of it.
        File.WriteAllText(_dir + "/secret.txt", "outside");
        _server = await HotUpdateHost.StartAsync(_dir + "/android");
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it no longer works on the files when their folder is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Headers go out without validation, so a range such as "items=1-2" reaches the server as
    /// written. SendAsync has buffered the whole body before it returns, so the response stays
    /// readable after the request is disposed.
    /// </summary>
    async Task<(HttpStatusCode Code, byte[] Body, HttpResponseMessage Response)> Get(string path, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + path);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
    }

    /// <summary>
    /// Columns are the file, the Range header, the status, and the offset and length of the
    /// expected slice. "-5" means the last five bytes, so it starts at 1000 - 5 = 995; "1000-"
    /// starts just past the end and gets 416; an unknown unit is ignored and gets the whole file.
    /// An empty file can satisfy no range, so both of its rows get 416.
    /// </summary>
    [Theory]
    [InlineData("small.bin", "bytes=10-19", 206, 10, 10)]
    [InlineData("small.bin", "bytes=-5", 206, 995, 5)]
    [InlineData("small.bin", "bytes=990-", 206, 990, 10)]
    [InlineData("small.bin", "bytes=1000-", 416, 0, 0)]
    [InlineData("small.bin", "items=1-2", 200, 0, 1000)]
    [InlineData("large.bin", "bytes=5242000-", 206, 5242000, 5243003 - 5242000)]
    [InlineData("large.bin", "", 200, 0, 5243003)]
    [InlineData("empty.bin", "bytes=-5", 416, 0, 0)]
    [InlineData("empty.bin", "bytes=0-", 416, 0, 0)]
    public async Task RangesAreServedFromMemoryAndFromTheKeptHandleAlike(string file, string range, int code, int from, int length)
    {
        byte[] whole = file switch { "small.bin" => _small, "large.bin" => _large, _ => [] };
        // An empty column sends no Range header at all, rather than an empty one.
        var (status, body, _) = range == "" ? await Get(file) : await Get(file, ("Range", range));
        Assert.Equal(code, (int)status);
        // The 416 rows have length 0, so this also checks that their body is empty.
        Assert.Equal(whole.AsSpan(from, length).ToArray(), body);
    }

    [Fact]
    public async Task ValidatorsAnswerNotModifiedAndAStaleIfRangeGetsTheWholeFile()
    {
        var (_, _, first) = await Get("small.bin");
        string etag = first.Headers.ETag!.ToString();
        // "R" writes the HTTP date form, so the server gets back the same date it sent.
        string date = first.Content.Headers.LastModified!.Value.ToString("R");
        Assert.Equal(HttpStatusCode.NotModified, (await Get("small.bin", ("If-None-Match", etag))).Code);
        Assert.Equal(HttpStatusCode.NotModified, (await Get("small.bin", ("If-Modified-Since", date))).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get("small.bin", ("If-None-Match", "\"other\""))).Code);
        // If-Range with the current tag lets the range through; with another tag, below, the range
        // is dropped and all 1000 bytes come with status 200.
        Assert.Equal(HttpStatusCode.PartialContent, (await Get("small.bin", ("Range", "bytes=0-1"), ("If-Range", etag))).Code);
        var stale = await Get("small.bin", ("Range", "bytes=0-1"), ("If-Range", "\"other\""));
        Assert.Equal((HttpStatusCode.OK, _small.Length), (stale.Code, stale.Body.Length));
    }

    [Fact]
    public async Task AChangedFileIsServedAnewAndNothingOutsideTheRootIsServed()
    {
        // The server must have served the file once before the change; otherwise the next read
        // could not show that anything it kept is replaced.
        Assert.Equal(_small, (await Get("small.bin")).Body);
        File.WriteAllBytes(_dir + "/android/small.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], (await Get("small.bin")).Body);
        File.Delete(_dir + "/android/small.bin");
        Assert.Equal(HttpStatusCode.NotFound, (await Get("small.bin")).Code);
        // The first path hides the slash behind percent-encoding and the second hides the dots.
        // The file does exist, so 404 here means the server refuses to leave its root.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("..%2Fsecret.txt")).Code);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("%2E%2E/secret.txt")).Code);
    }

    [Theory]
    [InlineData(Fault.Longer)]
    [InlineData(Fault.Corrupt)]
    [InlineData(Fault.Slow)]
    public async Task FaultsStillShapeTheAnswer(Fault fault)
    {
        // The last argument limits the fault to one answer, which is why the second Get below must
        // be whole again.
        _server.SetFault("small.bin", fault, 1);
        var (status, body, _) = await Get("small.bin");
        Assert.Equal(HttpStatusCode.OK, status);
        if (fault == Fault.Longer) Assert.Equal(_small.Concat(new byte[HotUpdateHost.LongerBy]), body);
        else if (fault == Fault.Slow) Assert.Equal(_small, body); // slow, but whole
        else Assert.NotEqual(_small, body);
        Assert.Equal(_small, (await Get("small.bin")).Body);
    }

    [Fact]
    public async Task AFileReplacedByARenameWithItsOldLengthAndTimeIsServedAnew()
    {
        Assert.Equal(_small, (await Get("small.bin")).Body);
        var time = File.GetLastWriteTimeUtc(_dir + "/android/small.bin");
        // Each byte is inverted, so the new file shares the old one's length and time but not a
        // single byte. Neither size nor time can tell the server that the file changed.
        byte[] other = _small.Select(b => (byte)~b).ToArray();
        File.WriteAllBytes(_dir + "/other.bin", other);
        File.SetLastWriteTimeUtc(_dir + "/other.bin", time);
        // The rename puts another file under the same path. A handle still open on the old file
        // would go on reading the old bytes.
        File.Move(_dir + "/other.bin", _dir + "/android/small.bin", true);
        Assert.Equal(other, (await Get("small.bin")).Body);
    }

    [Fact]
    public void EverySpellingOfAPathSharesTheFilesOneHandle()
    {
        // "large.bin" with each subset of its first eight letters percent-encoded: 256 spellings of one file.
        const string name = "large.bin";
        using var raw = new Raw(_server.BaseUrl);
        for (int mask = 0; mask < 256; mask++)
        {
            // Bit i of the mask encodes letter i: mask 5 sets bits 0 and 2 and gives
            // "%6Ca%72ge.bin". The ninth letter stays plain, so the masks 0 to 255 cover each
            // combination once.
            string path = string.Concat(name.Select((c, i) => i < 8 && (mask >> i & 1) == 1 ? $"%{(int)c:X2}" : c.ToString()));
            raw.Send($"HEAD /{path} HTTP/1.1\r\nHost: x\r\n\r\n");
            Assert.Equal("HTTP/1.1 200 OK", raw.Read(head: true).Status);
        }
        // On Linux this folder lists the open descriptors of the current process as links. The
        // server runs inside the test process, so its file handles are among them.
        int handles = Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            // A descriptor may close between the listing and this read; that counts as no match
            // instead of failing the test.
            try { return new FileInfo(fd).LinkTarget == _dir + "/android/" + name; }
            catch (IOException) { return false; }
        });
        Assert.Equal(1, handles);
    }

    /// <summary>A connection to the server spoken to raw, reading answers as they come.</summary>
    sealed class Raw : IDisposable
    {
        /// <summary>
        /// The time-out turns a server that stays silent into a failed test instead of a hang.
        /// </summary>
        readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        /// <summary>
        /// Bytes received but not yet handed out. One receive can bring the end of one answer and
        /// the start of the next, so Read removes only what belongs to its own answer.
        /// </summary>
        readonly List<byte> _pending = [];

        public Raw(string baseUrl) => _socket.Connect(new Uri(baseUrl).Host, new Uri(baseUrl).Port);

        public void Send(string text) => _socket.Send(Encoding.Latin1.GetBytes(text));

        /// <summary>The next answer: its status line, its headers and (unless it answers a HEAD) its body.</summary>
        public (string Status, Dictionary<string, string> Headers, byte[] Body) Read(bool head = false)
        {
            int end;
            while ((end = IndexOf("\r\n\r\n"u8)) < 0) Fill();
            string[] lines = Encoding.Latin1.GetString(_pending.GetRange(0, end).ToArray()).Split("\r\n");
            // The extra 4 drops the blank line that ends the head, leaving the body at the front.
            _pending.RemoveRange(0, end + 4);
            // Splitting at the first ": " only keeps later ones inside the value. A repeated
            // header name makes ToDictionary throw, which fails the test.
            var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
            // The answer to a HEAD states a Content-Length but brings no body, so waiting for one
            // would run into the time-out. Without the header the body is taken as empty.
            int length = head || !headers.TryGetValue("Content-Length", out var l) ? 0 : int.Parse(l, System.Globalization.CultureInfo.InvariantCulture);
            while (_pending.Count < length) Fill();
            byte[] body = _pending.GetRange(0, length).ToArray();
            _pending.RemoveRange(0, length);
            return (lines[0], headers, body);
        }

        /// <summary>True when the server closed the connection (with nothing more sent).</summary>
        public bool Closed() => _pending.Count == 0 && ReadToClose() == 0;

        /// <summary>The count of bytes that come (behind those already read) until the server closes the connection.</summary>
        public int ReadToClose()
        {
            // Body bytes that arrived together with the head are already pending and must be
            // counted too.
            int count = _pending.Count;
            _pending.Clear();
            var buffer = new byte[64 << 10];
            try
            {
                // Receive gives 0 once the server has closed its side. A time-out means the
                // connection is still open, so it is not caught below and fails the test.
                for (int n; (n = _socket.Receive(buffer)) > 0;) count += n;
            }
            catch (SocketException e) when (e.SocketErrorCode != SocketError.TimedOut)
            {
                // Reset rather than closed: ended all the same.
            }
            return count;
        }

        /// <summary>
        /// Adds at least one byte or throws, so the loops in Read end even when the server closes
        /// in the middle of an answer.
        /// </summary>
        void Fill()
        {
            var buffer = new byte[64 << 10];
            int n = _socket.Receive(buffer);
            if (n == 0) throw new IOException("the server closed the connection");
            _pending.AddRange(buffer.AsSpan(0, n).ToArray());
        }

        /// <summary>
        /// Searches the list's own storage without a copy. The span is valid only until the list
        /// changes, so it must not be kept; the result is -1 when nothing matches.
        /// </summary>
        int IndexOf(ReadOnlySpan<byte> what) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pending).IndexOf(what);

        public void Dispose() => _socket.Dispose();
    }

    [Fact]
    public void PipelinedRequestsOnOneConnectionAreAnsweredInOrder()
    {
        using var raw = new Raw(_server.BaseUrl);
        // One write: a GET with a body to read past, a HEAD, a range of the large file, a whole large file, a missing file, a last one that closes.
        raw.Send("GET /small.bin HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\nhello"
                 + "HEAD /small.bin HTTP/1.1\r\n\r\n"
                 + "GET /large.bin HTTP/1.1\r\nRange: bytes=100-199\r\n\r\n"
                 + "GET /large.bin HTTP/1.1\r\n\r\n"
                 + "GET /none.bin HTTP/1.1\r\n\r\n"
                 + "GET /small.bin?last HTTP/1.1\r\nConnection: close\r\n\r\n");
        var get = raw.Read();
        Assert.Equal("HTTP/1.1 200 OK", get.Status);
        // The second answer is right only if the server reads past the five bytes of "hello"; left
        // in place, they would become the start of the next request line.
        Assert.Equal(_small, get.Body);
        var head = raw.Read(head: true);
        // HEAD must report the same length and tag as the GET before it, though it sends no body.
        Assert.Equal(("HTTP/1.1 200 OK", "1000", get.Headers["ETag"]), (head.Status, head.Headers["Content-Length"], head.Headers["ETag"]));
        var range = raw.Read();
        Assert.Equal(("HTTP/1.1 206 Partial Content", "bytes 100-199/" + _large.Length), (range.Status, range.Headers["Content-Range"]));
        Assert.Equal(_large.AsSpan(100, 100).ToArray(), range.Body);
        Assert.Equal(_large, raw.Read().Body);
        Assert.Equal("HTTP/1.1 404 Not Found", raw.Read().Status);
        var last = raw.Read();
        Assert.Equal(("HTTP/1.1 200 OK", "close"), (last.Status, last.Headers["Connection"]));
        Assert.Equal(_small, last.Body);
        Assert.True(raw.Closed());
        // The log holds one entry per request in arrival order, with the query and any Range kept,
        // and the missing file is logged as well.
        Assert.Equal(["small.bin", "small.bin", "large.bin Range:bytes=100-199", "large.bin", "none.bin", "small.bin?last"], _server.Requests);
    }

    /// <summary>
    /// The last column says whether the server must close afterwards. HTTP/1.0 closes unless it
    /// asks for keep-alive, a chunked request is answered and then closed, and a malformed or
    /// oversized head ends the connection. A refused POST keeps it open. Repeated If-None-Match
    /// headers count as one list, so the "*" in the second gives 304.
    /// </summary>
    [Theory]
    [InlineData("POST /small.bin HTTP/1.1\r\nContent-Length: 3\r\n\r\nabc", "HTTP/1.1 405 Method Not Allowed", false)]
    [InlineData("GET /small.bin HTTP/1.0\r\n\r\n", "HTTP/1.1 200 OK", true)]
    [InlineData("GET /small.bin HTTP/1.0\r\nConnection: keep-alive\r\n\r\n", "HTTP/1.1 200 OK", false)]
    [InlineData("GET http://127.0.0.1/small.bin?v=1 HTTP/1.1\r\n\r\n", "HTTP/1.1 200 OK", false)]
    [InlineData("GET /small.bin HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n0\r\n\r\n", "HTTP/1.1 200 OK", true)]
    [InlineData("GET /small.bin HTTP/2.0\r\n\r\n", "HTTP/1.1 400 Bad Request", true)]
    [InlineData("GET small.bin HTTP/1.1\r\n\r\n", "HTTP/1.1 400 Bad Request", true)]
    [InlineData("GET /small.bin HTTP/1.1\r\nNo colon\r\n\r\n", "HTTP/1.1 400 Bad Request", true)]
    [InlineData("GET /small.bin HTTP/1.1\r\nHost : x\r\n\r\n", "HTTP/1.1 400 Bad Request", true)]
    [InlineData("GET /small.bin HTTP/1.1\r\nContent-Length: 1\r\nContent-Length: 2\r\n\r\nab", "HTTP/1.1 400 Bad Request", true)]
    [InlineData("GET /small.bin HTTP/1.1\r\nX: {big}\r\n\r\n", "HTTP/1.1 431 Request Header Fields Too Large", true)]
    [InlineData("GET /small.bin HTTP/1.1\r\nRange: bytes=-1\r\nIf-Range: Thu, 01 Jan 1970 00:00:00 GMT\r\n\r\n", "HTTP/1.1 200 OK", false)]
    [InlineData("GET /small.bin HTTP/1.1\r\nIf-None-Match: \"a\"\r\nIf-None-Match: *\r\n\r\n", "HTTP/1.1 304 Not Modified", false)]
    public void EachRequestHeadGetsItsAnswerAndTheConnectionClosesOnlyWhenItMust(string request, string status, bool closes)
    {
        using var raw = new Raw(_server.BaseUrl);
        // The placeholder becomes 17 KiB, 17408 characters, which is over the server's limit for a
        // head.
        raw.Send(request.Replace("{big}", new string('x', 17 << 10)));
        var answer = raw.Read();
        Assert.Equal(status, answer.Status);
        if (answer.Status == "HTTP/1.1 200 OK") Assert.Equal(_small, answer.Body);
        // A missing Connection header counts as staying open, so the flag is true only for an
        // explicit "close".
        Assert.Equal(closes, answer.Headers.TryGetValue("Connection", out var c) && c == "close");
        if (closes)
        {
            Assert.True(raw.Closed());
            return;
        }
        // A connection that stays open must also be at the right place: the "abc" of the POST row
        // has to be consumed before this request can be read.
        raw.Send("GET /small.bin HTTP/1.1\r\n\r\n");
        Assert.Equal(_small, raw.Read().Body);
    }

    [Fact]
    public async Task MutatedRequestHeadsAreAnsweredOrClosedAndTheServerGoesOn()
    {
        string[] seeds =
        [
            "GET /small.bin HTTP/1.1\r\nHost: x\r\nRange: bytes=10-19\r\nIf-Range: \"a\"\r\n\r\n",
            "HEAD /large.bin?v=1 HTTP/1.1\r\nIf-None-Match: \"a\", *\r\nIf-Modified-Since: Thu, 01 Jan 1970 00:00:00 GMT\r\n\r\n",
            "GET /a%20b/../small.bin HTTP/1.0\r\nConnection: keep-alive\r\nContent-Length: 3\r\n\r\nabcGET /empty.bin HTTP/1.1\r\n\r\n",
        ];
        // Separators, control characters and bytes outside ASCII, the ones most likely to move a
        // parser's boundaries.
        byte[] odd = [.. " :\r\n%?/.-,\"\t\0"u8, 0x7f, 0xff];
        // The fixed seed repeats the same 300 requests in each run, so a failing round can be run
        // again.
        var random = new Random(33);
        for (int round = 0; round < 300; round++)
        {
            byte[] request = Encoding.Latin1.GetBytes(seeds[round % seeds.Length]);
            var bytes = new List<byte>(request);
            // The upper bound is exclusive, so a request gets one to four edits, fewer if a
            // removal empties it.
            for (int edits = random.Next(1, 5); edits > 0 && bytes.Count > 0; edits--)
            {
                int at = random.Next(bytes.Count);
                // The edits flip one bit, insert an odd byte, remove up to 7 bytes, or repeat up
                // to 39 bytes in place. The minimum stops a cut at the end: 3 bytes from the end,
                // a removal of 7 takes 3.
                switch (random.Next(4))
                {
                    case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: bytes.Insert(at, odd[random.Next(odd.Length)]); break;
                    case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 8))); break;
                    default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(bytes.Count - at, random.Next(1, 40)))); break;
                }
            }
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
            socket.Connect(new Uri(_server.BaseUrl).Host, new Uri(_server.BaseUrl).Port);
            socket.Send(bytes.ToArray());
            // Only the sending side is closed, so the server sees the end of the input while its
            // answer can still be read.
            socket.Shutdown(SocketShutdown.Send);
            // The server answers what it can read and closes at the end of what it was sent; it never waits for more.
            var answer = new List<byte>();
            var buffer = new byte[64 << 10];
            try
            {
                for (int n; (n = socket.Receive(buffer)) > 0;) answer.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
            }
            // No answer at all is accepted, but whatever comes must open with the nine characters
            // of the version and a space.
            if (answer.Count > 0) Assert.StartsWith("HTTP/1.1 ", Encoding.Latin1.GetString(answer.ToArray(), 0, Math.Min(9, answer.Count)));
        }
        Assert.Equal(_small, (await Get("small.bin")).Body);
    }

    [Fact]
    public async Task TheRequestLogKeepsTheLatestTenThousandInOrder()
    {
        using var raw = new Raw(_server.BaseUrl);
        // Sent while the answers are read, so neither side waits on a full socket.
        var sending = Task.Run(() => raw.Send(string.Concat(Enumerable.Range(0, 10_005).Select(i => $"HEAD /small.bin?n={i} HTTP/1.1\r\n\r\n"))));
        for (int i = 0; i < 10_005; i++) raw.Read(head: true);
        // Awaiting the task brings up an exception from the sending side that would otherwise go
        // unseen.
        await sending;
        string[] log = _server.Requests.ToArray();
        Assert.Equal(10_000, log.Length);
        // Of the requests 0 to 10004 the five oldest fall out, so the log runs from n=5 to
        // n=10004.
        Assert.Equal(("small.bin?n=5", "small.bin?n=10004"), (log[0], log[^1]));
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.Stall)]
    public async Task StoppingTheServerEndsItsOpenConnections(Fault fault)
    {
        _server.SetFault("small.bin", fault);
        using var raw = new Raw(_server.BaseUrl);
        raw.Send("GET /small.bin HTTP/1.1\r\n\r\n");
        // A stalled answer sends its head but holds back the body, so it is read like the answer
        // to a HEAD; otherwise Read would wait until the time-out.
        Assert.Equal("HTTP/1.1 200 OK", raw.Read(head: fault == Fault.Stall).Status);
        await _server.DisposeAsync();
        Assert.True(raw.Closed());
        // DisposeAsync of the test class stops the server once more, so the field gets a running
        // one again.
        _server = await HotUpdateHost.StartAsync(_dir + "/android");
    }

    [Theory]
    [InlineData(Fault.Corrupt)]
    [InlineData(Fault.Cut)]
    [InlineData(Fault.Longer)]
    public async Task FaultsShapeAFileSentFromItsHandleToo(Fault fault)
    {
        _server.SetFault("large.bin", fault, 1);
        using var raw = new Raw(_server.BaseUrl);
        raw.Send("GET /large.bin HTTP/1.1\r\n\r\n");
        if (fault == Fault.Cut)
        {
            var headers = raw.Read(head: true);
            // The cut answer still announces the full length, so a client can notice the loss only
            // by counting: 5243003 / 2 gives 2621501 bytes before the close.
            Assert.Equal(_large.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), headers.Headers["Content-Length"]);
            Assert.Equal(_large.Length / 2, raw.ReadToClose());
        }
        else
        {
            byte[] body = raw.Read().Body;
            // Read takes just Content-Length bytes, so this passes only if the announced length
            // includes the added zeros.
            if (fault == Fault.Longer) Assert.Equal(_large.Concat(new byte[HotUpdateHost.LongerBy]), body);
            else Assert.Equal(1, body.Zip(_large, (a, b) => a != b).Count(d => d));
        }
        Assert.Equal(_large, (await Get("large.bin")).Body);
    }
}
