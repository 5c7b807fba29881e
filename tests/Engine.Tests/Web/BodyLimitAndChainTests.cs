/*
 * Sends web requests to a loopback HTTP server and checks the body size limit, saving to a file,
 * and chaining. The constructor registers one handler per path, most of them writing raw HTTP text
 * so that lengths, chunk framing and early ends are under the tests' control. A test builds
 * requests, sends or chains them, then steps the engine loop, which is where a finished transfer
 * becomes a finished request. The test framework makes a new instance per test, so the server and
 * the gate behind "/held" are fresh each time, while the two static bodies are shared and must not
 * be changed.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Tests.Content;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>The body limit (default, setting, per request), bodies streamed to a file, and requests chained without frames.</summary>
public sealed class BodyLimitAndChainTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Random bytes make a shifted, cut or repeated body fail the equality and MD5 checks.
    /// </summary>
    static readonly byte[] Payload = RandomNumberGenerator.GetBytes(300_000);
    /// <summary>
    /// The test thread completes this gate. Asynchronous continuations keep the waiting server
    /// handler from running inside SetResult on that thread.
    /// </summary>
    readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// 24 characters repeated 20,000 times: 480,000 bytes once decoded.
    /// </summary>
    static readonly byte[] Compressible = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("a body that packs well; ", 20_000)));

    public BodyLimitAndChainTests()
    {
        // 65,536 bytes, shared by "/endless" and "/chunked"; as a chunk size line it reads "10000"
        // in hex.
        var block = new byte[64 << 10];
        _server.Route("/endless", async (_, s, token) =>
        {
            // Without a Content-Length the client cannot refuse the body up front and has to count
            // what arrives. The loop below ends only when a write throws, on cancellation or a
            // dropped connection.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), token);
            while (true) await s.WriteAsync(block, token);
        });
        _server.Route("/payload", 200, Payload);
        _server.Route("/chunked", async (_, s, token) =>
        {
            // Five megabytes without a length: kept in pieces as they arrive.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), token);
            // 80 chunks of 65,536 bytes give 5,242,880 bytes, the 80 << 16 that the test expects.
            for (int i = 0; i < 80; i++)
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes($"{block.Length:x}\r\n"), token);
                await s.WriteAsync(block, token);
                await s.WriteAsync("\r\n"u8.ToArray(), token);
            }
            // The empty chunk marks a complete body; without it the close would look like a cut
            // transfer.
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), token);
        });
        _server.Route("/gzip", async (_, s, token) =>
        {
            // A claimed length of the coded body, far shorter than the decoded one.
            using var packed = new MemoryStream();
            // Disposing the gzip stream writes its last block and trailer, so this must happen
            // before packed is measured or sent. leaveOpen keeps the memory stream usable
            // afterwards.
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                gzip.Write(Compressible);
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {packed.Length}\r\nConnection: close\r\n\r\n"), token);
            await s.WriteAsync(packed.ToArray(), token);
        });
        _server.Route("/small", 200, "ok"u8.ToArray());
        _server.Route("/held", async (_, s, token) =>
        {
            // The answer waits until a test opens the gate; cancellation also ends the wait.
            await _held.Task.WaitAsync(token);
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"), token);
        });
        _server.Route("/cut", async (_, s, token) =>
        {
            // Promises 100,000 bytes but sends 5,000, so the client can tell that the body was
            // cut.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"), token);
            await s.WriteAsync(Payload.AsMemory(0, 5000), token);
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    static void StepUntil(Func<bool> condition) => WebRequestTests.StepUntil(condition);

    /// <summary>
    /// The null case reads the limit in force when nothing is set; the others go through the
    /// parser. Zero, negative and non-numeric text fall back to the default, so "12MB" is not read
    /// as 12. A value too large is lowered to 2,147,483,591, the longest byte array .NET allows.
    /// </summary>
    [Theory]
    [InlineData(null, WebRequest.DefaultMaxBodyBytes)]
    [InlineData("", WebRequest.DefaultMaxBodyBytes)]
    [InlineData("1048576", 1048576L)]
    [InlineData("0", WebRequest.DefaultMaxBodyBytes)]
    [InlineData("-5", WebRequest.DefaultMaxBodyBytes)]
    [InlineData("12MB", WebRequest.DefaultMaxBodyBytes)]
    [InlineData("99999999999999", (long)0x7FFFFFC7)]
    public void The_body_limit_setting_is_a_positive_byte_count_else_the_default(string? setting, long expected)
    {
        if (setting == null) Assert.Equal(WebRequest.DefaultMaxBodyBytes, WebRequest.MaxBodyBytes);
        else Assert.Equal(expected, WebRequest.ConfiguredMaxBody(setting));
    }

    [Fact]
    public void An_endless_body_fails_at_the_first_byte_past_the_requests_own_limit_and_a_file_gets_nothing()
    {
        var kept = WebRequest.Get(_server.Url("/endless"));
        kept.MaxBytes = 100_000;
        string file = Path.Combine(_f.Dir, "endless.bin");
        var streamed = WebRequest.Get(_server.Url("/endless"));
        streamed.MaxBytes = 100_000;
        streamed.SavePath = file;
        // The same endless body goes once to memory and once to a file, so both ways of receiving
        // must obey the limit. Two blocks of 65,536 bytes already pass 100,000.
        var ops = new[] { kept.SendWebRequest(), streamed.SendWebRequest() };
        StepUntil(() => ops.All(o => o.IsDone));
        foreach (var r in new[] { kept, streamed })
        {
            Assert.True(r.IsNetworkError);
            Assert.Contains("larger than the 100000 bytes", r.Error);
            Assert.InRange(r.Receiver.Length, 0, 100_000);
        }
        // Bytes that arrived before the failure must not stay behind as a partial file.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_body_in_pieces_is_not_copied_when_the_request_ends_and_is_joined_once_when_read_whole()
    {
        var request = WebRequest.Get(_server.Url("/chunked"));
        var op = request.SendWebRequest();
        long allocated = 0;
        // Stepped by hand so that the count covers EngineLoop.Step alone. The counter is per
        // thread, so allocations on other threads do not show.
        while (!op.IsDone)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Step(0.02f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(2);
        }
        Assert.Null(request.Error);
        // The bound is 1,048,576 bytes, a fifth of the body, so joining the pieces during a frame
        // would exceed it.
        Assert.True(allocated < 1 << 20, $"the frames allocated {allocated} bytes");
        Assert.Equal(80L << 16, request.Receiver.Length);
        var whole = request.Receiver.Data;
        Assert.Equal(80 << 16, whole.Length);
        // The second read must return the array built by the first, not join the pieces again.
        Assert.Same(whole, request.Receiver.Data);
    }

    [Fact]
    public void A_body_saved_to_a_file_is_written_and_hashed_as_it_arrives_and_a_cut_one_leaves_no_file()
    {
        string good = Path.Combine(_f.Dir, "sub", "payload.bin"), cut = Path.Combine(_f.Dir, "cut.bin");
        var ok = WebRequest.Get(_server.Url("/payload"));
        ok.SavePath = good;
        var broken = WebRequest.Get(_server.Url("/cut"));
        broken.SavePath = cut;
        var ops = new[] { ok.SendWebRequest(), broken.SendWebRequest() };
        StepUntil(() => ops.All(o => o.IsDone));
        Assert.Null(ok.Error);
        Assert.Equal(Payload, File.ReadAllBytes(good));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Payload)), ok.SavedMd5);
        // A saved body is counted in DownloadedBytes but not kept in the receiver, whose data
        // stays empty.
        Assert.Equal((Payload.Length, 0), (ok.DownloadedBytes, ok.Receiver.Data.Length));
        Assert.True(broken.IsNetworkError);
        Assert.Null(broken.SavedMd5);
        Assert.False(File.Exists(cut));
    }

    /// <summary>
    /// Content-Length here describes the packed bytes, so it must not be used to cut or reject the
    /// longer decoded body. The file and the digest are both compared with the decoded form.
    /// </summary>
    [Fact]
    public void A_decoded_body_saved_to_a_file_holds_the_decoded_bytes_and_their_digest()
    {
        string file = Path.Combine(_f.Dir, "decoded.bin");
        var request = WebRequest.Get(_server.Url("/gzip"));
        request.SavePath = file;
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(Compressible, File.ReadAllBytes(file));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Compressible)), request.SavedMd5);
    }

    [Fact]
    public void A_file_that_cannot_be_written_fails_its_request_and_the_chain_goes_on()
    {
        // A folder where the file should go: it cannot be opened for writing.
        string blocked = Path.Combine(_f.Dir, "blocked");
        Directory.CreateDirectory(blocked);
        string good = Path.Combine(_f.Dir, "after.bin");
        var first = WebRequest.Get(_server.Url("/payload"));
        first.SavePath = blocked;
        var second = WebRequest.Get(_server.Url("/payload"));
        second.SavePath = good;
        first.SendWebRequest();
        // Queued behind a request that is bound to fail: the end of a transfer, not its success,
        // must start the next one.
        var op = second.SendAfter(first);
        StepUntil(() => op.IsDone && first.IsDone);
        Assert.True(first.IsNetworkError);
        Assert.StartsWith("cannot write " + blocked + ": ", first.Error);
        Assert.Null(first.SavedMd5);
        // Cleaning up after the failed write must leave the existing folder alone.
        Assert.True(Directory.Exists(blocked));
        Assert.Null(second.Error);
        Assert.Equal(Payload, File.ReadAllBytes(good));
    }

    [Fact]
    public void Chained_requests_fetch_one_after_another_without_a_frame_between_them()
    {
        var requests = Enumerable.Range(0, 6).Select(_ => WebRequest.Get(_server.Url("/payload"))).ToArray();
        WebRequest? previous = null;
        foreach (var r in requests)
        {
            // The first call passes null and starts at once; each later request waits for the one
            // before it.
            r.SendAfter(previous);
            previous = r;
        }
        Assert.True(requests[0].Transfer!.Started);
        Assert.False(requests[5].Transfer!.Started);
        // No frame runs: each transfer starts when the one before it ends.
        Assert.True(SpinWait.SpinUntil(() => requests[5].Transfer!.Finished, 10_000));
        Assert.Equal(6, _server.Requests.Count);
        // A single frame is enough to complete all six requests, since their transfers have
        // already ended.
        EngineLoop.Step(0.02f);
        Assert.All(requests, r => Assert.Equal((true, (string?)null, Payload.Length), (r.IsDone, r.Error, r.Receiver.Data.Length)));
    }

    [Fact]
    public void Frames_with_hundreds_of_requests_waiting_in_a_chain_allocate_nothing()
    {
        var first = WebRequest.Get(_server.Url("/held"));
        first.SendWebRequest();
        var requests = new List<WebRequest> { first };
        for (int i = 0; i < 300; i++)
        {
            var r = WebRequest.Get(_server.Url("/small"));
            r.SendAfter(requests[^1]);
            requests.Add(r);
        }
        // One frame runs before measuring, so first-time work stays out of the count.
        EngineLoop.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) EngineLoop.Step(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Opened only after the measurement, so all 301 requests were still pending during the 20
        // counted frames.
        _held.SetResult();
        StepUntil(() => requests.All(r => r.IsDone));
        Assert.Equal(0, allocated);
        Assert.All(requests, r => Assert.Null(r.Error));
    }

    [Fact]
    public void A_frame_loop_waiting_between_frames_wakes_when_a_transfer_ends()
    {
        var request = WebRequest.Get(_server.Url("/payload"));
        request.SendWebRequest();
        // Other requests may end meanwhile and wake the wait too; each wake is a transfer's end, never the time passing.
        while (!request.Transfer!.Finished) Assert.True(WebTransfers.WaitForAny(TimeSpan.FromSeconds(10)));
        // The wait only reports that the transfer ended; a frame is run before the body is read.
        EngineLoop.Step(0.02f);
        Assert.Equal(Payload, request.Receiver.Data);
    }
}
