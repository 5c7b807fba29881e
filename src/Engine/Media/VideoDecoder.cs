using System.Diagnostics;
using System.Globalization;

namespace Engine.Media;

/// <summary>
/// Decodes a video file's pictures with the ffmpeg program, which writes raw YUV 4:2:0 frames into a pipe
/// (under half the bytes of RGBA); a reader thread of its own turns each into RGBA with its rows from the
/// bottom, as engine textures hold them (<see cref="YuvToRgba"/>), into a small ring of frame buffers made
/// once, so the frame loop takes decoded frames without waiting and without
/// allocating. Dispose ends the program and the thread, whatever they are doing.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>The decoding program (Debian's ffmpeg package; one setting with the sound decoder's).</summary>
    public static string Program { get => Audio.PcmDecoder.Program; set => Audio.PcmDecoder.Program = value; }

    /// <summary>Decoding threads the program may use (0: its own choice).</summary>
    public static int Threads { get; set; }

    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int Ahead = 3;

    static int s_running;

    /// <summary>Decoders whose program or reader thread still runs (all of them end on Dispose).</summary>
    public static int Running => Volatile.Read(ref s_running);

    readonly byte[][] _ring;
    readonly long[] _index;
    readonly object _gate = new();
    readonly Process _process;
    readonly Thread _reader;
    readonly int _frameBytes;
    readonly byte[] _yuv;
    int _head, _count;     // the oldest decoded frame and how many wait
    bool _disposed;
    string? _error;

    public VideoFile File { get; }
    public long StartFrame { get; }

    /// <summary>True once the program ended and every frame it wrote was taken.</summary>
    public bool Finished { get { lock (_gate) return _ended && _count == 0; } }
    bool _ended;

    /// <summary>True while a decoded frame waits to be taken.</summary>
    public bool HasFrame { get { lock (_gate) return _count > 0; } }

    /// <summary>Why decoding stopped early (the program's first error line), or null.</summary>
    public string? Error { get { lock (_gate) return _error; } }

    /// <summary>Starts decoding <paramref name="file"/> from frame <paramref name="startFrame"/> on.</summary>
    public VideoDecoder(VideoFile file, long startFrame = 0)
    {
        File = file;
        StartFrame = Math.Clamp(startFrame, 0, Math.Max(0, file.FrameCount - 1));
        _frameBytes = file.Width * file.Height * 4;
        _yuv = new byte[YuvToRgba.FrameBytes(file.Width, file.Height)];
        _ring = new byte[Ahead][];
        _index = new long[Ahead];
        for (int i = 0; i < Ahead; i++) _ring[i] = new byte[_frameBytes];
        var psi = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-v"); psi.ArgumentList.Add("error");
        psi.ArgumentList.Add("-nostdin");
        psi.ArgumentList.Add("-protocol_whitelist"); psi.ArgumentList.Add("file");
        psi.ArgumentList.Add("-threads"); psi.ArgumentList.Add(Threads.ToString(CultureInfo.InvariantCulture));
        if (StartFrame > 0)
        {
            // A quarter frame early: the frame at the seek time is kept, the one before it is not.
            double at = (StartFrame - 0.25) / file.FrameRate;
            psi.ArgumentList.Add("-ss"); psi.ArgumentList.Add(at.ToString("0.######", CultureInfo.InvariantCulture));
        }
        psi.ArgumentList.Add("-i"); psi.ArgumentList.Add("file:" + file.Path);
        foreach (string a in new[] { "-map", "0:v:0", "-an", "-sn", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" })
            psi.ArgumentList.Add(a);
        try { _process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{Program} is not installed (scripts/install.sh installs ffmpeg)");
        }
        Interlocked.Increment(ref s_running);
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lock (_gate) _error ??= line.Trim(); };
        _process.BeginErrorReadLine();
        _reader = new Thread(Read) { IsBackground = true, Name = "Video decoder" };
        _reader.Start();
    }

    void Read()
    {
        Stream pipe = _process.StandardOutput.BaseStream;
        Widen(pipe);
        long next = StartFrame;
        try
        {
            while (true)
            {
                byte[] buffer;
                lock (_gate)
                {
                    while (_count == Ahead && !_disposed) Monitor.Wait(_gate);
                    if (_disposed) return;
                    buffer = _ring[(_head + _count) % Ahead];
                }
                if (!Fill(pipe, _yuv)) return;
                YuvToRgba.Convert(_yuv, File.Width, File.Height, buffer);
                lock (_gate)
                {
                    _index[(_head + _count) % Ahead] = next++;
                    _count++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (_gate) { _ended = true; Monitor.PulseAll(_gate); }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int fcntl(IntPtr fd, int command, int value);

    /// <summary>A pipe of 1 MB instead of 64 KB: a 720p frame then crosses in a few reads, not sixty.</summary>
    static void Widen(Stream pipe)
    {
        const int SetPipeSize = 1031;
        if (!OperatingSystem.IsLinux() || pipe is not System.IO.Pipes.PipeStream ps) return;
        try { fcntl(ps.SafePipeHandle.DangerousGetHandle(), SetPipeSize, 1 << 20); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    bool Fill(Stream pipe, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = pipe.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false; // the end, or a cut-off last frame
            got += n;
        }
        return true;
    }

    /// <summary>Waits until a frame is decoded or decoding ended (false then, or after the time-out).</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_count == 0 && !_ended && !_disposed)
            {
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return _count > 0;
        }
    }

    /// <summary>
    /// The newest decoded frame not after <paramref name="upTo"/> (RGBA, rows from the bottom), handed over by swapping
    /// <paramref name="into"/> with the ring's buffer when it is a frame's size (else copied into it); the frames
    /// before it are dropped. -1 when none is ready yet (the frame loop never waits here).
    /// </summary>
    public long TakeUpTo(long upTo, ref byte[] into)
    {
        lock (_gate)
        {
            long taken = -1;
            while (_count > 0 && _index[_head] <= upTo)
            {
                taken = _index[_head];
                if (_count == 1 || _index[(_head + 1) % Ahead] > upTo)
                {
                    // The reader only ever fills a free slot, never the head, so the head's buffer can change hands.
                    if (into.Length == _frameBytes) (_ring[_head], into) = (into, _ring[_head]);
                    else Buffer.BlockCopy(_ring[_head], 0, into, 0, Math.Min(into.Length, _frameBytes));
                }
                _head = (_head + 1) % Ahead;
                _count--;
            }
            if (taken >= 0) Monitor.PulseAll(_gate);
            return taken;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _reader.Join();
        _process.WaitForExit(5000);
        _process.Dispose();
        Interlocked.Decrement(ref s_running);
    }
}
