/*
 * Duplicates engine objects. A scene object or component leads to CloneTree, which copies a whole
 * tree, while another engine object is copied alone. CloneTree first builds the objects and
 * components and records each pair in `map`, then copies the fields, so a reference to a part
 * later in the tree already finds its copy. Placement, registration with World and the creation
 * callbacks follow in that order. `map` redirects engine references, and `seen` does the same for
 * arrays, lists and plain class instances.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of object trees. Component fields are copied as follows: values and texts as they are;
/// references to objects and components inside the copied tree point to their copies, other engine
/// objects are shared; arrays and lists are copied element by element; instances of [Serializable]
/// classes are copied field by field; delegates, other class instances and [NonCloned] fields keep
/// the clone's own initial values.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly HashSet<Type> s_engineBases = new()
    {
        typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(SceneObject), typeof(DataAsset),
    };

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CloneTree(so, parent, worldPositionStays, out _);
            case Component c:
            {
                // The whole tree of the component's object is cloned, and `map` then gives the
                // counterpart of `c`. The component must be live, since CopyStructure leaves
                // destroyed ones out of the map.
                SceneObject copy = CloneTree(c.SceneObject, parent, worldPositionStays, out Dictionary<EngineObject, EngineObject> map);
                _ = copy;
                return (T)map[c];
            }
            default:
            {
                var copy = (EngineObject)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
                var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance) { [original] = copy };
                CopyFields(original, copy, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
                copy.Name = original.Name;
                return (T)copy;
            }
        }
    }

    private static SceneObject CloneTree(SceneObject original, Transform? parent, bool worldPositionStays,
        out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        if (parent is not null && !EngineObject.IsAlive(parent)) parent = null; // a destroyed parent: a root, as SetParent does
        // Taken from the new parent and not from the original, so copying a template to the scene
        // root or under an ordinary parent asks for a non-template copy.
        bool template = parent is not null && parent.SceneObject._isTemplate;
        original._transform.OnBeforeParentChange(); // the copy leaves the original's parent for its own
        SceneObject root = CopyStructure(original, map, template);
        root.Name = original.Name + "(Clone)";

        // One `seen` serves the whole tree, so a list held by two components becomes one new list
        // held by both copies.
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach ((EngineObject from, EngineObject to) in map)
            if (from is Component fc) CopyFields(fc, to, map, seen);

        // Placement of the clone's root.
        Transform rt = root._transform;
        if (parent is not null && EngineObject.IsAlive(parent))
        {
            rt._parent = parent;
            parent._children.Add(rt);
            if (worldPositionStays)
            {
                rt.Position = original._transform.Position;
                rt.Rotation = original._transform.Rotation;
            }
            rt.OnParentChanged(worldPositionStays);
            parent.NotifyChildrenChanged();
        }
        else
        {
            Scenes.SceneManager.AddRoot(root);
            // A copied child that becomes a root has lost the parent its local values were
            // relative to, so the original's world values become its local ones. With a parent at
            // x = 10, unrotated and unscaled, and a child at local x = 1, the clone gets local x =
            // 11.
            if (original._transform._parent is not null)
            {
                rt.LocalPosition = original._transform.Position;
                rt.LocalRotation = original._transform.Rotation;
                rt.LocalScale = original._transform.LossyScale;
                rt.OnParentChanged(true);
            }
        }

        // Register behaviours in tree order, then deliver creation callbacks for the active part.
        var tree = new List<SceneObject>();
        SceneObject.CollectTree(root, tree);
        foreach (SceneObject o in tree)
            foreach (Component c in o._components)
                if (c is Behaviour b) World.RegisterBehaviour(b);
        bool parentActive = parent is null ? true : parent.SceneObject._activeInHierarchy;
        SetInitialActive(root, parentActive);
        foreach (SceneObject o in tree)
        {
            // Checked again for each object, because an earlier Awake may have switched this one
            // off. The array copy below lets Awake add or remove components during the loop.
            if (!o._activeInHierarchy) continue;
            foreach (Component c in o._components.ToArray())
                if (c is Behaviour b) Activation.AwakeIfActive(b);
        }
        return root;
    }

    private static void SetInitialActive(SceneObject o, bool parentActive)
    {
        // Sets flags without callbacks. An inactive object makes everything below it inactive,
        // whatever the `_activeSelf` there; those behaviours get Awake once Activation.Refresh
        // finds them active.
        o._activeInHierarchy = parentActive && o._activeSelf && !o._isTemplate;
        foreach (Transform c in o._transform._children) SetInitialActive(c.SceneObject, o._activeInHierarchy);
    }

    private static SceneObject CopyStructure(SceneObject original, Dictionary<EngineObject, EngineObject> map, bool template)
    {
        SceneObject copy = SceneObject.CreateBare(original.Name, template);
        copy._activeSelf = original._activeSelf;
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        map[original] = copy;
        foreach (Component c in original._components)
        {
            if (c._destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Attach(copy);
            copy._components.Add(cc);
            if (cc is Transform t)
            {
                copy._transform = t;
                t.CopyPlacementFrom((Transform)c);
            }
            // Copied by hand because FieldsOf stops at Behaviour. Other run flags, such as
            // `_awoken` and `_started`, stay false, so the clone goes through its own Awake and
            // Start.
            if (c is Behaviour ob && cc is Behaviour nb) nb._enabled = ob._enabled;
            map[c] = cc;
        }
        foreach (Transform child in original._transform._children)
        {
            SceneObject cc = CopyStructure(child.SceneObject, map, template);
            cc._transform._parent = copy._transform;
            copy._transform._children.Add(cc._transform);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // GetFields doesn't return private fields of base classes, hence the walk with
        // DeclaredOnly at each level. It stops at the first engine base, which keeps owner links
        // and run state out of the copy.
        for (Type? x = type; x is not null && !s_engineBases.Contains(x); x = x.BaseType)
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonClonedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen)
    {
        foreach (FieldInfo f in FieldsOf(from.GetType()))
        {
            object? v = f.GetValue(from);
            // A false result leaves the clone's initial value, whereas null counts as copied and
            // overwrites it.
            if (TryCopyValue(v, f.FieldType, map, seen, out object? copy)) f.SetValue(to, copy);
        }
    }

    private static bool TryCopyValue(object? v, Type declared, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> seen, out object? copy)
    {
        copy = v;
        if (v is null) return true;
        Type t = v.GetType();
        // A struct is passed on as it is, so references inside it stay shared and aren't
        // redirected through `map`.
        if (t.IsValueType || v is string || v is Type) return true;
        if (v is EngineObject eo)
        {
            copy = map.TryGetValue(eo, out EngineObject? m) ? m : eo;
            return true;
        }
        if (v is Delegate) return false;
        if (seen.TryGetValue(v, out object? done)) { copy = done; return true; }
        if (v is Array arr)
        {
            Type et = t.GetElementType()!;
            var a = Array.CreateInstance(et, arr.Length);
            // Recorded before the elements are copied, so an array that contains itself, directly
            // or through an item, finds this copy instead of recursing without end. An element
            // that can't be copied becomes null, which keeps length and positions.
            seen[v] = a;
            for (int i = 0; i < arr.Length; i++)
                a.SetValue(TryCopyValue(arr.GetValue(i), et, map, seen, out object? e) ? e : null, i);
            copy = a;
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            seen[v] = list;
            Type et = t.GetGenericArguments()[0];
            foreach (object? item in (IList)v)
                list.Add(TryCopyValue(item, et, map, seen, out object? e) ? e : null);
            copy = list;
            return true;
        }
        // The attribute must be on the class itself, not on a base class. Generic types such as
        // Dictionary are excluded, so a dictionary field keeps the clone's own initial value.
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            object inst = Activator.CreateInstance(t, nonPublic: true)!;
            seen[v] = inst;
            CopyFields(v, inst, map, seen);
            copy = inst;
            return true;
        }
        _ = declared;
        return false;
    }
}
