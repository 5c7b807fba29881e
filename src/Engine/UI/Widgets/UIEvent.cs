/*
 * Holds callbacks in the order added and calls them in that order, on the caller's thread, with or
 * without one value.
 */
namespace Engine.UI;

/// <summary>An event with listeners added in code; each listener runs in its own catch.</summary>
public class UIEvent
{
    readonly List<Action> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { if (a is not null) _listeners.Add(a); }
    /// <summary>
    /// Removes the first equal entry only: a listener added twice still runs once after this.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke()
    {
        // Iterates a copy, since a listener that adds or removes one would otherwise break the
        // enumeration; such changes count from the next call.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}

public class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a is not null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T v)
    {
        foreach (var l in _listeners.ToArray())
        {
            // A throwing listener is logged and the rest still receive the value.
            try { l(v); } catch (Exception e) { EngineConsole.LogException(e); }
        }
    }
}
