/*
 * Passes each result from the caller of a Dispatch method to the handlers subscribed at that
 * moment, in subscription order and on the calling thread. Subscribing swaps a new array into the
 * event's static field through the nested helper; a dispatch reads that field once and walks the
 * array it got. Nothing is queued, so a handler added later misses the call. An exception from a
 * handler ends the loop and reaches the dispatching code.
 */
using Client.Platform;
using vexatrax;

/// <summary>
/// The hub through which the SDK receivers hand account and payment results to the scripts: seven
/// events and the last initialisation result. Each event's handler list is replaced as a whole by
/// compare-and-swap, so a change never disturbs a dispatch under way.
/// </summary>
public class SDKEvent
{
    public delegate void DelegateInitCallBack(bool isSuccess);
    public delegate void DelegateLoginCallBack(bool isSuccess, UserInfo userInfo, string msg);
    // spelled so by the script interface
    public delegate void DelegateLoginInvaliCallBack();
    public delegate void DelegateSwitchAccountCallBack(bool isSuccess, UserInfo userInfo);
    public delegate void DelegateLogoutCallBack();
    public delegate void DelegateExitCallBack();
    public delegate void DelegatePayResultCallBack(bool isSuccess, VexaUPaymentOrder result);

    /// <summary>
    /// False both before the first initialisation result and after a failed one; a script that
    /// subscribes late can read the last result here.
    /// </summary>
    public static bool isInitSuccess;

    /// <summary>
    /// Runs once, at the first use of the class and after the field initialisers, so the reset hook
    /// is registered a single time.
    /// </summary>
    static SDKEvent() => Engine.EngineLoop.ResetHandlers += ResetForTests;

    static DelegateInitCallBack[] _init = [];
    static DelegateLoginCallBack[] _login = [];
    static DelegateLoginInvaliCallBack[] _loginInvalid = [];
    static DelegateSwitchAccountCallBack[] _switchAccount = [];
    static DelegateLogoutCallBack[] _logout = [];
    static DelegateExitCallBack[] _exit = [];
    static DelegatePayResultCallBack[] _pay = [];

    public static event DelegateInitCallBack OnInitFinished { add => Handlers.Add(ref _init, value); remove => Handlers.Remove(ref _init, value); }
    public static event DelegateLoginCallBack OnLoginFinished { add => Handlers.Add(ref _login, value); remove => Handlers.Remove(ref _login, value); }
    public static event DelegateLoginInvaliCallBack OnLoginInvalid { add => Handlers.Add(ref _loginInvalid, value); remove => Handlers.Remove(ref _loginInvalid, value); }
    public static event DelegateSwitchAccountCallBack OnSwitchAccount { add => Handlers.Add(ref _switchAccount, value); remove => Handlers.Remove(ref _switchAccount, value); }
    public static event DelegateLogoutCallBack OnLogout { add => Handlers.Add(ref _logout, value); remove => Handlers.Remove(ref _logout, value); }
    public static event DelegateExitCallBack OnExit { add => Handlers.Add(ref _exit, value); remove => Handlers.Remove(ref _exit, value); }
    public static event DelegatePayResultCallBack OnPayResult { add => Handlers.Add(ref _pay, value); remove => Handlers.Remove(ref _pay, value); }

    public static void DispatchInitFinishedEvent(bool isSuccess)
    {
        // Set before the loop so that a handler reading the flag sees the new result.
        isInitSuccess = isSuccess;
        foreach (var h in Volatile.Read(ref _init)) h(isSuccess);
    }

    public static void DispatchLoginFinishedEvent(bool isSuccess, UserInfo userInfo, string msg)
    {
        // One read serves both the empty check and the loop, so they work on the same list even if
        // a handler is removed in between.
        var list = Volatile.Read(ref _login);
        if (list.Length == 0) return;
        Host.ConsoleLog("DispatchLoginFinishedEvent");
        foreach (var h in list) h(isSuccess, userInfo, msg);
    }

    public static void DispatchLoginInvalidEvent()
    {
        foreach (var h in Volatile.Read(ref _loginInvalid)) h();
    }

    public static void DispatchSwitchAccountEvent(bool isSuccess, UserInfo userInfo)
    {
        foreach (var h in Volatile.Read(ref _switchAccount)) h(isSuccess, userInfo);
    }

    public static void DispatchLogoutEvent()
    {
        foreach (var h in Volatile.Read(ref _logout)) h();
    }

    public static void DispatchExitEvent()
    {
        foreach (var h in Volatile.Read(ref _exit)) h();
    }

    public static void DispatchPayResultEvent(bool isSuccess, VexaUPaymentOrder result)
    {
        foreach (var h in Volatile.Read(ref _pay)) h(isSuccess, result);
    }

    internal static void ResetForTests()
    {
        isInitSuccess = false;
        _init = []; _login = []; _loginInvalid = []; _switchAccount = []; _logout = []; _exit = []; _pay = [];
    }

    /// <summary>Copy-on-write handler lists: add appends, remove takes out the last equal entry.</summary>
    static class Handlers
    {
        public static void Add<T>(ref T[] field, T handler) where T : Delegate
        {
            // Keeps null out of the arrays, which lets the dispatch loops call each entry without
            // a check.
            if (handler is null) return;
            while (true)
            {
                var old = Volatile.Read(ref field);
                var next = new T[old.Length + 1];
                old.CopyTo(next, 0);
                next[^1] = handler;
                // The swap succeeds only if the field still holds the very array that was copied.
                // If another thread changed it first, the loop copies again from the newer array,
                // so neither change is lost.
                if (Interlocked.CompareExchange(ref field, next, old) == old) return;
            }
        }

        public static void Remove<T>(ref T[] field, T handler) where T : Delegate
        {
            if (handler is null) return;
            while (true)
            {
                var old = Volatile.Read(ref field);
                // Delegates are equal when method and target are, so a newly made delegate finds
                // the one added earlier. A handler added twice needs two removals.
                int at = Array.LastIndexOf(old, handler);
                if (at < 0) return;
                var next = new T[old.Length - 1];
                Array.Copy(old, 0, next, 0, at);
                // Closes the gap: removing B from [A, B, C] gives at = 1, so one entry is copied
                // before it and 3 - 1 - 1 = 1 after it.
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
                if (Interlocked.CompareExchange(ref field, next, old) == old) return;
            }
        }
    }
}
