/*
 * Turns parsed object data into scene objects in two passes. Fill walks a tree depth first, adding
 * components and letting Apply set the plain values, while a value that holds a reference anywhere
 * inside it is put aside in a shared list. ResolveDeferred then sets those once the whole tree
 * stands, so a reference may point forward, or to another root of the same build. Both passes go
 * through Set, which has Convert shape the JSON to the member's type and turns a failure into one
 * console error. Roots and put-aside values are instance state, so a builder serves one build.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Builds live scene objects or templates from object-tree data: components by registered type name, field
/// and property values by reflection, references to objects of the same tree and to assets of the same bundle.
/// Problems (an unknown type or member, a value that does not fit) are console errors; the rest is built.
/// </summary>
internal sealed class ObjectBuilder
{
    readonly ContentBundle? _bundle;
    /// <summary>
    /// Put in front of each console message, to tell which content it came from.
    /// </summary>
    readonly string _where;
    /// <summary>
    /// Must hold the roots before ResolveDeferred runs, because FindInTrees searches only these.
    /// BuildSceneRoots also pairs it with its data by index, which needs the list to be empty at
    /// the start.
    /// </summary>
    readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Path is kept only for messages; it names the object that holds the member, not the one
    /// referred to.
    /// </summary>
    readonly List<(object Target, MemberInfo Member, JsonElement Value, string Path)> _deferred = [];

    public ObjectBuilder(ContentBundle? bundle, string where)
    {
        _bundle = bundle;
        _where = where;
    }

    /// <summary>A template: a tree outside every scene whose components get no callbacks until it is cloned.</summary>
    public SceneObject BuildTemplate(ObjectData data)
    {
        var root = SceneObject.CreateTemplate(data.Name);
        _roots.Add(root);
        Fill(root, data, data.Name);
        ResolveDeferred();
        // Comes last, so components are added and references set while the template's root is
        // still in its initial active state.
        if (!data.Active) root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Root objects of the scene being built, in data order. Each tree is built inactive, its fields and
    /// references are set, then it is activated, so creation callbacks see every field.
    /// </summary>
    public List<SceneObject> BuildSceneRoots(IReadOnlyList<ObjectData> roots)
    {
        // The roots are all created before any is filled, and index i here stays index i in the
        // data for the two loops below.
        foreach (var data in roots)
        {
            var so = new SceneObject(data.Name);
            so.SetActive(false);
            _roots.Add(so);
        }
        for (int i = 0; i < roots.Count; i++) Fill(_roots[i], roots[i], roots[i].Name);
        ResolveDeferred();
        // Activating one root can run callbacks that destroy a later one, so each is checked for
        // being alive just before its turn.
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Active && EngineObject.IsAlive(_roots[i])) _roots[i].SetActive(true);
        return _roots;
    }

    /// <summary>
    /// Fills one object and then its children by recursion. The path grows by one name per level,
    /// as in "Menu/Panel/Button", and serves messages only. A component that is unknown or cannot
    /// be added is logged and skipped; a reference to it later fails with an error of its own.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "made over component types (classes) only, whose shared code a native build has")]
    void Fill(SceneObject so, ObjectData data, string path)
    {
        so.Tag = data.Tag;
        so.Layer = data.Layer;
        // Placement first: a UI transform taking over keeps it, and its own fields (anchored position) win.
        var t = so.Transform;
        if (data.Position is { } p) t.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (data.Rotation is { } r) t.LocalEulerAngles = new Vector3(r[0], r[1], r[2]);
        if (data.Scale is { } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        foreach (var c in data.Components)
        {
            var type = ComponentTypes.Find(c.Type);
            if (type == null)
            {
                EngineConsole.LogError($"{_where}: unknown component type \"{c.Type}\" on \"{path}\"");
                continue;
            }
            Component comp;
            try
            {
                // Transform types replace the object's transform through the generic UseTransform,
                // which needs reflection because the type is known only at run time. Other types
                // are added as further components.
                comp = typeof(Transform).IsAssignableFrom(type)
                    ? (Component)UseTransformMethod.MakeGenericMethod(type).Invoke(so, null)!
                    : so.AddComponent(type);
            }
            catch (Exception ex)
            {
                // Reflection wraps what the called method throws, so the inner exception carries
                // the useful message. Set does the same for property setters.
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                EngineConsole.LogError($"{_where}: cannot add {c.Type} to \"{path}\": {inner.Message}");
                continue;
            }
            // Without a position in the data a UI node starts with its pivot on its anchors, as its fields default.
            if (comp is UI.UITransform ui && data.Position is null) ui.AnchoredPosition = Vector2.Zero;
            if (c.Fields is { } fields) Apply(comp, fields, path);
        }
        foreach (var child in data.Children)
        {
            // The child is attached to its parent before it is filled, and switched off only after
            // its own subtree is complete.
            var cso = new SceneObject(child.Name, so.Transform);
            Fill(cso, child, path + "/" + child.Name);
            if (!child.Active) cso.SetActive(false);
        }
    }

    /// <summary>
    /// Looked up by name alone, so UseTransform must stay a single public method: a second overload
    /// would make the lookup ambiguous and throw.
    /// </summary>
    static readonly MethodInfo UseTransformMethod = typeof(SceneObject).GetMethod(nameof(SceneObject.UseTransform))!;

    void Apply(object target, JsonElement fields, string path)
    {
        foreach (var prop in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), prop.Name);
            if (member == null)
            {
                EngineConsole.LogWarning($"{_where}: {target.GetType().Name} on \"{path}\" has no field or property \"{prop.Name}\"");
                continue;
            }
            // The whole value waits, even if only one element of an array is a reference. Such
            // members are therefore set after the plain ones, whatever their order in the data.
            // Clone frees the element from the lifetime of its JSON document.
            if (HasRef(prop.Value)) { _deferred.Add((target, member, prop.Value.Clone(), path)); continue; }
            Set(target, member, prop.Value, path);
        }
    }

    void ResolveDeferred()
    {
        foreach (var (target, member, value, path) in _deferred) Set(target, member, value, path);
        _deferred.Clear();
    }

    /// <summary>
    /// Converts first and stores after, so a value that does not convert leaves the member as it
    /// was. The error is logged here and the build goes on with the next member.
    /// </summary>
    void Set(object target, MemberInfo member, JsonElement value, string path)
    {
        Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        try
        {
            object? v = Convert(value, type, path);
            if (member is FieldInfo fi) fi.SetValue(target, v);
            else ((PropertyInfo)member).SetValue(target, v);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            EngineConsole.LogError($"{_where}: cannot set {target.GetType().Name}.{member.Name} on \"{path}\": {inner.Message}");
        }
    }

    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // An exact match among fields and properties beats one that ignores case. With a field
        // "speed" and a property "Speed", the name "Speed" gives the property, while "SPEED" gives
        // the field, since fields are searched first in each round.
        foreach (var cmp in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            foreach (var fi in type.GetFields(flags))
                if (string.Equals(fi.Name, name, cmp) && !fi.IsInitOnly && !fi.IsLiteral) return fi;
            foreach (var pi in type.GetProperties(flags))
                if (string.Equals(pi.Name, name, cmp) && pi.CanWrite && pi.SetMethod!.IsPublic && pi.GetIndexParameters().Length == 0) return pi;
        }
        return null;
    }

    /// <summary>
    /// Looks for "ref" at any depth. Asset values are not put aside, because they come from the
    /// bundle and do not depend on the tree.
    /// </summary>
    static bool HasRef(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => v.TryGetProperty("ref", out _) || v.EnumerateObject().Any(p => HasRef(p.Value)),
        JsonValueKind.Array => v.EnumerateArray().Any(HasRef),
        _ => false,
    };

    /// <summary>
    /// Calls itself for elements and members, and any misfit throws, so one bad element rejects the
    /// whole value that Set asked for. The cases are ordered: the special forms must be tried
    /// before the general ones below them.
    /// </summary>
    object? Convert(JsonElement v, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw new ContentDataException($"null does not fit {type.Name}");
            return null;
        }
        if (underlying != null) type = underlying;

        // "ref" marks a reference whatever the member's type is. "asset" does so only for engine
        // object types, so a plain class may have a member of that name.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var refPath)) return ResolveRef(refPath.GetString() ?? "", v, type, path);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetName) && typeof(EngineObject).IsAssignableFrom(type))
            return ResolveAsset(assetName.GetString() ?? "", type, path);

        // Accepts any JSON kind: the number 1.50 becomes the text "1.50", and an array becomes its
        // JSON text.
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
        if (type == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new ContentDataException("expected true or false") };
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String) return Enum.Parse(type, v.GetString()!, ignoreCase: true);
            // A number is not checked against the named members; one with a fraction, such as 1.5,
            // throws.
            return Enum.ToObject(type, v.GetInt64());
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw new ContentDataException($"expected a number for {type.Name}");
            if (type == typeof(char)) return (char)v.GetUInt16();
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type == typeof(decimal)) return v.GetDecimal();
            // Kept apart because the upper half of the ulong range does not fit the long used
            // below. The remaining integer types go through long and are range-checked by
            // ChangeType: 300 for a byte throws instead of wrapping.
            if (type == typeof(ulong)) return v.GetUInt64();
            return System.Convert.ChangeType(v.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Color) && v.ValueKind == JsonValueKind.String)
        {
            if (!ColorUtil.TryParseHtmlString(v.GetString()!, out var c)) throw new ContentDataException($"\"{v.GetString()}\" is not a colour");
            return c;
        }
        if (type.IsArray && v.ValueKind == JsonValueKind.Array)
        {
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, path), i++);
            return arr;
        }
        if (type.IsGenericType && v.ValueKind == JsonValueKind.Array && typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, path));
            return list;
        }
        // Must stand before the object case at the end, which could otherwise construct an engine
        // object through its parameterless constructor.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new ContentDataException($"{type.Name} values are given as {{\"ref\": path}} or {{\"asset\": name}}");
        if (v.ValueKind == JsonValueKind.Array && type.IsValueType)
        {
            // A value type as its public fields in declaration order: [x, y, z] for a vector.
            object boxed = Activator.CreateInstance(type)!;
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            // Declaration order by the metadata tokens; a native (ahead-of-time) build has no tokens and lists them so itself.
            if (fields.Length > 1 && fields[0].HasMetadataToken()) Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            // Fewer elements than fields are accepted: [1, 2] for a type with three fields sets
            // the first two and leaves the third as created.
            if (v.GetArrayLength() > fields.Length) throw new ContentDataException($"{type.Name} has {fields.Length} fields, not {v.GetArrayLength()}");
            int i = 0;
            foreach (var e in v.EnumerateArray()) { fields[i].SetValue(boxed, Convert(e, fields[i].FieldType, path)); i++; }
            return boxed;
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // Kept as object so that, for a struct, each SetValue writes into this same box; a
            // typed local would be boxed anew each time and lose the write.
            object boxed = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                // Stricter than Apply, which only warns: an unknown name inside a nested value
                // rejects that whole value.
                var m = FindMember(type, p.Name) ?? throw new ContentDataException($"{type.Name} has no field or property \"{p.Name}\"");
                object? mv = Convert(p.Value, m is FieldInfo mf ? mf.FieldType : ((PropertyInfo)m).PropertyType, path);
                if (m is FieldInfo fi) fi.SetValue(boxed, mv); else ((PropertyInfo)m).SetValue(boxed, mv);
            }
            return boxed;
        }
        throw new ContentDataException($"a JSON {v.ValueKind.ToString().ToLowerInvariant()} does not fit {type.Name}");
    }

    object? ResolveRef(string refPath, JsonElement v, Type type, string path)
    {
        var so = FindInTrees(refPath);
        if (so == null) throw new ContentDataException($"reference \"{refPath}\" names no object of this tree");
        // A named component takes precedence over the member's type and is not compared with it
        // here. If the two do not fit, storing the value throws and Set logs it.
        if (v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
        {
            var ct = ComponentTypes.Find(cn.GetString()!) ?? throw new ContentDataException($"unknown component type \"{cn.GetString()}\"");
            return so.GetComponent(ct) ?? throw new ContentDataException($"\"{refPath}\" has no {cn.GetString()}");
        }
        if (type.IsAssignableFrom(typeof(SceneObject))) return so;
        if (typeof(Component).IsAssignableFrom(type))
            return so.GetComponent(type) ?? throw new ContentDataException($"\"{refPath}\" has no {type.Name}");
        throw new ContentDataException($"a reference does not fit {type.Name}");
    }

    /// <summary>
    /// Roots are tried in data order and the first match wins. With a root "Menu", "/Menu/Button/"
    /// is trimmed to "Menu/Button" and "Button" is looked up below that root; if it is missing
    /// there, a later root of the same name still gets its turn. An empty path or "." gives the
    /// first root.
    /// </summary>
    SceneObject? FindInTrees(string refPath)
    {
        string p = refPath.Trim('/');
        foreach (var root in _roots)
        {
            if (p.Length == 0 || p == ".") return root;
            if (p == root.Name) return root;
            if (p.StartsWith(root.Name + "/", StringComparison.Ordinal))
            {
                var t = root.Transform.Find(p[(root.Name.Length + 1)..]);
                if (t != null) return t.SceneObject;
            }
        }
        // A template's paths may also start below its root.
        if (_roots.Count == 1 && _roots[0].IsTemplate) return _roots[0].Transform.Find(p)?.SceneObject;
        return null;
    }

    /// <summary>
    /// Both failures throw instead of returning null, so the member keeps its value and Set reports
    /// the reason.
    /// </summary>
    object? ResolveAsset(string name, Type type, string path)
    {
        if (_bundle == null) throw new ContentDataException($"asset \"{name}\" cannot be found: not built from a bundle");
        var asset = _bundle.LoadAsset(name, type);
        if (asset == null) throw new ContentDataException($"the bundle holds no {type.Name} \"{name}\"");
        return asset;
    }
}
