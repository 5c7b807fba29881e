using System.Buffers.Binary;
using System.Net.Sockets;

namespace Korvo;

/// <summary>
/// The outgoing side of one game connection. Each message is framed straight into one buffer under a
/// lock; one send at a time, on the thread pool, takes the whole buffer (the other of a pair, so writers
/// go on meanwhile). Frames leave in the order they were written, the frame thread never waits on the
/// socket, messages written close together leave in one send, and a steady stream allocates nothing.
/// A socket closed meanwhile logs "client.connected----->>false", a send that fails "OnWrite--->>>" and
/// its message; nothing else follows either, and what was waiting is dropped.
/// </summary>
internal sealed class FrameSender(Socket socket, Action<string> log) : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private byte[] _filling = new byte[16 * 1024];
    private byte[] _sending = new byte[16 * 1024];
    private int _filled;
    private bool _busy; // bytes are written and the pump is queued or under way (only a Send that finds none queues one)
    private bool _dead;

    /// <summary>Queues [P-byte big-endian length][message] and starts sending when no send is under way.</summary>
    public void Send(ReadOnlySpan<byte> message, int prefixBytes)
    {
        bool dead;
        lock (_gate)
        {
            dead = _dead;
            if (!dead)
            {
                if (Queue(message, prefixBytes)) return;
                _busy = true;
            }
        }
        if (dead) log("client.connected----->>false");
        else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => Pump();

    // Frames the message into the buffer being filled; true when a pump is already under way.
    private bool Queue(ReadOnlySpan<byte> message, int prefixBytes)
    {
        int need = _filled + prefixBytes + message.Length;
        if (need > _filling.Length) Array.Resize(ref _filling, Math.Max(need, _filling.Length * 2));
        Span<byte> at = _filling.AsSpan(_filled);
        if (prefixBytes == 2) BinaryPrimitives.WriteUInt16BigEndian(at, (ushort)message.Length);
        else BinaryPrimitives.WriteInt32BigEndian(at, message.Length);
        message.CopyTo(at[prefixBytes..]);
        _filled = need;
        return _busy;
    }

    // Sends what has been written until nothing is left. The sends block this pool thread for as long as a
    // slow server takes (the socket has no send time-out): an asynchronous send that once had to wait would
    // leave the socket in the runtime's event loop for good, whose thread then wakes beside the reader at
    // every arrival, and a blocking send that timed out would not say how much of its buffer had gone.
    private void Pump()
    {
        while (Take() is int n)
        {
            try
            {
                for (int at = 0; at < n;) at += socket.Send(_sending, at, n - at, SocketFlags.None);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
                Failed(e);
                return;
            }
        }
    }

    // The bytes written so far, moved to the sending buffer; null (and the pump's end) when there are none.
    private int? Take()
    {
        lock (_gate)
        {
            if (_filled == 0 || _dead)
            {
                _busy = false;
                _filled = 0;
                Monitor.PulseAll(_gate);
                return null;
            }
            (_sending, _filling) = (_filling, _sending);
            int n = _filled;
            _filled = 0;
            return n;
        }
    }

    /// <summary>
    /// Lets what has been written go out before the connection closes: waits until the pump has sent it, at
    /// most <paramref name="millisecondsTimeout"/> (a send still waiting then ends with the socket).
    /// </summary>
    public void Flush(int millisecondsTimeout)
    {
        long deadline = Environment.TickCount64 + millisecondsTimeout;
        lock (_gate)
        {
            while (_busy)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return;
            }
        }
    }

    private void Failed(Exception e) => Stop(e is ObjectDisposedException ? "client.connected----->>false" : "OnWrite--->>>" + e.Message);

    private void Stop(string line)
    {
        lock (_gate)
        {
            _dead = true;
            _busy = false;
            _filled = 0;
            Monitor.PulseAll(_gate);
        }
        log(line);
    }
}
