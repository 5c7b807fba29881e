/*
 * Filters an object's component list by type during a foreach, without building a result list; the
 * struct enumerator works directly on the list it is given.
 */
namespace Engine;

/// <summary>The live components of one object that are of type T (see <see cref="SceneObject.ComponentsOf{T}"/>).</summary>
public readonly struct ComponentsOf<T> where T : class
{
    private readonly List<Component> _components;

    internal ComponentsOf(List<Component> components) => _components = components;

    public Enumerator GetEnumerator() => new(_components);

    /// <summary>Whether any live component of type T passes the test.</summary>
    public bool Any(Func<T, bool> test)
    {
        foreach (T c in this)
            if (test(c)) return true;
        return false;
    }

    public struct Enumerator
    {
        private readonly List<Component> _components;
        private int _index;
        private T? _current;

        internal Enumerator(List<Component> components)
        {
            _components = components;
            _index = -1;
            _current = null;
        }

        public readonly T Current => _current!;

        public bool MoveNext()
        {
            // Count is read anew at each step and the list isn't checked for changes, so a
            // component appended during the loop is still visited. Removing the entry at index 2
            // while standing on it moves the next one to 2, and the loop goes on at 3.
            while (++_index < _components.Count)
            {
                Component c = _components[_index];
                if (c is T t && !c._destroyed)
                {
                    _current = t;
                    return true;
                }
            }
            return false;
        }
    }
}
