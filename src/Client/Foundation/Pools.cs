using Client.Platform;

/// <summary>A stack of free objects with optional actions on get and on release.</summary>
public class ObjectPool<T> where T : class, new()
{
    readonly Stack<T> _stack = new();
    readonly Action<T>? _actionOnGet;
    readonly Action<T>? _actionOnRelease;

    public int CountAll { get; private set; }
    public int CountActive => CountAll - CountInactive;
    public int CountInactive => _stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        _actionOnGet = actionOnGet;
        _actionOnRelease = actionOnRelease;
    }

    public T Get()
    {
        T element;
        if (_stack.Count == 0)
        {
            element = new T();
            CountAll++;
        }
        else element = _stack.Pop();
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (_stack.Count > 0 && ReferenceEquals(_stack.Peek(), element))
        {
            Host.ConsoleError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        _actionOnRelease?.Invoke(element);
        _stack.Push(element);
    }
}

/// <summary>One process-wide pool of lists per element type; lists come back empty.</summary>
public static class ListPool<T>
{
    static readonly ObjectPool<List<T>> _listPool = new(null, l => l.Clear());
    public static List<T> Get() => _listPool.Get();
    public static void Release(List<T> toRelease) => _listPool.Release(toRelease);
}

/// <summary>One process-wide pool of plain objects per type; objects come back unchanged.</summary>
public static class Pool<T> where T : class, new()
{
    static readonly ObjectPool<T> _objectPool = new(null, null);
    public static T Get() => _objectPool.Get();
    public static void Release(T toRelease) => _objectPool.Release(toRelease);
}
