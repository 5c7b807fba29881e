using System.Buffers.Text;
using System.Net.Sockets;
using System.Text;

namespace HotUpdateServer;

/// <summary>
/// One client connection. On Linux it is served by an <see cref="EventLoop"/>: each ready request costs
/// one receive, one stamp call and one send (small files leave in the same write as their headers; larger
/// ones go from the kept file handle by sendfile, after headers sent with more to follow). While any
/// fault is set, and on other systems, a connection has a thread of its own and blocking calls, which
/// the faults' pauses and stalls need. Either way it keeps the connection alive as HTTP/1.1 does and
/// answers pipelined requests in order, sending their answers together.
/// </summary>
sealed class HttpConnection
{
    /// <summary>The receive buffer, and so the largest request head taken.</summary>
    const int InSize = 16 << 10;
    const int OutSize = 64 << 10;
    /// <summary>Room one answer needs in the send buffer: its head and a body kept in memory.</summary>
    const int AnswerRoom = ServedFile.InMemoryLimit + (4 << 10);
    const int SlowPieces = 20;

    static readonly byte[] Zeros = new byte[64 << 10];
    static readonly byte[] EndlessChunk = [.. Encoding.ASCII.GetBytes($"{Zeros.Length:x}\r\n"), .. Zeros, .. "\r\n"u8];

    enum Step { Answered, NeedMore, End, OwnThread }

    readonly HotUpdateHost _host;
    readonly Socket _socket;
    readonly byte[] _in = GC.AllocateUninitializedArray<byte>(InSize);
    readonly byte[] _out = GC.AllocateUninitializedArray<byte>(OutSize);
    int _inStart, _inEnd, _outStart, _outLength;
    /// <summary>Bytes of a request body still to read past.</summary>
    long _skip;
    /// <summary>The body still to send from a file, after what is in the send buffer.</summary>
    ServedFile? _file;
    long _fileOffset, _fileLeft;
    bool _waitingToWrite;
    int _closed;

    public HttpConnection(HotUpdateHost host, Socket socket)
    {
        _host = host;
        _socket = socket;
        Socket = (int)socket.Handle;
    }

    /// <summary>The socket's descriptor.</summary>
    public int Socket { get; }

    /// <summary>The loop serving the connection; null while it has a thread of its own.</summary>
    public EventLoop? Loop { get; set; }

    /// <summary>Ends the connection from another thread (the server stops): a blocked receive or send returns, a loop sees it close.</summary>
    public void Abort()
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>On the loop's thread: the socket is readable, or writable again.</summary>
    public void OnReady()
    {
        try
        {
            if (_waitingToWrite)
            {
                if (!Drain(blocking: false)) return;
                _waitingToWrite = false;
                Loop!.WaitFor(this, writable: false);
            }
            else
            {
                Compact();
                int n = LinuxCalls.Receive(Socket, _in.AsSpan(_inEnd));
                if (n == 0)
                {
                    Close();
                    return;
                }
                // Nothing to read (an event from before a descriptor was reused): a hang-up shows as 0 or an error.
                if (n < 0) return;
                _inEnd += n;
            }
            ServeReady();
        }
        catch (Exception e)
        {
            Failed(e);
            Close();
        }
    }

    /// <summary>Answers the requests that have come whole, as long as their answers leave without waiting.</summary>
    void ServeReady()
    {
        while (true)
        {
            var step = Step.Answered;
            while (_file == null && OutSize - _outLength >= AnswerRoom && (step = Next(onLoop: true)) == Step.Answered) { }
            if (step == Step.OwnThread)
            {
                MoveToOwnThread();
                return;
            }
            if (!Drain(blocking: false))
            {
                _waitingToWrite = true;
                Loop!.WaitFor(this, writable: true);
                return;
            }
            if (step == Step.End) Close();
            if (step != Step.Answered) return;
        }
    }

    void MoveToOwnThread()
    {
        Loop!.Remove(this);
        Loop = null;
        _socket.Blocking = true;
        var thread = new Thread(Run, 256 << 10) { IsBackground = true, Name = "hotupdate connection" };
        thread.Start();
    }

    /// <summary>Serves the connection with blocking calls until it ends.</summary>
    public void Run()
    {
        try
        {
            while (true)
            {
                var step = Next(onLoop: false);
                if (step == Step.NeedMore)
                {
                    Drain(blocking: true);
                    Compact();
                    int n = _socket.Receive(_in.AsSpan(_inEnd));
                    if (n == 0) break;
                    _inEnd += n;
                    continue;
                }
                if (step == Step.End || _file != null || OutSize - _outLength < AnswerRoom) Drain(blocking: true);
                if (step == Step.End) break;
            }
        }
        catch (Exception e)
        {
            Failed(e);
        }
        finally
        {
            Close();
        }
    }

    /// <summary>The client went away or the server stops (nothing to say), or a fault of the server's own, said on standard error; the connection ends either way.</summary>
    static void Failed(Exception e)
    {
        if (e is not (IOException or SocketException or ObjectDisposedException)) Console.Error.WriteLine("korvo-hotupdate: " + e);
    }

    void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        Loop?.Remove(this);
        _socket.Dispose();
        _host.Closed(this);
    }

    /// <summary>Takes the next whole request from the receive buffer and puts its answer in the send buffer.</summary>
    Step Next(bool onLoop)
    {
        int skipped = (int)Math.Min(_skip, _inEnd - _inStart);
        _inStart += skipped;
        _skip -= skipped;
        if (_skip > 0) return Step.NeedMore;
        int headLength = _in.AsSpan(_inStart, _inEnd - _inStart).IndexOf("\r\n\r\n"u8) + 4;
        if (headLength < 4)
        {
            if (_inEnd - _inStart < InSize) return Step.NeedMore;
            Page("HTTP/1.1 431 Request Header Fields Too Large\r\n"u8, [], keepAlive: false, http10: false, headOnly: false);
            return Step.End;
        }
        // A fault may pause or stall the answer, which a loop's thread must not do: the request is answered on a thread of its own.
        if (onLoop && _host.HasFaults) return Step.OwnThread;
        var head = _in.AsSpan(_inStart, headLength);
        _inStart += headLength;
        if (!RequestHead.TryParse(head, out var request))
        {
            Page("HTTP/1.1 400 Bad Request\r\n"u8, [], keepAlive: false, http10: false, headOnly: false);
            return Step.End;
        }
        _skip = request.ContentLength;
        return Answer(request, withFaults: !onLoop) ? Step.Answered : Step.End;
    }

    /// <summary>Moves what is left of the receive buffer to its start, making room behind it.</summary>
    void Compact()
    {
        if (_inStart == _inEnd) _inStart = _inEnd = 0;
        else if (_inStart > 0)
        {
            _in.AsSpan(_inStart, _inEnd - _inStart).CopyTo(_in);
            _inEnd -= _inStart;
            _inStart = 0;
        }
    }

    /// <summary>Answers one request; false when the connection ends after it.</summary>
    bool Answer(in RequestHead request, bool withFaults)
    {
        bool keepAlive = request.KeepAlive && !request.CodedBody;
        bool http10 = request.Http10;
        if (!request.IsGet && !request.IsHead)
        {
            _host.Remember(null, request);
            Put("HTTP/1.1 405 Method Not Allowed\r\nAllow: GET, HEAD\r\nContent-Length: 0\r\n"u8);
            EndHead(keepAlive, http10);
            return keepAlive;
        }
        bool headOnly = request.IsHead;
        var file = _host.Files.Find(request.Path);
        _host.Remember(file, request);
        if (file == null)
        {
            Page("HTTP/1.1 404 Not Found\r\n"u8, [], keepAlive, http10, headOnly);
            return keepAlive;
        }
        Fault fault = withFaults ? _host.TakeFault(file.Rel) : Fault.None;
        switch (fault)
        {
            case Fault.Fail:
                Page("HTTP/1.1 500 Internal Server Error\r\n"u8, "<html><body>server error</body></html>"u8, keepAlive, http10, headOnly);
                return keepAlive;
            case Fault.NotFound:
                Page("HTTP/1.1 404 Not Found\r\n"u8, "<html><body>not found</body></html>"u8, keepAlive, http10, headOnly);
                return keepAlive;
            case Fault.ErrorPage:
                Page("HTTP/1.1 200 OK\r\n"u8, "<html><body>maintenance</body></html>"u8, keepAlive, http10, headOnly);
                return keepAlive;
            case Fault.Endless:
                Endless(http10, headOnly);
                return false;
        }

        if (fault == Fault.None && Conditions.NotModified(request, file))
        {
            Put("HTTP/1.1 304 Not Modified\r\n"u8);
            Put(file.Validators);
            EndHead(keepAlive, http10);
            return keepAlive;
        }
        long size = file.Length, start = 0, end = size - 1;
        bool partial = false;
        if (fault != Fault.IgnoreRange && !request.Range.IsEmpty && Conditions.RangeApplies(request, file)
            && Conditions.TryRange(request.Range, size, out start, out end, out bool unsatisfiable))
        {
            if (unsatisfiable)
            {
                Put("HTTP/1.1 416 Range Not Satisfiable\r\nContent-Length: 0\r\n"u8);
                Put(file.Validators);
                Put("Content-Range: bytes */"u8);
                PutNumber(size);
                Put("\r\n"u8);
                EndHead(keepAlive, http10);
                return keepAlive;
            }
            partial = true;
        }
        long length = end - start + 1;
        if (!partial && fault != Fault.Longer) Put(file.WholeHead);
        else
        {
            Put(partial ? "HTTP/1.1 206 Partial Content\r\nContent-Length: "u8 : "HTTP/1.1 200 OK\r\nContent-Length: "u8);
            PutNumber(fault == Fault.Longer ? length + HotUpdateHost.LongerBy : length);
            Put("\r\nContent-Type: application/octet-stream\r\n"u8);
            Put(file.Validators);
            if (partial)
            {
                Put("Content-Range: bytes "u8);
                PutNumber(start);
                Put("-"u8);
                PutNumber(end);
                Put("/"u8);
                PutNumber(size);
                Put("\r\n"u8);
            }
        }
        EndHead(keepAlive, http10);
        if (headOnly) return keepAlive;
        if (fault is Fault.None or Fault.IgnoreRange)
        {
            Body(file, start, length);
            return keepAlive;
        }
        return AnswerWithFault(fault, file.Contents().AsSpan((int)start, (int)length)) && keepAlive;
    }

    /// <summary>Sends a body a fault shapes, after its headers, with blocking calls; false when the connection ends with it.</summary>
    bool AnswerWithFault(Fault fault, ReadOnlySpan<byte> body)
    {
        int half = body.Length / 2;
        switch (fault)
        {
            case Fault.Stall:
                Hold();
                return false;
            case Fault.Cut:
                Put(body[..half]);
                Drain(blocking: true);
                // Let the half arrive before the connection drops.
                Thread.Sleep(150);
                Abort();
                return false;
            case Fault.StallHalf:
                Put(body[..half]);
                Hold();
                return false;
            case Fault.Corrupt:
                byte[] copy = body.ToArray();
                if (copy.Length > 0) copy[copy.Length / 2] ^= 0x5A;
                Put(copy);
                return true;
            case Fault.Slow:
                for (int i = 0; i < SlowPieces; i++)
                {
                    Put(body[(body.Length * i / SlowPieces)..(body.Length * (i + 1) / SlowPieces)]);
                    Drain(blocking: true);
                    if (i + 1 < SlowPieces) Thread.Sleep(100);
                }
                return true;
            case Fault.Longer:
                Put(body);
                Put(Zeros.AsSpan(0, HotUpdateHost.LongerBy));
                return true;
            default:
                Put(body);
                return true;
        }
    }

    /// <summary>A short answer with an HTML body, or none.</summary>
    void Page(ReadOnlySpan<byte> statusLine, ReadOnlySpan<byte> body, bool keepAlive, bool http10, bool headOnly)
    {
        Put(statusLine);
        Put("Content-Length: "u8);
        PutNumber(body.Length);
        Put("\r\n"u8);
        if (!body.IsEmpty) Put("Content-Type: text/html\r\n"u8);
        EndHead(keepAlive, http10);
        if (!headOnly) Put(body);
    }

    /// <summary>A 200 without a length whose body never ends (chunked, or up to the close for HTTP/1.0), until the client gives up.</summary>
    void Endless(bool http10, bool headOnly)
    {
        Put(http10 ? "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n"u8
            : "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n"u8);
        EndHead(keepAlive: !http10, http10);
        Drain(blocking: true);
        if (headOnly) return;
        while (true) SendAll(http10 ? Zeros : EndlessChunk);
    }

    /// <summary>Sends what is waiting, then waits until the client gives up (closes) or the server stops.</summary>
    void Hold()
    {
        Drain(blocking: true);
        while (_socket.Receive(_out) > 0) { }
    }

    /// <summary>The connection's own head lines, the date and the empty line.</summary>
    void EndHead(bool keepAlive, bool http10)
    {
        if (!keepAlive) Put("Connection: close\r\n"u8);
        else if (http10) Put("Connection: keep-alive\r\n"u8);
        Put(HttpDate.Line);
        Put("\r\n"u8);
    }

    /// <summary>A file's bytes: copied behind the headers when kept in memory, else left to go from the file after them.</summary>
    void Body(ServedFile file, long start, long length)
    {
        if (file.Bytes != null)
        {
            Put(file.Bytes.AsSpan((int)start, (int)length));
            return;
        }
        _file = file;
        _fileOffset = start;
        _fileLeft = length;
    }

    /// <summary>
    /// Sends the send buffer, then the file body waiting behind it. Without blocking, false when the socket
    /// cannot take more now (the rest waits for it to be writable); blocking, a client that stops reading
    /// for the idle time is an error.
    /// </summary>
    bool Drain(bool blocking)
    {
        while (_outStart < _outLength)
        {
            var waiting = _out.AsSpan(_outStart, _outLength - _outStart);
            int n = OperatingSystem.IsLinux() ? LinuxCalls.Send(Socket, waiting, more: _fileLeft > 0) : _socket.Send(waiting);
            if (n < 0) return blocking ? throw new IOException("the client stopped reading") : false;
            _outStart += n;
        }
        _outStart = _outLength = 0;
        while (_fileLeft > 0)
        {
            long n;
            if (OperatingSystem.IsLinux()) n = LinuxCalls.SendFile(Socket, _file!.Handle, ref _fileOffset, _fileLeft);
            else
            {
                n = RandomAccess.Read(_file!.Handle, _out.AsSpan(0, (int)Math.Min(_fileLeft, OutSize)), _fileOffset);
                if (n == 0) throw new IOException("the file ended before the answer did");
                SendAll(_out.AsSpan(0, (int)n));
                _fileOffset += n;
            }
            if (n < 0) return blocking ? throw new IOException("the client stopped reading") : false;
            _fileLeft -= n;
        }
        _file = null;
        return true;
    }

    /// <summary>Adds bytes to what leaves with the next send. Only the faults, on a thread of their own, put more than an answer's room.</summary>
    void Put(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > OutSize - _outLength) Drain(blocking: true);
        if (bytes.Length > OutSize)
        {
            SendAll(bytes);
            return;
        }
        bytes.CopyTo(_out.AsSpan(_outLength));
        _outLength += bytes.Length;
    }

    void PutNumber(long value)
    {
        if (OutSize - _outLength < 20) Drain(blocking: true);
        Utf8Formatter.TryFormat(value, _out.AsSpan(_outLength), out int written);
        _outLength += written;
    }

    void SendAll(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty) bytes = bytes[_socket.Send(bytes)..];
    }
}
