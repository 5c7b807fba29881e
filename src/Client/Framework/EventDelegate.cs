/*
 * Stores one callback, given as a delegate or as a behaviour plus method name, and offers static
 * helpers that run, search and edit lists of such records. A delegate is ready as soon as it is
 * set. A named method is resolved by Cache on the first Execute or the first read of parameters,
 * and that attempt is made once, so RegisterMethod has to run before it. Callers then fill the
 * entries of parameters, and Execute reads and type-checks them before calling. Clear, which both
 * Set overloads run first, drops the resolved state so that the lookup happens again.
 */
using System.Text;
using Engine;

namespace Korvo.Tasks;

/// <summary>
/// A callback record: a plain callback, or a method of a behaviour named by its class and name.
/// Named methods are looked up in a registry (<see cref="RegisterMethod"/>) in place of run-time
/// method lookup; their arguments come from <see cref="Parameter"/> values read at each call.
/// </summary>
public class EventDelegate
{
    public delegate void Callback();

    /// <summary>A named method: its parameter types and the call itself.</summary>
    public sealed record NamedMethod(Type[] ParameterTypes, Action<Behaviour, object?[]> Invoke);

    /// <summary>An argument of a named method: a fixed value or one read from a getter at each call.</summary>
    public class Parameter
    {
        public object? mValue;
        /// <summary>
        /// Takes precedence over mValue when set.
        /// </summary>
        public Func<object?>? getter;
        /// <summary>
        /// Overwritten by Cache with the registered type; Execute checks against the registered
        /// types, not this field.
        /// </summary>
        public Type expectedType = typeof(object);

        public Parameter()
        {
        }

        public Parameter(object? value)
        {
            mValue = value;
        }

        public Parameter(Func<object?> getter)
        {
            this.getter = getter;
        }

        public object? value => getter != null ? getter() : mValue;
    }

    /// <summary>
    /// Keyed by the exact class the method was registered for; Cache walks up the base classes to
    /// find inherited ones.
    /// </summary>
    private static readonly Dictionary<(Type, string), NamedMethod> s_methods = new();
    private static int s_Hash = "EventDelegate".GetHashCode();

    private Behaviour? mTarget;
    private string? mMethodName;
    private Parameter[]? mParameters;
    public bool oneShot;
    private Callback? mCachedCallback;
    private bool mRawDelegate;
    /// <summary>
    /// True once the lookup has been tried, even if it found nothing.
    /// </summary>
    private bool mCached;
    private NamedMethod? mMethod;
    /// <summary>
    /// Reused from call to call, so a registered method that wants to keep its arguments must copy
    /// them out of the array.
    /// </summary>
    private object?[]? mArgs;

    public EventDelegate()
    {
    }

    public EventDelegate(Callback call)
    {
        Set(call);
    }

    public EventDelegate(Behaviour target, string methodName)
    {
        Set(target, methodName);
    }

    /// <summary>Makes a method of a behaviour class callable by name.</summary>
    public static void RegisterMethod(Type targetType, string methodName, Type[] parameterTypes, Action<Behaviour, object?[]> invoke) =>
        s_methods[(targetType, methodName)] = new NamedMethod(parameterTypes, invoke);

    public Behaviour? target => mTarget;

    public string? methodName => mMethodName;

    public Parameter[] parameters
    {
        // Reading this resolves the method first, so the array already has one entry per
        // registered parameter and can be filled in. It is empty for a plain callback or an
        // unregistered name.
        get
        {
            if (!mCached) Cache();
            return mParameters ??= Array.Empty<Parameter>();
        }
    }

    /// <summary>
    /// Does not consult the registry: a live target with an unregistered name counts as valid, yet
    /// Execute returns false for it.
    /// </summary>
    public bool isValid =>
        (mRawDelegate && mCachedCallback != null) || (EngineObject.IsAlive(mTarget) && !string.IsNullOrEmpty(mMethodName));

    public bool isEnabled
    {
        get
        {
            if (mRawDelegate && mCachedCallback != null) return true;
            return mTarget is Behaviour b && EngineObject.IsAlive(b) && b.Enabled;
        }
    }

    public void Set(Callback? call)
    {
        Clear();
        if (call == null) return;
        mRawDelegate = true;
        mCachedCallback = call;
        mCached = true;
    }

    public void Set(Behaviour target, string methodName)
    {
        Clear();
        mTarget = target;
        mMethodName = methodName;
    }

    /// <summary>
    /// Leaves oneShot as it was, so a record set again keeps that flag.
    /// </summary>
    public void Clear()
    {
        mTarget = null;
        mMethodName = null;
        mRawDelegate = false;
        mCachedCallback = null;
        mParameters = null;
        mCached = false;
        mMethod = null;
        mArgs = null;
    }

    /// <summary>Calls the callback or the named method; returns whether a call was made.</summary>
    public bool Execute()
    {
        if (!mCached) Cache();
        if (mCachedCallback != null)
        {
            mCachedCallback();
            return true;
        }
        // An unregistered name or a destroyed target makes no call and logs nothing, unlike an
        // argument problem below.
        if (mMethod == null || !EngineObject.IsAlive(mTarget)) return false;
        Parameter[] ps = parameters;
        Type[] expected = mMethod.ParameterTypes;
        mArgs ??= new object?[expected.Length];
        string? problem = ps.Length != expected.Length ? "wrong number of arguments" : null;
        // Stops at the first bad argument, leaving later getters unread by this loop.
        for (int i = 0; problem == null && i < expected.Length; i++)
        {
            object? v = ps[i].value;
            // No conversion is made: an int 5 for a float parameter gives "argument 0 is not a
            // Single". Null passes for every type, value types included, so the registered call
            // has to handle it.
            if (v != null && !expected[i].IsInstanceOfType(v)) problem = "argument " + i + " is not a " + expected[i].Name;
            mArgs[i] = v;
        }
        if (problem != null)
        {
            EngineConsole.LogError(CallError(problem, ps));
            return false;
        }
        mMethod.Invoke(mTarget!, mArgs);
        return true;
    }

    /// <summary>
    /// Null equals a record that is not valid. Otherwise target, name and callback decide, while
    /// oneShot and the parameters are ignored, so two records differing only in arguments count as
    /// the same in Add and Remove.
    /// </summary>
    public override bool Equals(object? obj)
    {
        if (obj is null) return !isValid;
        if (obj is Callback cb) return mCachedCallback != null && mCachedCallback.Equals(cb);
        if (obj is EventDelegate other)
            return ReferenceEquals(mTarget, other.mTarget) && mMethodName == other.mMethodName &&
                   Equals(mCachedCallback, other.mCachedCallback);
        return false;
    }

    /// <summary>
    /// One value for all records, because target, name and callback can change while a record sits
    /// in a hash container; telling records apart there is left to Equals.
    /// </summary>
    public override int GetHashCode() => s_Hash;

    public override string ToString()
    {
        if (mTarget != null) return mTarget.GetType().Name + (string.IsNullOrEmpty(mMethodName) ? "" : "/" + mMethodName);
        return mRawDelegate ? "[delegate]" : "";
    }

    /// <summary>Runs every entry; an entry that fails is logged and the walk goes on; one-shot entries are removed.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list == null) return;
        // The count is read again on each turn, so entries appended by a callback run in the same
        // pass. With a one-shot A before B, A runs at index 0 and is removed, B moves to index 0,
        // and i stays there to run it.
        for (int i = 0; i < list.Count;)
        {
            EventDelegate? del = list[i];
            if (del != null)
            {
                try
                {
                    del.Execute();
                }
                catch (Exception e)
                {
                    // Logs the inner exception alone when there is one.
                    EngineConsole.LogException(e.InnerException ?? e);
                }
                // The callback may have shortened the list, so the index is checked before it is
                // used again.
                if (i >= list.Count) break;
                // The identity check keeps another entry from being removed when the callback
                // itself has changed what stands at this index. A one-shot entry goes even if its
                // call failed or was not made.
                if (ReferenceEquals(list[i], del) && del.oneShot)
                {
                    list.RemoveAt(i);
                    continue;
                }
            }
            i++;
        }
    }

    /// <summary>
    /// One valid entry is enough; null entries are passed over.
    /// </summary>
    public static bool IsValid(List<EventDelegate>? list)
    {
        if (list == null) return false;
        foreach (EventDelegate del in list)
        {
            if (del != null && del.isValid) return true;
        }
        return false;
    }

    public static EventDelegate Set(List<EventDelegate> list, Callback callback)
    {
        list.Clear();
        var del = new EventDelegate(callback);
        list.Add(del);
        return del;
    }

    public static EventDelegate Add(List<EventDelegate> list, Callback callback, bool oneShot = false)
    {
        foreach (EventDelegate existing in list)
        {
            // The entry already present is returned with its own oneShot; the argument is not
            // applied to it.
            if (existing != null && existing.Equals(callback)) return existing;
        }
        var del = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(del);
        return del;
    }

    public static void Add(List<EventDelegate> list, EventDelegate ev, bool oneShot = false)
    {
        foreach (EventDelegate existing in list)
        {
            if (existing != null && existing.Equals(ev)) return;
        }
        var copy = new EventDelegate { mTarget = ev.mTarget, mMethodName = ev.mMethodName, mCachedCallback = ev.mCachedCallback, mRawDelegate = ev.mRawDelegate, mCached = ev.mCached, mParameters = ev.mParameters, oneShot = oneShot };
        list.Add(copy);
    }

    public static bool Remove(List<EventDelegate> list, Callback callback)
    {
        for (int i = 0; i < list.Count; i++)
        {
            // Only a plain callback can match here, and only the first match is removed.
            if (list[i] != null && list[i].Equals(callback))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public static bool Remove(List<EventDelegate> list, EventDelegate ev)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && list[i].Equals(ev))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    // Resolves the named method once; the parameters take its length and types.
    private void Cache()
    {
        mCached = true;
        if (mRawDelegate || mTarget == null || string.IsNullOrEmpty(mMethodName)) return;
        // Starts at the target's run-time class and moves to its bases, so the most derived
        // registration wins: a method registered for a base class is found for a derived target
        // unless the derived class registers the same name.
        for (Type? t = mTarget.GetType(); t != null && mMethod == null; t = t.BaseType)
            s_methods.TryGetValue((t, mMethodName), out mMethod);
        if (mMethod == null) return;
        if (mParameters == null || mParameters.Length != mMethod.ParameterTypes.Length)
        {
            mParameters = new Parameter[mMethod.ParameterTypes.Length];
            // Fresh entries hold null until the caller sets a value or getter.
            for (int i = 0; i < mParameters.Length; i++) mParameters[i] = new Parameter();
        }
        for (int i = 0; i < mParameters.Length; i++) mParameters[i].expectedType = mMethod.ParameterTypes[i];
    }

    /// <summary>
    /// Needs a resolved method and a target, which Execute has checked before calling.
    /// </summary>
    private string CallError(string problem, Parameter[] ps)
    {
        var sb = new StringBuilder("Error calling ");
        sb.Append(mTarget!.GetType().Name).Append('.').Append(mMethodName).Append(": ").Append(problem);
        sb.Append("\n  Expected: ");
        Type[] expected = mMethod!.ParameterTypes;
        sb.Append(expected.Length == 0 ? "no arguments" : string.Join(", ", expected.Select(t => t.Name)));
        sb.Append("\n  Received: ");
        // Reads the values again, so getters already read by Execute run a second time when a call
        // is rejected.
        sb.Append(ps.Length == 0 ? "no arguments" : string.Join(", ", ps.Select(p => p.value?.GetType().Name ?? "null")));
        return sb.ToString();
    }
}
