using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// Host objects that Lua holds, by handle. A userdata carries the handle; the table maps back to
/// the object and from the object to its handle, so one live host object has one Lua value.
/// Boxed enumeration values are keyed by value, everything else by reference. A struct held in
/// place by its interpreter (never copied): reading an object is one load less.
/// </summary>
internal struct ObjectTable
{
    sealed class KeyComparer : IEqualityComparer<object>
    {
        public new bool Equals(object? a, object? b)
        {
            if (ReferenceEquals(a, b)) return true;
            if (a == null || b == null) return false;
            return a.GetType().IsValueType && a.GetType() == b.GetType() && a.Equals(b);
        }

        public int GetHashCode(object o) => o.GetType().IsValueType ? o.GetHashCode() : RuntimeHelpers.GetHashCode(o);
    }

    object?[] _objects;
    readonly Stack<int> _free;
    int _next;
    readonly Dictionary<object, int> _handles;

    public ObjectTable()
    {
        _objects = new object?[256];
        _free = new();
        _next = 1;
        _handles = new(new KeyComparer());
    }

    public readonly int Count => _handles.Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    public readonly bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h;
        if (_free.Count > 0) h = _free.Pop();
        else
        {
            h = _next++;
            if (h >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        _objects[h] = o;
        _handles[o] = h;
        return h;
    }

    /// <summary>Called when the userdata of a handle is collected.</summary>
    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length) return;
        var o = _objects[handle];
        if (o == null) return;
        _objects[handle] = null;
        if (_handles.TryGetValue(o, out var h) && h == handle) _handles.Remove(o);
        _free.Push(handle);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _handles.Clear();
        _free.Clear();
        _next = 1;
    }
}
