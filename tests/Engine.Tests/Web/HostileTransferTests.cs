/*
 * Checks that requests and bundle loads stay bounded when the source never ends, unpacks to far
 * more than it sends, redirects in circles or is not an ordinary file. The constructor registers
 * handlers that misbehave in these ways on a loopback server, and the tests step the engine loop
 * until the request fails or completes. Limits are set through static members of WebRequest before
 * a request is made. The last test needs no server: it points requests, loaders and bundle loads
 * at local paths.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Content;
using Engine.Tests.Content;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>Servers and files that never end, never answer or lie: requests stay bounded in time and memory.</summary>
public sealed class HostileTransferTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly LoopbackHttpServer _server = new();

    public HostileTransferTests()
    {
        var block = new byte[64 << 10];
        Array.Fill(block, (byte)'x');
        _server.Route("/endless", async (_, s, token) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
            // The pause of at least a millisecond bounds the flow to about 65 million bytes a
            // second, which keeps the time-out test below its size cap.
            while (true) { await s.WriteAsync(block, token); await Task.Delay(1, token); }
        });
        _server.Route("/chunked", async (_, s, token) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), token);
            // Each chunk is a hex size line, here "10000", then the block, then a line break. No
            // empty chunk follows, so the body never ends properly.
            byte[] head = Encoding.ASCII.GetBytes($"{block.Length:x}\r\n"), tail = "\r\n"u8.ToArray();
            while (true) { await s.WriteAsync(head, token); await s.WriteAsync(block, token); await s.WriteAsync(tail, token); await Task.Delay(1, token); }
        });
        _server.Route("/bomb", async (_, s, token) =>
        {
            // Zeros without end, gzip-compressed on the fly: a few kilobytes on the wire per hundred megabytes unpacked.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nConnection: close\r\n\r\n"), token);
            // Compresses straight onto the connection. The flush in each round pushes the few
            // packed bytes out; otherwise they could sit in the compressor and the client would
            // see nothing for a long time.
            await using var gzip = new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true);
            var zeros = new byte[256 << 10];
            while (true) { await gzip.WriteAsync(zeros, token); await gzip.FlushAsync(token); await Task.Delay(1, token); }
        });
        _server.Route("/hop", (req, s, _) =>
        {
            // "/hop?n=K" redirects K more times, then answers.
            int n = int.Parse(req.Path.Split("n=")[1]);
            // "/hop?n=2" leads to n=1, then n=0, which answers 200: two redirects and three
            // requests. The Location has no host, so the client must resolve it against the
            // current address.
            return n == 0 ? LoopbackHttpServer.Respond(s, 200, "arrived"u8.ToArray())
                : LoopbackHttpServer.Respond(s, 302, [], $"Location: /hop?n={n - 1}\r\n");
        });
        // Points to itself, so only the client's redirect limit can end it.
        _server.Route("/loop", 302, [], "Location: /loop\r\n");
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    static void StepUntil(Func<bool> condition) => WebRequestTests.StepUntil(condition);

    [Theory]
    [InlineData("/endless")]
    [InlineData("/chunked")]
    [InlineData("/bomb")]
    public void A_time_out_ends_a_body_that_does_not_end_within_a_frame(string path)
    {
        // Large enough that the time-out comes first: even "/bomb", at 262,144 bytes a round and
        // at most about 1,000 rounds a second, stays near 262 million of the 1,073,741,824
        // allowed.
        WebRequest.MaxBodyBytes = 1 << 30;
        var request = WebRequest.Get(_server.Url(path));
        request.Timeout = 1;
        double sent = Time.RealtimeSinceStartupAsDouble;
        var op = request.SendWebRequest();
        // Waiting for the first bytes makes the time-out strike in the middle of a body, after the
        // status has arrived; hence the 200 expected below.
        StepUntil(() => request.Receiver.Length > 0);
        while (Time.RealtimeSinceStartupAsDouble - sent < 1.0)
        {
            Assert.False(op.IsDone);
            EngineLoop.Step(0.02f);
            Thread.Sleep(2);
        }
        // No further frame is stepped here: the request must already be done when a second has
        // passed since sending.
        Assert.True(op.IsDone);
        Assert.Equal((true, "Request timeout", 200L), (request.IsNetworkError, request.Error, request.ResponseCode));
    }

    [Theory]
    [InlineData("/endless")]
    [InlineData("/chunked")]
    [InlineData("/bomb")]
    public void The_body_cap_counts_unpacked_and_chunked_bytes_as_they_arrive(string path)
    {
        // 4,194,304 bytes. For "/bomb" that is 16 unpacked rounds of 262,144, so the next byte
        // fails the request although very little has crossed the wire.
        WebRequest.MaxBodyBytes = 4 << 20;
        var request = WebRequest.Get(_server.Url(path));
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Contains("larger than the 4194304 bytes", request.Error);
    }

    [Fact]
    public void Partial_bytes_are_read_as_they_come_without_copying_the_whole_body_each_frame()
    {
        // Lets the server send one million bytes per release, so the test knows exactly how much
        // has arrived.
        var next = new SemaphoreSlim(0);
        _server.Route("/drip", async (_, s, token) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 3000000\r\nConnection: close\r\n\r\n"), token);
            for (int i = 0; i < 3; i++)
            {
                await next.WaitAsync(token);
                await s.WriteAsync(Enumerable.Repeat((byte)('a' + i), 1_000_000).ToArray(), token);
                await s.FlushAsync(token);
            }
        });
        var request = WebRequest.Get(_server.Url("/drip"));
        var op = request.SendWebRequest();
        var got = new List<byte>();
        long allocated = 0;
        for (int i = 0; i < 3; i++)
        {
            next.Release();
            StepUntil(() => request.Receiver.Length == (i + 1) * 1_000_000L);
            for (int frame = 0; frame < 20; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Asks only for bytes past those already held. After each release the first of the
                // 20 reads returns a million bytes and the other 19 return none. Copying the whole
                // body each time would cost 20 × (1 + 2 + 3) million, or 120 million bytes. Growth
                // of the got list falls outside the count.
                byte[] fresh = request.Receiver.DataFrom(got.Count);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                got.AddRange(fresh);
                EngineLoop.Step(0.02f);
            }
        }
        StepUntil(() => op.IsDone);
        // Sixty frames read the new bytes alone: about the body's size in all, not sixty copies of it.
        Assert.InRange(allocated, 3_000_000, 3_200_000);
        Assert.Equal(request.Receiver.Data, got.ToArray());
        Assert.Same(request.Receiver.Data, request.Receiver.Data);
    }

    /// <summary>
    /// 50 redirects are still followed and the 51st fails. The failure counts as a network error,
    /// not an HTTP error, although the last answer was a valid 302.
    /// </summary>
    [Theory]
    [InlineData("/hop?n=50", null)]
    [InlineData("/hop?n=51", "Redirect limit exceeded")]
    [InlineData("/loop", "Redirect limit exceeded")]
    public void More_than_fifty_redirects_or_a_loop_is_a_network_error(string path, string? error)
    {
        var request = WebRequest.Get(_server.Url(path));
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        Assert.Equal((error != null, false), (request.IsNetworkError, request.IsHttpError));
        if (error == null) Assert.Equal(("arrived", 200L), (request.Receiver.Text, request.ResponseCode));
        else Assert.StartsWith(error, request.Error);
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. Opening such a pipe for reading normally
    /// blocks until a writer appears, which is how a careless load would hang.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void File_urls_and_bundle_files_read_only_regular_files_of_bounded_size_and_never_block()
    {
        string fifo = Path.Combine(_f.Dir, "pipe");
        // 0x1B6 is octal 666, read and write for everyone before the process mask applies; C# has
        // no octal literals.
        Assert.Equal(0, mkfifo(fifo, 0x1B6));
        string big = Path.Combine(_f.Dir, "big.bytes");
        File.WriteAllBytes(big, new byte[100]);
        // One byte less than the file holds, so the 100-byte file is just over the limit.
        WebRequest.MaxBodyBytes = 99;
        using var log = EngineConsole.Capture();
        foreach (var (target, reason) in new[] { ("/dev/zero", "not a regular file"), (fifo, "not a regular file"), ("file://" + fifo, "not a regular file"), (_f.Dir, "not a regular file"), (big, "more than the 99") })
        {
            // With 0 no frame is stepped, so the request and the loader must have failed by the
            // time they are started; with 1 they get a single frame.
            foreach (int frames in new[] { 0, 1 })
            {
                WebRequest.FileFrames = frames;
                var request = WebRequest.Get(target);
                var op = request.SendWebRequest();
                var loader = new UrlLoader(target);
                EngineLoop.StepFrames(frames, 0.02f);
                Assert.True(op.IsDone && loader.IsDone, target);
                Assert.True(request.IsNetworkError);
                Assert.Contains(reason, request.Error);
                Assert.Contains(reason, loader.Error);
            }
            // The bundle checks below run only for the device and the pipe.
            if (target == big || target == _f.Dir) continue;
            Assert.Null(ContentBundle.LoadFromFile(target));
            // The synchronous load reports its reason only through the log, so the last line is
            // read before the asynchronous load can add another.
            Assert.Contains(reason, log.Lines[^1].Message);
            var async = ContentBundle.LoadFromFileAsync(target);
            EngineLoop.StepFrames(ContentLatency.BundleLoadFrames, 0.02f);
            Assert.True(async.IsDone);
            Assert.Null(async.Bundle);
        }
    }
}
