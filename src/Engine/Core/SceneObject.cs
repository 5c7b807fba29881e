using System.Reflection;
using Engine.Scenes;

namespace Engine;

/// <summary>A node of the scene: a name, a transform, components, an active flag, a layer and a tag.</summary>
public class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    internal Transform _transform;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _isTemplate;
    internal bool _destroying;
    internal Scene? _scene; // set on roots only
    private int _layer;
    private string _tag = Tags.Untagged;

    /// <summary>A new root object of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "New Object") : this(name, (Transform?)null) { }

    /// <summary>A new object under a parent (a root of the active scene when the parent is null).</summary>
    public SceneObject(string name, Transform? parent)
    {
        MainThread.CheckAccess("Creating a scene object");
        Name = name;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        if (parent is not null && IsAlive(parent))
        {
            parent._children.Add(_transform);
            _transform._parent = parent;
            _isTemplate = parent.SceneObject._isTemplate;
            _activeInHierarchy = parent.SceneObject._activeInHierarchy;
        }
        else
        {
            SceneManager.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>A new root object with components added in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name, (Transform?)null)
    {
        foreach (Type t in components) AddComponent(t);
    }

    private SceneObject(bool detached)
    {
        _ = detached;
        _transform = null!;
    }

    /// <summary>
    /// A root outside every scene, used as a template for clones: it is never found and its components
    /// get no callbacks; clones of it behave as ordinary objects.
    /// </summary>
    public static SceneObject CreateTemplate(string name)
    {
        var so = new SceneObject(true) { Name = name, _isTemplate = true };
        so._transform = new Transform();
        so._transform.Attach(so);
        so._components.Add(so._transform);
        return so;
    }

    internal static SceneObject CreateBare(string name, bool template)
    {
        var so = new SceneObject(true) { Name = name, _isTemplate = template };
        return so;
    }

    public Transform Transform => _transform;
    public bool IsTemplate => _isTemplate;

    /// <summary>The scene of the object's root (null for templates).</summary>
    public Scene? Scene => _transform.Root.SceneObject._scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value; }
    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        MainThread.CheckAccess("SetActive");
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Transform? p = _transform._parent;
        bool parentActive = p is null ? !_isTemplate : p.SceneObject._activeInHierarchy;
        Activation.Refresh(this, parentActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException("A scene object has exactly one transform; use UseTransform<T>() to change its kind.");
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new InvalidOperationException("A scene object has exactly one transform; use UseTransform<T>() to change its kind.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool callbacks = true)
    {
        MainThread.CheckAccess("Adding a component");
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b)
        {
            World.RegisterBehaviour(b);
            // On an object whose destruction is under way the component goes with it, without callbacks.
            if (callbacks && !_destroying) Activation.AwakeIfActive(b);
        }
    }

    /// <summary>Replaces the object's transform by one of a subclass, keeping placement, parent and children.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        if (_transform is T same) return same;
        var t = new T();
        _transform.MoveInto(t);
        _components[0] = t;
        _transform = t;
        t.OnTransformReplaced();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (Component c in _components)
            if (!c._destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// The components of a type in order, walked in place without making an array: for lookups
    /// that run every frame. A component added during the walk is seen; use
    /// <see cref="GetComponents{T}()"/> for a snapshot.
    /// </summary>
    public ComponentsOf<T> ComponentsOf<T>() where T : class => new(_components);

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    public Component[] GetComponents(Type type)
    {
        var list = new List<Component>();
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Components of this object and its descendants, depth first, pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in _transform._children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        foreach (Transform child in _transform._children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The nearest component of the kind on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = _transform; t is not null; t = t._parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (Transform? t = _transform; t is not null; t = t._parent)
            foreach (Component c in t.SceneObject._components)
                if (c is T x && !c._destroyed) list.Add(x);
        return list.ToArray();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- messages ----

    /// <summary>
    /// Calls the instance method of that name (public or not, with no parameter or one) on every
    /// behaviour of the object, in component order; exceptions go to the console.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        // The receivers are those present when the message is sent (a receiver may add or remove
        // components); the copy is a pooled array, as the mouse messages send every frame.
        int count = _components.Count;
        Component[] snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b._destroyed) continue;
                MethodInfo? m = MessageMethods.Find(b.GetType(), method, arg, publicOnly: false);
                if (m is null) continue;
                try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { arg }); }
                catch (TargetInvocationException e) { EngineConsole.LogException(e.InnerException ?? e); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    // ---- finding ----

    /// <summary>
    /// The first active object by name, or by a "/"-separated path (a leading "/" means from a root;
    /// otherwise the path starts at a root, or failing that at any active object of the first name).
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/'))
        {
            foreach (SceneObject root in SceneManager.AllRoots())
            {
                SceneObject? f = FindActiveByName(root, nameOrPath);
                if (f is not null) return f;
            }
            return null;
        }
        bool rootedOnly = nameOrPath[0] == '/';
        string[] parts = nameOrPath.Trim('/').Split('/');
        foreach (SceneObject root in SceneManager.AllRoots())
            if (root.ActiveInHierarchy && root.Name == parts[0])
            {
                SceneObject? f = FollowActive(root, parts, 1);
                if (f is not null) return f;
            }
        if (rootedOnly) return null;
        foreach (SceneObject root in SceneManager.AllRoots())
        {
            SceneObject? f = FindPathBelow(root, parts);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (Transform c in o._transform._children)
        {
            SceneObject? f = FindActiveByName(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FollowActive(SceneObject o, string[] parts, int i)
    {
        if (i == parts.Length) return o.ActiveInHierarchy ? o : null;
        foreach (Transform c in o._transform._children)
            if (c.SceneObject.Name == parts[i] && c.SceneObject.ActiveInHierarchy)
            {
                SceneObject? f = FollowActive(c.SceneObject, parts, i + 1);
                if (f is not null) return f;
            }
        return null;
    }

    private static SceneObject? FindPathBelow(SceneObject o, string[] parts)
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (Transform c in o._transform._children)
        {
            SceneObject co = c.SceneObject;
            if (co.Name == parts[0] && co.ActiveInHierarchy)
            {
                SceneObject? f = FollowActive(co, parts, 1);
                if (f is not null) return f;
            }
            SceneObject? deeper = FindPathBelow(co, parts);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in SceneManager.AllRoots())
        {
            SceneObject? f = FindTagged(root, tag);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o._tag == tag) return o;
        foreach (Transform c in o._transform._children)
        {
            SceneObject? f = FindTagged(c.SceneObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject root in SceneManager.AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o._tag == tag) list.Add(o);
        foreach (Transform c in o._transform._children) CollectTagged(c.SceneObject, tag, list);
    }

    /// <summary>Every live component of the kind in all loaded scenes (active objects only unless asked).</summary>
    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject root in SceneManager.AllRoots()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The path from the root, such as "UICanvas/UpdatePanel".</summary>
    public string FullName
    {
        get
        {
            var parts = new Stack<string>();
            for (Transform? t = _transform; t is not null; t = t._parent) parts.Push(t.SceneObject.Name);
            return string.Join("/", parts);
        }
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (_destroyed || _destroying) return;
        var tree = new List<SceneObject>();
        CollectTree(this, tree);
        foreach (SceneObject o in tree) o._destroying = true;
        // Disable callbacks first, over the whole tree, then the destroy callbacks.
        foreach (SceneObject o in tree)
            foreach (Component c in o._components.ToArray())
                if (c is Behaviour b) Activation.BeginDestroy(b);
        foreach (SceneObject o in tree)
            foreach (Component c in o._components.ToArray())
                if (c is Behaviour b) Activation.FinishDestroy(b);
        Transform? parent = _transform._parent;
        if (parent is not null)
        {
            parent._children.Remove(_transform);
            _transform._parent = null;
            parent.NotifyChildrenChanged();
        }
        else if (_scene is not null)
        {
            _scene.RemoveRoot(this);
        }
        foreach (SceneObject o in tree)
        {
            foreach (Component c in o._components) c._destroyed = true;
            o._activeInHierarchy = false;
            o._destroyed = true;
        }
    }

    internal static void CollectTree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform c in o._transform._children) CollectTree(c.SceneObject, into);
    }
}
