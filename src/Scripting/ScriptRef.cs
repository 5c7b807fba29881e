using Scripting.Native;

namespace Scripting;

/// <summary>
/// A handle to a Lua function or table held in the registry. One Lua value has one handle while
/// the handle lives. Disposing off the main thread, or finalizing, queues the release for the
/// main thread.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private protected ScriptState? _state;
    private protected int _ref;

    private protected ScriptRef(ScriptState state, int reference, long identity)
    {
        _state = state;
        _ref = reference;
        Identity = identity;
    }

    /// <summary>This handle's own registry reference; 0 once released.</summary>
    public int Reference => _ref;

    /// <summary>The same number for every handle of one Lua value (never reused within a state).</summary>
    public long Identity { get; }
    public ScriptState? State => _state;
    public bool IsAlive => _ref > 0 && _state is { IsClosed: false };

    internal void Detach()
    {
        _ref = 0;
        _state = null;
        GC.SuppressFinalize(this);
    }

    public void Dispose()
    {
        var st = _state;
        int r = _ref;
        if (st == null || r <= 0) return;
        if (st.IsMainThread) st.ReleaseNow(r);
        else st.QueueRelease(r);
        Detach();
    }

    ~ScriptRef()
    {
        _state?.QueueRelease(_ref);
    }

    /// <summary>A new handle (own reference) to the same Lua value; null when this one is released.</summary>
    internal T? CloneAs<T>() where T : ScriptRef
    {
        var st = _state;
        if (st == null || !IsAlive) return null;
        if (!st.IsMainThread) ScriptState.ThrowWrongThread();
        var L = st.CurrentL;
        Push(L);
        var v = st.ToAny(L, -1) as T;
        Scripting.Native.Lua.pop(L, 1);
        return v;
    }

    internal void Push(IntPtr L)
    {
        if (_ref > 0 && _state is { IsClosed: false }) Lua.rawgeti(L, Lua.REGISTRYINDEX, _ref);
        else Lua.pushnil(L);
    }

    /// <summary>Handles are equal while both are live and hold the same Lua value.</summary>
    public override bool Equals(object? obj) => obj is ScriptRef o && o.IsAlive && IsAlive && o.Identity == Identity && o._state == _state;
    public override int GetHashCode() => Identity.GetHashCode();
}

/// <summary>A Lua table held by the host.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptState state, int reference, long identity) : base(state, reference, identity) { }

    ScriptState LiveState
    {
        get
        {
            if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptTable), "the Lua table has been released");
            if (!_state!.IsMainThread) ScriptState.ThrowWrongThread();
            return _state;
        }
    }

    /// <summary>Raw read of a field.</summary>
    public object? this[string key]
    {
        get
        {
            var st = LiveState;
            var L = st.CurrentL;
            Push(L);
            Lua.rawgetfield(L, -1, key);
            var v = st.ToAny(L, -1);
            Lua.pop(L, 2);
            return v;
        }
        set
        {
            var st = LiveState;
            var L = st.CurrentL;
            Push(L);
            st.PushAny(L, value);
            Lua.rawsetfield(L, -2, key);
            Lua.pop(L, 1);
        }
    }

    /// <summary>Raw read of an array slot (1-based, as in Lua).</summary>
    public object? this[int index]
    {
        get
        {
            var st = LiveState;
            var L = st.CurrentL;
            Push(L);
            Lua.rawgeti(L, -1, index);
            var v = st.ToAny(L, -1);
            Lua.pop(L, 2);
            return v;
        }
        set
        {
            var st = LiveState;
            var L = st.CurrentL;
            Push(L);
            st.PushAny(L, value);
            Lua.rawseti(L, -2, index);
            Lua.pop(L, 1);
        }
    }

    public int Length
    {
        get
        {
            var st = LiveState;
            var L = st.CurrentL;
            Push(L);
            int n = (int)Lua.objlen(L, -1);
            Lua.pop(L, 1);
            return n;
        }
    }

    /// <summary>The function stored under a key, or null.</summary>
    public ScriptFunction? GetFunction(string key) => this[key] as ScriptFunction;

    /// <summary>Calls table.name(table, args...) (a method call, self first).</summary>
    public object?[] Invoke(string name, params object?[] args)
    {
        using var f = GetFunction(name) ?? throw new ScriptException($"Lua function {name} not exists");
        var all = new object?[args.Length + 1];
        all[0] = this;
        args.CopyTo(all, 1);
        return f.Call(all);
    }

    /// <summary>The keys and values (raw iteration).</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var st = LiveState;
        var L = st.CurrentL;
        var list = new List<KeyValuePair<object, object?>>();
        Push(L);
        Lua.pushnil(L);
        while (Lua.next(L, -2))
        {
            var k = st.ToAny(L, -2)!;
            list.Add(new(k, st.ToAny(L, -1)));
            Lua.pop(L, 1);
        }
        Lua.pop(L, 1);
        return list;
    }

    internal ScriptTable? CloneHandle() => CloneAs<ScriptTable>();

    public override string ToString() => $"table ref {_ref}";
}

/// <summary>Any Lua value held by the host (an error value on its way through).</summary>
internal sealed class ScriptValueRef : ScriptRef
{
    internal ScriptValueRef(ScriptState state, int reference) : base(state, reference, 0) { }
}
