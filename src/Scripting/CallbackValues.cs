/*
 * Keeps each interpreter's weak table of bridges and carries out the Lua operators on callback
 * values and events, along with the callback types' constructors. An operator reads its operands
 * from stack slots 1 and 2, turns a bare function into a delegate through its type's create hook,
 * combines or removes, then pushes one result. Removals can leave bridges queued for release;
 * adding such a callback again cancels that, and the queue is emptied only while no dispatch is
 * running.
 */
using Scripting.Native;

namespace Scripting;

public sealed partial class ScriptState
{
    /// <summary>Bridges of this interpreter by function (and self table) identity, held weakly.</summary>
    internal readonly Dictionary<long, WeakReference<CallbackBridge>> Bridges = new();
    /// <summary>
    /// Callbacks.PushValue passes this to PushNewUserdata whatever the delegate type, so callback
    /// values share it.
    /// </summary>
    internal int CallbackMtRef;
    int _bridgeSweepAt = 256;

    /// <summary>
    /// Records a new bridge. Entries of functions wrapped only once are never looked up again, so
    /// the vanished ones are swept whenever the registry has doubled since the last sweep.
    /// </summary>
    internal void RecordBridge(long key, CallbackBridge bridge)
    {
        if (Bridges.Count >= _bridgeSweepAt)
        {
            List<long>? dead = null;
            // An entry is dead when its bridge was collected or its function is missing or no
            // longer alive. Keys are gathered first, so the dictionary is not changed while it is
            // enumerated.
            foreach (var kv in Bridges)
                if (!kv.Value.TryGetTarget(out var b) || b.Func is not { IsAlive: true }) (dead ??= new()).Add(kv.Key);
            if (dead != null) foreach (var k in dead) Bridges.Remove(k);
            // With 300 entries left the next sweep comes at 600; with 100 left it comes at 256,
            // the floor that keeps small tables from being swept often.
            _bridgeSweepAt = Math.Max(256, Bridges.Count * 2);
        }
        Bridges[key] = new WeakReference<CallbackBridge>(bridge);
    }

    readonly List<CallbackBridge> _bridgeReleases = new();

    internal void QueueBridgeRelease(CallbackBridge b) => _bridgeReleases.Add(b);
    internal bool HasBridgeReleases => _bridgeReleases.Count > 0;

    /// <summary>
    /// Releases what removals from callback chains queued. Run only when no Lua → host call is
    /// open, so that no handler removed during a raise loses its function while it runs.
    /// </summary>
    void DrainBridgeReleases()
    {
        if (_bridgeReleases.Count == 0 || _dispatchDepth > 0) return;
        // Copied and cleared before any release runs, so a bridge queued during the loop lands in
        // the emptied list and waits for the next drain.
        var list = _bridgeReleases.ToArray();
        _bridgeReleases.Clear();
        foreach (var b in list) b.ReleaseQueued();
    }

    /// <summary>Number of live entries in the bridge registry (entries whose bridge is gone are dropped).</summary>
    public int BridgeCount
    {
        get
        {
            // Reading the count changes the table. Unlike the sweep, this keeps an entry whose
            // function is dead while its bridge is still reachable.
            foreach (var k in Bridges.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList()) Bridges.Remove(k);
            return Bridges.Count;
        }
    }
}

internal static partial class CallbackOps
{
    /// <summary>
    /// Null means "not a callback" to the callers, which then try another case or raise the
    /// argument error.
    /// </summary>
    static Delegate? DelegateAt(ScriptState st, IntPtr L, int idx) => st.ToHost(L, idx) as Delegate;

    static Delegate Make(ScriptState st, Type t, ScriptFunction f)
    {
        var ct = CallbackFactory.Find(t) ?? throw new ScriptException($"Delegate {t} not register");
        return ct.Create(st, f, null, false);
    }

    static void PushCallback(ScriptState st, IntPtr L, Delegate? d)
    {
        if (d == null) Lua.pushnil(L);
        else Callbacks.Push(st, L, d);
    }

    internal static int Add(ScriptState st, IntPtr L)
    {
        int t1 = Lua.type(L, 1), t2 = Lua.type(L, 2);
        if (t1 == Lua.TNIL)
        {
            if (DelegateAt(st, L, 2) is { } b) KeepBridges(st, b);
            Lua.pushvalue(L, 2);
            return 1;
        }
        // The callback on the right supplies the delegate type for the function, which is appended
        // after that callback's own entries.
        if (t1 == Lua.TFUNCTION && DelegateAt(st, L, 2) is { } db)
        {
            PushCallback(st, L, Delegate.Combine(db, Make(st, db.GetType(), st.ToFunction(L, 1)!)));
            return 1;
        }
        if (DelegateAt(st, L, 1) is { } da)
        {
            KeepBridges(st, da);
            if (t2 == Lua.TNIL) { PushCallback(st, L, da); return 1; }
            if (t2 == Lua.TFUNCTION) { PushCallback(st, L, Delegate.Combine(da, Make(st, da.GetType(), st.ToFunction(L, 2)!))); return 1; }
            if (DelegateAt(st, L, 2) is { } other)
            {
                // Delegate.Combine accepts only delegates of one type, so a callback of another
                // type is rebound entry by entry; one entry that does not fit makes the result
                // null and raises the error.
                var conv = other.GetType() == da.GetType() ? other : Callbacks.Rebind(other, da.GetType())
                    ?? throw new ScriptException($"bad argument #2 to '+' ({CallbackName(da)} expected, got {CallbackName(other)})");
                KeepBridges(st, other);
                PushCallback(st, L, Delegate.Combine(da, conv));
                return 1;
            }
            throw new ScriptException($"bad argument #2 to '+' ({CallbackName(da)} expected, got {st.TypeNameAt(L, 2)})");
        }
        throw new ScriptException($"bad argument #1 to '+' (callback expected, got {st.TypeNameAt(L, 1)})");
    }

    /// <summary>A callback value added to a chain again is in use: a release its removal queued is off.</summary>
    internal static void KeepBridges(ScriptState st, Delegate d)
    {
        // With nothing queued there is nothing to cancel, which spares walking the invocation
        // list.
        if (!st.HasBridgeReleases) return;
        foreach (var e in d.GetInvocationList()) (e.Target as CallbackBridge)?.InUseAgain();
    }

    internal static int Sub(ScriptState st, IntPtr L)
    {
        if (DelegateAt(st, L, 1) is not { } da)
            throw new ScriptException($"bad argument #1 to '-' (callback expected, got {st.TypeNameAt(L, 1)})");
        if (Lua.type(L, 2) == Lua.TFUNCTION)
        {
            var f = st.ToFunction(L, 2)!;
            var r = CallbackFactory.RemoveFunction(da, f, withoutSelfOnly: true);
            // The function handle serves only to find the entry to remove, so it is given up here.
            f.Dispose();
            PushCallback(st, L, r);
            return 1;
        }
        // There is no case for nil here, as there is in Add.
        if (DelegateAt(st, L, 2) is { } db)
        {
            PushCallback(st, L, CallbackFactory.RemoveDelegate(da, db));
            return 1;
        }
        throw new ScriptException($"bad argument #2 to '-' (callback expected, got {st.TypeNameAt(L, 2)})");
    }

    internal static int Destroy(ScriptState st, IntPtr L)
    {
        // Bridges are disposed at once, not queued. Combined delegates share their targets, so
        // another chain holding the same bridge is affected too.
        if (DelegateAt(st, L, 1) is { } d)
            foreach (var e in d.GetInvocationList())
                (e.Target as CallbackBridge)?.Dispose();
        return 0;
    }

    static string CallbackName(Delegate d) => CallbackFactory.Find(d.GetType())?.LuaPath ?? d.GetType().Name;

    /// <summary>The Lua constructor T(func[, self]) of a callback type (the type made on the first call).</summary>
    internal static BoundFunction Constructor(CallbackName type, string name) => new RawFunction(name, (st, L) =>
    {
        int n = Lua.gettop(L);
        // Resolved inside the call, so registering the constructor does not load the delegate
        // type.
        Type t = type.Type;
        var ct = CallbackFactory.Find(t) ?? throw new ScriptException($"Delegate {t} not register");
        // An explicit nil gives a callback without a function, while a call with no arguments at
        // all has no type at slot 1 and raises the error.
        ScriptFunction? f = Lua.type(L, 1) switch
        {
            Lua.TNIL => null,
            Lua.TFUNCTION => st.ToFunction(L, 1),
            _ => throw new ScriptException($"bad argument #1 to '{name}' (function expected, got {Lua.typenameat(L, 1)})"),
        };
        Delegate d;
        // The argument count picks the form: T(f) is made without self, but T(f, nil) uses the
        // with-self form with a null table.
        if (n <= 1) d = ct.Create(st, f, null, false);
        else
        {
            ScriptTable? self = Lua.type(L, 2) switch
            {
                Lua.TNIL => null,
                Lua.TTABLE => st.ToTable(L, 2),
                _ => throw new ScriptException($"bad argument #2 to '{name}' (table expected, got {Lua.typenameat(L, 2)})"),
            };
            d = ct.Create(st, f, self, true);
        }
        ct.Push(st, L, d);
        return 1;
    });

    internal static int EventAdd(ScriptState st, IntPtr L) => EventOpFor(st, L, add: true);
    internal static int EventSub(ScriptState st, IntPtr L) => EventOpFor(st, L, add: false);

    /// <summary>
    /// Subscribes nothing itself: it pushes an EventOp holding the event, the handler and the
    /// direction.
    /// </summary>
    static int EventOpFor(ScriptState st, IntPtr L, bool add)
    {
        if (st.ToHost(L, 1) is not EventValue ev)
            throw new ScriptException($"bad argument #1 to '{(add ? "+" : "-")}' (event expected, got {st.TypeNameAt(L, 1)})");
        var handlerType = ev.Event.EventHandlerType!;
        Delegate? h;
        if (Lua.type(L, 2) == Lua.TFUNCTION) h = Make(st, handlerType, st.ToFunction(L, 2)!);
        else h = Callbacks.ToDelegate(st, L, 2, handlerType);
        if (add && h != null) KeepBridges(st, h);
        // ToDelegate gives null for nil or a missing operand, which is refused here for both
        // directions.
        if (h == null) throw new ScriptException($"bad argument #2 to '{(add ? "+" : "-")}' (function expected, got nil)");
        st.PushHost(L, new EventOp(ev, h, add));
        return 1;
    }
}
