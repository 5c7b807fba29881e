/*
 * Sends requests through HttpRequest and PluginHttpRequest to a small HTTP server on a loopback
 * port, and checks the signing helpers against MD5 results. The server answers on its own tasks,
 * and the callback stores the outcome in the Lua global "answers" or in captured locals. A test
 * therefore waits in StepUntil, directly or through Answers, before it looks at a result. The
 * "answers" table grows within a test, so a second request is checked at index 1 once two entries
 * are there.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;
using GameEngine;
using Scripting;

namespace Client.Tests.Net;

public class HttpRequestTests : NetTest
{
    /// <summary>A small HTTP/1.1 peer: /ok answers 200 with the method, /missing 404, /slow after three seconds.</summary>
    private sealed class HttpPeer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port. Url reads the picked port back from
        /// LocalEndpoint, so the listener has to be started first, as the constructor does.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public HttpPeer()
        {
            _listener.Start();
            // The accept loop runs unawaited beside the test. Dispose ends it by cancelling the
            // token and stopping the listener, and the exceptions this raises are swallowed in
            // Accept.
            _ = Accept();
        }

        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    Socket s = await _listener.AcceptSocketAsync(_stop.Token);
                    // Serving on a separate task keeps the three-second wait of /slow from holding
                    // up the next accept.
                    _ = Task.Run(() => Serve(s));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        private async Task Serve(Socket s)
        {
            using (s)
            {
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the header; a request body is
                // not read. Zero bytes received means the client has closed the connection, so
                // nobody is left to answer.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReceiveAsync(one, SocketFlags.None) == 0) return;
                    head.Append((char)one[0]);
                }
                // "POST /ok HTTP/1.1" split at spaces gives the method in line[0] and the path in
                // line[1], hence the body "hello POST".
                string[] line = head.ToString().Split(' ');
                (int status, string body) = line[1] switch
                {
                    "/ok" => (200, "hello " + line[0]),
                    "/slow" => (200, "late"),
                    _ => (404, "no"),
                };
                if (line[1] == "/slow")
                {
                    try { await Task.Delay(3000, _stop.Token); } catch (OperationCanceledException) { return; }
                }
                // The bodies are ASCII, so their character count is also the byte count that
                // Content-Length needs. "Connection: close" stops the client from reusing a socket
                // that is disposed after one answer.
                byte[] reply = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
                try { await s.SendAsync(reply, SocketFlags.None); } catch (SocketException) { }
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    private readonly HttpPeer _peer = new();

    public override void Dispose()
    {
        _peer.Dispose();
        base.Dispose();
    }

    /// <summary>A Lua function that appends "ok|text" to the global list "answers".</summary>
    private static ScriptFunction Recorder() => (ScriptFunction)Lua.DoString(
        "answers = answers or {}; return function(ok, text) answers[#answers + 1] = tostring(ok) .. '|' .. text end")[0]!;

    private static string[] Answers(int n)
    {
        // The table is joined with NUL characters and split again. Dropping empty entries matters
        // for an empty table: it would otherwise count as one empty answer and end the wait for n
        // = 1 too early.
        string[] got = [];
        StepUntil(() =>
        {
            got = ((string)Lua.DoString("return table.concat(answers or {}, '\\0')")[0]!).Split('\0', StringSplitOptions.RemoveEmptyEntries);
            return got.Length >= n;
        }, n + " HTTP answers");
        return got;
    }

    [Fact]
    public void AnswersReachTheLuaCallbackOnTheMainThreadForEveryMethod()
    {
        var request = new HttpRequest();
        request.Send(_peer.Url("/ok"), HttpMethod.Post, Recorder());
        Assert.Equal(["true|hello POST"], Answers(1));
        // Kept for the comparison below: a second Send must reuse the client that the first one
        // created, with the default time-out of 5,000 ms.
        HttpClient first = request.httpClient!;

        request.Send(_peer.Url("/ok"), HttpMethod.Get, Recorder());
        Assert.Equal("true|hello GET", Answers(2)[1]);
        Assert.Same(first, request.httpClient);
        Assert.Equal(TimeSpan.FromMilliseconds(5000), first.Timeout);
    }

    [Fact]
    public void ScriptsSendWithTheRequestMethodsTheyAreGiven()
    {
        Lua.DoString("req = GameEngine.HttpRequest.New()");
        // The doubled braces come out as single ones, so this callback replaces the whole table
        // with one entry; the next callback then fills answers[2].
        Lua.DoString($"req:Send('{_peer.Url("/ok")}', System.Net.Http.HttpMethod.Post, function(ok, text) answers = {{ tostring(ok) .. '|' .. text }} end)");
        Assert.Equal(["true|hello POST"], Answers(1));
        Lua.DoString($"req:Send('{_peer.Url("/ok")}', System.Net.Http.HttpMethod.Get, function(ok, text) answers[2] = tostring(ok) .. '|' .. text end)");
        Assert.Equal("true|hello GET", Answers(2)[1]);
    }

    [Fact]
    public void AFailureStatusAndATimeOutComeBackAsFalseWithTheirText()
    {
        // 300 ms is ample for the immediate 404 from loopback but far below the 3,000 ms of /slow,
        // so one request object shows both kinds of failure.
        var request = new HttpRequest(300);
        request.Send(_peer.Url("/missing"), HttpMethod.Get, Recorder());
        string[] a = Answers(1);
        Assert.StartsWith("false|Response status code does not indicate success: 404", a[0]);
        Assert.Contains(" \nstack:", a[0]);

        request.Send(_peer.Url("/slow"), HttpMethod.Get, Recorder());
        Assert.StartsWith("false|", Answers(2)[1]);
        Assert.Equal(TimeSpan.FromMilliseconds(300), request.httpClient!.Timeout);
    }

    [Fact]
    public void TheHostTwinCallsBackOnTheMainThreadWithTheBareMessage()
    {
        var twin = new PluginHttpRequest();
        twin.constructor(2000);
        bool? onMain = null;
        string? text = null;
        // onMain is set before text because the wait below ends as soon as text is not null.
        twin.Send(_peer.Url("/missing"), HttpMethod.Delete, (ok, code) => { onMain = MainThread.IsMainThread; text = code; });
        StepUntil(() => text != null, "the twin's answer");
        Assert.True(onMain);
        Assert.StartsWith("Response status code does not indicate success: 404", text);
        Assert.DoesNotContain("stack:", text);
    }

    private static string Md5Upper(string s) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// Pairs of input and the string that gets hashed. Keys sort character by character, so b10
    /// comes before b2; an empty value keeps its "a="; and no pairs at all still leave the "&amp;"
    /// before the key.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string> Signatures => new()
    {
        { new() { ["zeta"] = "2", ["alpha"] = "1" }, "alpha=1&zeta=2&key=K" },
        { new() { ["b2"] = "x", ["b10"] = "y", ["a"] = "" }, "a=&b10=y&b2=x&key=K" },
        { new(), "&key=K" },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void SignaturesSortThePairsAndAppendTheKey(Dictionary<string, string> pairs, string signed)
    {
        Assert.Equal(Md5Upper(signed), new PluginHttpRequest().GetSign(pairs, "K"));
    }

    [Fact]
    public void TheSignHelperIsUpperCaseMd5()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", HttpRequest.GetSign("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HttpRequest.md5("abc"));
        Assert.Equal(new object?[] { "900150983CD24FB0D6963F7D28E17F72", "d41d8cd98f00b204e9800998ecf8427e" },
            Lua.DoString("return GameEngine.HttpRequest.GetSign('abc'), GameEngine.HttpRequest.md5('')"));
    }
}
