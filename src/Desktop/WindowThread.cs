using System.Runtime.ExceptionServices;
using Engine;
using Engine.Window;

namespace Desktop;

/// <summary>
/// The window, opened on a thread of its own while the main thread prepares the start scene (opening it is
/// 150-200 ms of the window library's and the GL driver's own work, about as long as the preparation), and the
/// engine loop then run on that same thread, the one the window's GL context belongs to. The loop claims the
/// thread that steps it as the engine's main thread, so the scenes, routines and the Lua host all live on it
/// from the first frame on; nothing of the engine runs on it before.
/// </summary>
internal sealed class WindowThread
{
    // The size of a process's main thread stack here: the loop runs the scripts as the main thread did.
    const int StackBytes = 8 << 20;

    readonly Thread _thread;
    readonly ManualResetEventSlim _opened = new(), _go = new();
    WindowBackend? _window;
    Exception? _openError;
    Func<WindowBackend, int>? _loop;
    ExceptionDispatchInfo? _loopError;
    int _result;

    WindowThread(int width, int height, string title)
    {
        _thread = new Thread(() => Body(width, height, title), StackBytes) { Name = "window", IsBackground = true };
    }

    /// <summary>Starts opening the window.</summary>
    public static WindowThread Begin(int width, int height, string title)
    {
        var thread = new WindowThread(width, height, title);
        thread._thread.Start();
        return thread;
    }

    void Body(int width, int height, string title)
    {
        try
        {
            _window = WindowBackend.Open(width, height, title);
            StartTrace.Mark("window open");
        }
        catch (Exception e)
        {
            _openError = e;
        }
        _opened.Set();
        _go.Wait();
        if (_window is null) return;
        if (_loop is null)
        {
            _window.Dispose();
            return;
        }
        try { _result = _loop(_window); }
        catch (Exception e) { _loopError = ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>Set once the window is open or could not be opened.</summary>
    public WaitHandle Settled => _opened.WaitHandle;

    /// <summary>Waits until the window is open; null then, else why it could not be opened (the thread has ended).</summary>
    public Exception? WaitOpen()
    {
        _opened.Wait();
        if (_openError is not null) Close();
        return _openError;
    }

    /// <summary>Runs the loop on the window's thread and gives its result; what it throws is thrown here.</summary>
    public int Run(Func<WindowBackend, int> loop)
    {
        _loop = loop;
        _go.Set();
        _thread.Join();
        _loopError?.Throw();
        return _result;
    }

    /// <summary>Closes the window, if it opened, without running the loop.</summary>
    public void Close()
    {
        _go.Set();
        _thread.Join();
    }
}
