/*
 * Checks WebRequest and UrlLoader against a loopback HTTP server and against files in the
 * fixture's folder. HTTP bytes arrive in the background, but a request shows its outcome only once
 * a frame has been stepped, so the tests send, call StepUntil until the operation is done, and
 * then read code, error flags and body. The constructor registers the routes that several tests
 * share; a test with special needs adds its own before sending.
 */
using System.Diagnostics;
using System.Text;
using Engine.Content;
using Engine.Tests.Content;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    readonly ContentFixture _f = new();
    readonly LoopbackHttpServer _server = new();
    static readonly byte[] Body = Encoding.ASCII.GetBytes("0123456789");

    public WebRequestTests()
    {
        _server.Route("/ok", 200, Body);
        _server.Route("/missing", 404, Encoding.ASCII.GetBytes("nope"));
        // Never answers: the handler ends only when the server's token is cancelled, which makes
        // this the route for time-outs and aborts.
        _server.Route("/slow", async (_, _, token) => await Task.Delay(Timeout.Infinite, token));
        _server.Route("/range", (req, s, _) =>
        {
            if (req.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=") && range.EndsWith("-"))
            {
                // For "bytes=3-" the slice leaves "3", so the answer is "3456789" with
                // "Content-Range: bytes 3-9/10". Only this open-ended form is honoured; other
                // ranges get the whole body with 200.
                int from = int.Parse(range[6..^1]);
                return LoopbackHttpServer.Respond(s, 206, Body[from..], $"Content-Range: bytes {from}-{Body.Length - 1}/{Body.Length}\r\n");
            }
            return LoopbackHttpServer.Respond(s, 200, Body);
        });
        // Ignores a Range header and sends the whole body with 200, as a server without range
        // support does.
        _server.Route("/norange", 200, Body);
        // The redirect targets are relative, so the client has to resolve them against the address
        // it asked for.
        _server.Route("/moved", 302, [], "Location: /ok\r\n");
        _server.Route("/gone", 301, [], "Location: /missing\r\n");
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Steps frames until the condition holds; fails after ten seconds.</summary>
    internal static void StepUntil(Func<bool> condition)
    {
        // The limit runs on the wall clock, not on engine time: each pass adds 0.02 s to the
        // engine but sleeps about 2 ms, which gives the background transfer time to move on.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(10), "gave up waiting");
            EngineLoop.Step(0.02f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_200_response_is_applied_in_the_asynchronous_operation_phase()
    {
        var request = WebRequest.Get(_server.Url("/ok"));
        request.Timeout = 5;
        var op = request.SendWebRequest();
        // Even once the bytes are in, nothing changes between frames.
        SpinWait.SpinUntil(() => request.Transfer!.Finished, 5000);
        // The transfer has finished on its own thread, yet the public state must still read as
        // unsent until a frame applies it.
        Assert.False(op.IsDone);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);

        int completedInFrame = -1;
        // Recording the frame number inside the callback proves that completion is raised during
        // that one step, not before it or in a later frame.
        op.Completed += _ => completedInFrame = Time.FrameCount;
        EngineLoop.Step(0.02f);
        Assert.Equal(Time.FrameCount, completedInFrame);
        Assert.True(request.IsDone);
        Assert.Equal((200L, false, false, null), (request.ResponseCode, request.IsNetworkError, request.IsHttpError, request.Error));
        Assert.Equal("0123456789", request.Receiver.Text);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal("10", request.GetResponseHeader("content-length"));
    }

    [Theory]
    [InlineData("/missing", 404L, "nope")]
    [InlineData("/gone", 404L, "nope")]
    [InlineData("/moved", 200L, "0123456789")]
    public void Status_400_and_above_after_redirects_is_an_http_error_with_its_code_and_body(string path, long code, string body)
    {
        var request = WebRequest.Get(_server.Url(path));
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        // The expected flag follows from the final code: "/gone" redirects to "/missing" and ends
        // as 404, an HTTP error, while "/moved" ends at "/ok" with 200 and no error. The 301 and
        // 302 themselves are never reported.
        Assert.Equal((code, false, code >= 400), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.Equal(code >= 400 ? "HTTP/1.1 404 Not Found" : null, request.Error);
        Assert.Equal(body, request.Receiver.Text);
    }

    [Fact]
    public void A_body_length_the_server_only_claims_takes_no_room_up_front_and_a_cut_body_is_a_network_error()
    {
        _server.Route("/liar", async (_, s, token) =>
        {
            // Promises 1,500,000,000 bytes but sends four; the connection closes when the handler
            // returns, which cuts the body short.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1500000000\r\nConnection: close\r\n\r\n0123"), token);
            await s.FlushAsync(token);
        });
        long before = GC.GetTotalAllocatedBytes(true);
        var request = WebRequest.Get(_server.Url("/liar"));
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        // The counter covers the whole process and never falls after a collection, so even a
        // short-lived buffer would show. The bound is 256 << 20 = 268,435,456 bytes, far above
        // normal noise and far below the claimed length.
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 256 << 20);
        // The status line did arrive, so the code stays 200 although the request counts as a
        // network error.
        Assert.Equal((200L, true, false), (request.ResponseCode, request.IsNetworkError, request.IsHttpError));
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_request_that_gets_no_answer_times_out_after_its_whole_seconds()
    {
        var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = 1;
        double sent = Time.RealtimeSinceStartupAsDouble;
        var op = request.SendWebRequest();
        StepUntil(() => op.IsDone);
        // Counted on the engine's real clock: done in the first frame that reaches the time-out.
        Assert.InRange(Time.RealtimeSinceStartupAsDouble - sent, 1.0, 1.021);
        Assert.Equal((0L, true, false, "Request timeout"), (request.ResponseCode, request.IsNetworkError, request.IsHttpError, request.Error));
    }

    [Theory]
    [InlineData("/range", 206L, "3456789")]
    [InlineData("/norange", 200L, "0123456789")]
    public void A_range_request_reports_what_the_server_answered(string path, long code, string body)
    {
        var request = WebRequest.Get(_server.Url(path));
        request.SetRequestHeader("Range", "bytes=3-");
        var op = request.SendWebRequest();
        // Headers are fixed once the request is sent. The server's record below confirms that the
        // first value went out.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=0-"));
        StepUntil(() => op.IsDone);
        // Single also fails if the client sent the request more than once.
        Assert.Equal("bytes=3-", _server.Requests.Single().Headers["Range"]);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(body, request.Receiver.Text);
        Assert.Null(request.Error);
    }

    [Fact]
    public void Partial_bytes_and_progress_show_while_the_body_arrives_and_abort_ends_it()
    {
        // Holds back the second half of the body until the test has looked at the first, so the
        // partial state cannot slip by.
        var release = new SemaphoreSlim(0);
        _server.Route("/drip", async (_, s, token) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\n0123"), token);
            await s.FlushAsync(token);
            await release.WaitAsync(token);
            await s.WriteAsync(Encoding.ASCII.GetBytes("456789"), token);
        });
        var request = WebRequest.Get(_server.Url("/drip"));
        var op = request.SendWebRequest();
        StepUntil(() => request.Receiver.Data.Length == 4);
        EngineLoop.Step(0.02f);
        Assert.False(request.Receiver.IsDone);
        Assert.Equal("0123", request.Receiver.Text);
        // Four of the ten announced bytes are in: 4 / 10 = 0.4.
        Assert.Equal(0.4f, op.Progress, 3);
        release.Release();
        StepUntil(() => op.IsDone);
        Assert.Equal("0123456789", request.Receiver.Text);

        var slow = WebRequest.Get(_server.Url("/slow"));
        var slowOp = slow.SendWebRequest();
        // Lets the request live through a frame before it is aborted, so the abort meets one that
        // is under way.
        EngineLoop.Step(0.02f);
        slow.Abort();
        StepUntil(() => slowOp.IsDone);
        Assert.Equal((true, "Request aborted", 0L), (slow.IsNetworkError, slow.Error, slow.ResponseCode));
        slow.Dispose();
        Assert.Empty(slow.Receiver.Data);
    }

    [Fact]
    public void File_urls_plain_paths_and_the_packaged_form_complete_after_the_set_number_of_frames()
    {
        Directory.CreateDirectory(Path.Combine(_f.Dir, "StreamingAssets/lua"));
        string file = Path.Combine(_f.Dir, "StreamingAssets/lua/lua.pakz");
        File.WriteAllBytes(file, Body);
        // "file://" in front of a path as it is, also when the path holds characters that URLs treat specially.
        string odd = Path.Combine(_f.Dir, "a#b 100%41", "x.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(odd)!);
        File.WriteAllBytes(odd, Body);
        // Six spellings of files with the same content. "%6Cua/" must decode to "lua/" and "?v=1"
        // must be dropped, yet the "#" and "%41" in the odd path must be taken literally because a
        // file of that name exists. The last two use the packaged form, where "!/assets/" and
        // "!assets/" both lead into StreamingAssets.
        foreach (var url in new[] { file, "file://" + file, "file://" + odd, "file://" + file.Replace("lua/", "%6Cua/") + "?v=1", "jar:file://" + Platform.ApplicationDataPath + "!/assets/lua/lua.pakz", Platform.ApplicationDataPath + "!assets/lua/lua.pakz" })
        {
            var request = WebRequest.Get(url);
            var op = request.SendWebRequest();
            // With the frame count in force here a file request is not done on sending but is done
            // after one step, so callers see the same asynchronous shape as with HTTP.
            Assert.False(op.IsDone);
            EngineLoop.Step(0.02f);
            Assert.True(op.IsDone, url);
            Assert.Equal("0123456789", request.Receiver.Text);
        }

        // With zero frames the operation is already complete when SendWebRequest returns, for
        // failures as well, so no step is needed below.
        WebRequest.FileFrames = 0;
        var now = WebRequest.Get(file);
        Assert.True(now.SendWebRequest().IsDone);
        var missing = WebRequest.Get(file + ".none");
        Assert.True(missing.SendWebRequest().IsDone);
        Assert.True(missing.IsNetworkError);
        Assert.NotNull(missing.Error);
        // A packaged path may not leave the packaged folder.
        var escape = WebRequest.Get("jar:file://" + Platform.ApplicationDataPath + "!/assets/../secret");
        Assert.True(escape.SendWebRequest().IsDone);
        Assert.Equal("Unsupported URL", escape.Error);
    }

    [Fact]
    public void The_url_loader_gives_bytes_text_a_bundle_and_a_texture()
    {
        _server.Route("/bundle", 200, ContentFixture.Panel().ToArray());
        using (var png = new MemoryStream())
        {
            // A blank picture 2 wide and 3 high with four bytes per pixel, 24 bytes in all; the
            // unequal sides would reveal swapped dimensions.
            new StbImageWriteSharp.ImageWriter().WritePng(new byte[2 * 3 * 4], 2, 3, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            _server.Route("/pic.png", 200, png.ToArray());
        }
        var bundleLoad = new UrlLoader(_server.Url("/bundle"));
        var picture = UrlLoader.Load(_server.Url("/pic.png?v=1"));
        var missing = UrlLoader.Load(_server.Url("/missing"));
        var bundleRequest = WebRequest.GetBundle(_server.Url("/bundle"));
        var sent = bundleRequest.SendWebRequest();
        // All four loads are under way together and share the same stepped frames.
        StepUntil(() => bundleLoad.IsDone && picture.IsDone && missing.IsDone && sent.IsDone);
        Assert.Equal(["ui_common.assetbundle"], bundleRequest.Bundle!.Dependencies);

        Assert.Null(bundleLoad.Error);
        var bundle = bundleLoad.Bundle!;
        // Reading the property again must hand back the same bundle, not unpack the bytes a second
        // time.
        Assert.Same(bundle, bundleLoad.Bundle);
        Assert.Equal("hello 你好", bundle.LoadAsset<TextAsset>("notes")!.Text);
        var texture = Assert.IsType<Engine.Rendering.Texture2D>(picture.Texture);
        // The name comes from the address: "/pic.png?v=1" loses its folder, query and extension
        // and leaves "pic".
        Assert.Equal(("pic", 2, 3), (texture.Name, texture.Width, texture.Height));
        // Bytes that are no picture give null here instead of throwing.
        Assert.Null(bundleLoad.Texture);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Null(missing.Bundle);

        // Capture starts before the picture is read as a bundle, because that read reports its
        // failure to the console as well as returning null.
        using var log = EngineConsole.Capture();
        Assert.Null(picture.Bundle);
        Assert.True(log.Contains("Unable to load content bundle from memory"));
        bundleLoad.Dispose();
        Assert.Empty(bundleLoad.Bytes);
    }
}
