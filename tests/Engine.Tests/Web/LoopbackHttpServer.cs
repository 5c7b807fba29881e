/*
 * Serves scripted HTTP responses over raw TCP, so a test decides the exact bytes its client
 * receives. The constructor starts listening and launches AcceptLoop in the background, which
 * hands each connection to a Serve task of its own. Serve reads one request head, records it in
 * Requests, finds the handler by path and lets it write to the stream, then closes the connection.
 * Dispose cancels the token shared by the accept loop, the reads and the handlers, and stops the
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port; each route writes its own response.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, Func<Request, Stream, CancellationToken, Task>> _routes = new();

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers);

    public List<Request> Requests { get; } = [];

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Port 0 makes the system pick a free port, so the real number is read back from the started
    /// listener.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public void Route(string path, Func<Request, Stream, CancellationToken, Task> handler) => _routes[path] = handler;

    public void Route(string path, int status, byte[] body, string? extraHeaders = null) =>
        Route(path, (_, s, _) => Respond(s, status, body, extraHeaders));

    public static async Task Respond(Stream s, int status, byte[] body, string? extraHeaders = null)
    {
        // Extra headers must bring their own line end, as in "Location: /ok\r\n"; the last \r\n
        // here is the blank line that ends the head.
        string head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    static string Reason(int status) => status switch { 200 => "OK", 206 => "Partial Content", 404 => "Not Found", _ => "Status" };

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                string? line = await reader.ReadLineAsync(_stop.Token);
                if (line == null) return;
                var parts = line.Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(_stop.Token)))
                {
                    int c = line.IndexOf(':');
                    // A line with no colon, or with nothing before it, is skipped; a repeated
                    // header keeps its last value.
                    if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
                }
                var request = new Request(parts[0], parts[1], headers);
                // Serve tasks run side by side, so adding to the list needs the lock.
                lock (Requests) Requests.Add(request);
                // Routes match without the query: "/pic.png?v=1" finds "/pic.png", while the
                // recorded request keeps the full path.
                string path = parts[1].Split('?')[0];
                if (_routes.TryGetValue(path, out var handler)) await handler(request, stream, _stop.Token);
                else await Respond(stream, 404, Encoding.ASCII.GetBytes("no route"));
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
