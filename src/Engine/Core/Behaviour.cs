using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and frame callbacks. See docs/engine-frame.md for the order in
/// which the engine calls them.
/// </summary>
public class Behaviour : Component
{
    internal long _seq;               // creation order
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _enableDelivered;   // OnEnable delivered and not yet followed by OnDisable
    internal bool _runnable;          // active in hierarchy, enabled, awoken, not being destroyed
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyDelivered;
    internal bool _beingDestroyed;
    internal int _startFrame;
    internal bool _inTickLists;
    internal List<Routine>? _routines;
    internal CallbackSet _callbacks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Activation.RefreshRunState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsEnabledAndActive => _runnable;

    // ---- callbacks ----

    /// <summary>Creation: inside the add (or clone, or scene build), or when the object first becomes active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, in the start pass of the first frame after the behaviour became enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ---- routines ----

    /// <summary>
    /// Starts a routine; its first step runs inside this call. Refused (null and a console error)
    /// on a destroyed host or one whose object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator<object?> routine) => StartRoutine((System.Collections.IEnumerator)routine);

    public Routine? StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_destroyed || _destroyDelivered || _beingDestroyed || _owner is null || _owner._destroyed || _owner._destroying)
        {
            EngineConsole.LogError($"Routine cannot start: its host behaviour {GetType().Name} is destroyed.");
            return null;
        }
        if (!_owner.ActiveInHierarchy)
        {
            EngineConsole.LogError($"Routine cannot start: the object \"{_owner.Name}\" of {GetType().Name} is inactive.");
            return null;
        }
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        RoutineScheduler.Add(r);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Host, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (Routine r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void RoutineEnded(Routine r) => _routines?.Remove(r);

    // ---- timed calls ----

    /// <summary>Calls the action after <paramref name="delay"/> game seconds (0: next frame), then every <paramref name="period"/>.</summary>
    public void ScheduleRepeating(Action action, float delay, float period) => TimedCalls.Add(this, action, null, delay, period, true);

    public void ScheduleRepeating(string method, float delay, float period)
    {
        Action? a = BindMethod(method);
        if (a is not null) TimedCalls.Add(this, a, method, delay, period, true);
    }

    /// <summary>Calls the action once after <paramref name="delay"/> game seconds (0: next frame).</summary>
    public void Invoke(Action action, float delay) => TimedCalls.Add(this, action, null, delay, 0f, false);

    public void Invoke(string method, float delay)
    {
        Action? a = BindMethod(method);
        if (a is not null) TimedCalls.Add(this, a, method, delay, 0f, false);
    }

    public void CancelScheduled() => TimedCalls.Cancel(this, null);
    public void CancelScheduled(string method) => TimedCalls.Cancel(this, method);
    public bool IsInvoking() => TimedCalls.IsInvoking(this, null);
    public bool IsInvoking(string method) => TimedCalls.IsInvoking(this, method);

    private Action? BindMethod(string method)
    {
        MethodInfo? m = GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            EngineConsole.LogError($"Trying to invoke method {GetType().Name}.{method} couldn't be called.");
            return null;
        }
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }
}

/// <summary>Which callbacks a behaviour type overrides (found once per type).</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Focus = 16,
    Pause = 32,
    Quit = 64,
}

internal static class CallbackTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackSet> s_cache = new();

    public static CallbackSet Of(Type t) => s_cache.GetOrAdd(t, Compute);

    private static CallbackSet Compute(Type t)
    {
        CallbackSet s = CallbackSet.None;
        if (Overrides(t, nameof(Behaviour.Update))) s |= CallbackSet.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) s |= CallbackSet.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) s |= CallbackSet.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Start))) s |= CallbackSet.Start;
        if (Overrides(t, nameof(Behaviour.OnApplicationFocus))) s |= CallbackSet.Focus;
        if (Overrides(t, nameof(Behaviour.OnApplicationPause))) s |= CallbackSet.Pause;
        if (Overrides(t, nameof(Behaviour.OnApplicationQuit))) s |= CallbackSet.Quit;
        return s;
    }

    private static bool Overrides(Type t, string name)
    {
        for (Type? x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            MethodInfo? m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
