/*
 * Checks ThreadManager's background worker against a small HTTP server on the local machine. A
 * test queues a ThreadEvent with the Note callback, then waits on _ended, which the first note
 * other than progress sets. The same notes also go out as messages to views and commands, possibly
 * a little later, so those are polled with a time limit. Lists written by the worker are read
 * under their lock or once the polling has seen them complete. ConsoleRecorder collects log lines
 * in the same way.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Korvo;

namespace Client.Tests.Framework;

/// <summary>
/// A loopback HTTP server: "/file" answers with <see cref="Body"/>, "/short" announces the whole
/// body but closes after half of it, "/stall" sends half and then nothing more while the server
/// lives, anything else gets 404. With a responder, every path gets the responder's body (none: 404).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits, so the pattern runs 0, 7, 14 up to 252 and then 3.
    /// Neighbouring bytes differ, which makes most lost or shifted data visible in the comparison.
    /// </summary>
    public readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can exist side by side. The real number
    /// is known only after Start, which the constructor calls before Url can be used.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, byte[]?>? _responder;

    public LoopbackServer(Func<string, byte[]?>? responder = null)
    {
        _responder = responder;
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + path;

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // A task per connection keeps the accept loop free while a stalled client is being
            // held.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    NetworkStream stream = client.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    // Null means the client closed without sending a line; it becomes an empty
                    // path.
                    string request = await reader.ReadLineAsync() ?? "";
                    // Reads past the headers to the blank line, or to the end of the stream,
                    // before answering.
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                    // "GET /file HTTP/1.1" splits into three parts, and index 1 is the path.
                    string path = request.Split(' ').ElementAtOrDefault(1) ?? "";
                    byte[]? answer = _responder?.Invoke(path);
                    bool found = _responder == null ? path is "/file" or "/short" or "/stall" : answer != null;
                    byte[] body = answer ?? (found ? Body : Encoding.ASCII.GetBytes("missing"));
                    // Announces the full length even when only half will be sent: for "/short"
                    // 200000 bytes are promised and 100000 follow, which is how the client can
                    // tell that the body is cut.
                    string head = (found ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found") +
                                  "\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(path is "/short" or "/stall" ? body.AsMemory(0, body.Length / 2) : body);
                    if (path == "/stall")
                    {
                        // Holds the connection open until Dispose. Returning here would close it
                        // and turn the stall into a short body.
                        try { await Task.Delay(Timeout.Infinite, _stop.Token); }
                        catch (OperationCanceledException) { }
                    }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public class ThreadManagerTests : FrameworkTest
{
    /// <summary>
    /// An upper limit for background work; a passing test goes on as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private readonly LoopbackServer _server = new();
    private readonly List<NotiData> _notes = new();
    private readonly ManualResetEventSlim _ended = new();

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    private ThreadManager StartWorker()
    {
        StartMainScene();
        Step();
        ThreadManager threads = Manager<ThreadManager>("ThreadManager");
        Assert.True(threads.IsWorkerRunning);
        return threads;
    }

    /// <summary>
    /// Runs on the worker's thread. The note is stored before the event is set, so a test woken by
    /// _ended finds it in the list.
    /// </summary>
    private void Note(NotiData data)
    {
        lock (_notes) _notes.Add(data);
        if (data.evName != "UpdateProgress") _ended.Set();
    }

    private static ThreadEvent Event(string key, params object?[] parameters)
    {
        var ev = new ThreadEvent { Key = key };
        ev.evParams.AddRange(parameters);
        return ev;
    }

    [Fact]
    public void ADownloadPostsProgressThenItsPathToTheCallbackAndTheViewsOffTheMainThread()
    {
        ThreadManager threads = StartWorker();
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, new[] { "UpdateProgress", "UpdateDownload" });
        string file = Root + "/downloads/file.bin";

        threads.AddEvent(Event("UpdateDownload", _server.Url("/file"), file), Note);

        Assert.True(_ended.Wait(Wait));
        Assert.Equal(_server.Body, File.ReadAllBytes(file));
        NotiData[] notes;
        lock (_notes) notes = _notes.ToArray();
        // The final note carries the target path and comes last; at least one progress note must
        // precede it.
        Assert.Equal("UpdateDownload", notes[^1].evName);
        Assert.Equal(file, notes[^1].evParam);
        Assert.NotEmpty(notes[..^1]);
        Assert.All(notes[..^1], n =>
        {
            Assert.Equal("UpdateProgress", n.evName);
            Assert.Matches(@"^\d+\.\d\d kb/s$", (string)n.evParam!);
        });
        // The views are served separately from the callback, so the last message may still be on
        // its way when _ended is set.
        Assert.True(SpinWait.SpinUntil(() => { lock (view.Received) return view.Received.Count == notes.Length; }, Wait));
        lock (view.Received)
        {
            Assert.Equal(notes.Select(n => n.evName), view.Received.Select(r => r.Name));
            // Views are called on a thread other than the test's, so a view must not assume the
            // main thread.
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, view.Received.Select(r => r.Thread));
        }
    }

    // An HTTP error comes before the file is opened, so a file already at the path stays; a body cut
    // short or stalled leaves a partial file, which is removed.
    [Theory]
    [InlineData("/nothing-here", "404", true)]
    [InlineData("/short", "", false)]
    [InlineData("/stall", "no data for 0.3 s", false)]
    public void AFailedDownloadIsReportedWithItsPath(string path, string reason, bool earlierFileKept)
    {
        // Shortened before the worker starts so that the "/stall" case ends quickly; the value
        // also appears in the expected error text.
        ThreadManager.StallLimit = TimeSpan.FromSeconds(0.3);
        ThreadManager threads = StartWorker();
        using var console = new ConsoleRecorder();
        string file = Root + "/missing.bin";
        // The earlier content shows whether the download touched the file: it survives the 404
        // case and is gone after a cut or stalled body.
        File.WriteAllText(file, "earlier");

        threads.AddEvent(Event("UpdateDownload", _server.Url(path), file), Note);

        Assert.True(_ended.Wait(Wait));
        lock (_notes)
        {
            Assert.Equal("UpdateDownloadFailed", _notes[^1].evName);
            Assert.Equal(file, _notes[^1].evParam);
            Assert.DoesNotContain(_notes, n => n.evName == "UpdateDownload");
        }
        if (earlierFileKept) Assert.Equal("earlier", File.ReadAllText(file));
        else Assert.False(File.Exists(file));
        Assert.Contains(console.Lines, l => l.Kind == LogKind.Error && l.Message.StartsWith("Download failed: " + _server.Url(path) + " -> " + file + ": ", StringComparison.Ordinal) && l.Message.Contains(reason));
    }

    [Fact]
    public void ExtractPostsOneDownloadNoteAndBadOrUnknownEventsAreConsumed()
    {
        ThreadManager threads = StartWorker();
        using var console = new ConsoleRecorder();
        // The list is static and shared with the message tests, so runs left from them would spoil
        // the count.
        RecordingCommand.Runs.Clear();
        Facade.RegisterCommand("UpdateDownload", typeof(RecordingCommand));

        // The unknown event and the one without parameters go in before the valid one. A note from
        // either would break the single-note check, and a worker stopped by them would never reach
        // the extract event.
        threads.AddEvent(Event("Unknown"), Note);
        threads.AddEvent(Event("UpdateDownload"), Note);
        threads.AddEvent(Event("UpdateExtract", "a", "b"), Note);

        Assert.True(_ended.Wait(Wait));
        Assert.True(SpinWait.SpinUntil(() => ThreadManager.QueuedEvents == 0, Wait));
        lock (_notes)
        {
            NotiData only = Assert.Single(_notes);
            // Extraction reports its end under the download name and without a path, so a listener
            // cannot tell the two apart by name alone.
            Assert.Equal("UpdateDownload", only.evName);
            Assert.Null(only.evParam);
        }
        Assert.True(SpinWait.SpinUntil(() => { lock (RecordingCommand.Runs) return RecordingCommand.Runs.Count == 1; }, Wait));
        Assert.NotEqual(Environment.CurrentManagedThreadId, RecordingCommand.Runs[0].Thread);
        Assert.Null(RecordingCommand.Runs[0].Message.Body);
        Assert.Contains(console.Lines, l => l.Kind == LogKind.Warning && l.Message == "Thread evParams: >>2");
        Assert.Contains(console.Lines, l => l.Kind == LogKind.Error);
    }

    [Fact]
    public void DestroyingTheManagerStopsItsWorker()
    {
        ThreadManager threads = StartWorker();

        EngineObject.Destroy(threads);
        Step();

        // The worker ends on its own thread some time after the destruction, so its state is
        // polled.
        Assert.True(SpinWait.SpinUntil(() => !threads.IsWorkerRunning, Wait));
    }
}

/// <summary>Records the console lines logged while it lives, from any thread.</summary>
public sealed class ConsoleRecorder : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _lines = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a new lambda in Dispose would
    /// not match.
    /// </summary>
    private readonly LogCallback _record;

    public ConsoleRecorder()
    {
        _record = (m, _, k) => { lock (_lines) _lines.Add((m, k)); };
        EngineConsole.MessageReceived += _record;
    }

    public (string Message, LogKind Kind)[] Lines
    {
        // Returns a copy made under the lock, so a caller can go through it while other threads
        // keep logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => EngineConsole.MessageReceived -= _record;
}
