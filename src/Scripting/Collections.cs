/*
 * Exposes host arrays, lists, dictionaries and sets to Lua scripts by registering a class for each
 * kind with the script registry. Register does the setup and hands over small functions that run
 * later, when a script touches a collection. Such a function finds its host object, converts the
 * Lua arguments it takes to host types, calls the collection and returns how many results it left
 * on the Lua stack. Arrays, lists and dictionaries share one pair of index functions, while sets
 * go partly through reflection. No state is kept here, so element and key types are looked up
 * again on each call.
 */
using System.Collections;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Host arrays, lists, dictionaries and sets as indexable userdata: obj[i] (0-based, as on the
/// host) for arrays and lists, obj[key] for dictionaries, and a few members of each.
/// Also the classes of event values and callback values.
/// </summary>
internal static class Collections
{
    static RawFunction F(string name, ScriptCFunction fn) => new(name, fn);

    /// <summary>
    /// The cast yields null both for a missing object and for one that is not a T, so both end in
    /// the same script error and callers never see null.
    /// </summary>
    static T Self<T>(ScriptState s, IntPtr l, string member) where T : class =>
        FormCompiler.SelfOf(s, l, typeof(T), member) as T ?? throw new ScriptException("attempt to index " + member + " on a nil value");

    /// <summary>
    /// Gives the type a Lua value must be converted to before it enters the collection: string[]
    /// gives string, List&lt;int&gt; gives int through IList&lt;int&gt;, HashSet&lt;string&gt;
    /// gives string through ISet&lt;string&gt;. A collection with neither interface, such as
    /// ArrayList, falls back to object.
    /// </summary>
    internal static Type ElementType(object coll)
    {
        var t = coll.GetType();
        if (t.IsArray) return t.GetElementType()!;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IList<>) || i.GetGenericTypeDefinition() == typeof(ISet<>)))
                return i.GetGenericArguments()[0];
        return typeof(object);
    }

    /// <summary>
    /// Reads key and value types from the generic interface, so Dictionary&lt;string, int&gt; gives
    /// (string, int). A non-generic one such as Hashtable gives object for both.
    /// </summary>
    static (Type Key, Type Value) DictTypes(object d)
    {
        foreach (var i in d.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var a = i.GetGenericArguments();
                return (a[0], a[1]);
            }
        return (typeof(object), typeof(object));
    }

    /// <summary>
    /// Copies the items into a new Lua table, so later changes to the collection do not show in it.
    /// Numbering starts at 1, as Lua expects: host element 0 is t[1], although obj[0] reads it on
    /// the userdata.
    /// </summary>
    static int PushTable(ScriptState s, IntPtr l, IEnumerable items)
    {
        Lua.createtable(l, 0, 0);
        int i = 1;
        foreach (var o in items)
        {
            s.PushAny(l, o);
            // Stores the value on top of the stack and pops it, leaving the table on top for the
            // next round. The number advances even if the item reached Lua as nil, so later items
            // keep their positions and the table has a hole.
            Lua.rawseti(l, -2, i++);
        }
        return 1;
    }

    static int IndexGet(ScriptState s, IntPtr l)
    {
        var o = s.ToHost(l, 1) ?? throw new ScriptException("attempt to index a nil value");
        // Dictionaries are tested before lists so that a number is treated as a key, not a
        // position: obj[5] on a Dictionary<int, string> looks up key 5 with no range check.
        if (o is IDictionary d)
        {
            var kt = DictTypes(d).Key;
            var key = StackValues.ToType(s, l, 2, kt);
            s.PushAny(l, key != null && d.Contains(key) ? d[key] : null);
            return 1;
        }
        if (o is IList list && Lua.type(l, 2) == Lua.TNUMBER)
        {
            int i = StackValues.ToInt32(l, 2);
            // With three items, 0 to 2 are accepted, while -1 and 3 raise a script error instead
            // of reading as nil.
            if (i < 0 || i >= list.Count) throw new ScriptException($"index {i} out of range (count {list.Count})");
            s.PushAny(l, list[i]);
            return 1;
        }
        // A non-number key on a list or array reads as nil, whereas IndexSet raises an error for
        // the same key.
        Lua.pushnil(l);
        return 1;
    }

    static int IndexSet(ScriptState s, IntPtr l)
    {
        var o = s.ToHost(l, 1) ?? throw new ScriptException("attempt to index a nil value");
        if (o is IDictionary d)
        {
            var (kt, vt) = DictTypes(d);
            // Adds the key or replaces its value, unlike the Add member, which fails on a key that
            // Dictionary already holds.
            d[StackValues.ToType(s, l, 2, kt)!] = StackValues.ToType(s, l, 3, vt);
            return 0;
        }
        if (o is IList list && Lua.type(l, 2) == Lua.TNUMBER)
        {
            int i = StackValues.ToInt32(l, 2);
            if (i < 0 || i >= list.Count) throw new ScriptException($"index {i} out of range (count {list.Count})");
            // Assignment only replaces an existing element. The range check above refuses i ==
            // Count, so a list grows through Add or Insert.
            list[i] = StackValues.ToType(s, l, 3, ElementType(list));
            return 0;
        }
        throw new ScriptException("field or property " + Lua.tostring(l, 2) + " does not exist");
    }

    public static void Register(ScriptRegistry r)
    {
        r.ArrayClass = r.BeginBuiltin("System.Array");
        r.RegVar("Length", F("Length", (s, l) => { Lua.pushnumber(l, Self<Array>(s, l, "Length").Length); return 1; }), null);
        r.RegFunction("ToTable", F("ToTable", (s, l) => PushTable(s, l, Self<Array>(s, l, "ToTable"))));
        r.RegIndexer(F("get", IndexGet), F("set", IndexSet));
        r.EndClass();

        r.ListClass = r.BeginBuiltin("System.Collections.List");
        r.RegVar("Count", F("Count", (s, l) => { Lua.pushnumber(l, Self<IList>(s, l, "Count").Count); return 1; }), null);
        r.RegFunction("Add", F("Add", (s, l) => { var x = Self<IList>(s, l, "Add"); x.Add(StackValues.ToType(s, l, 2, ElementType(x))); return 0; }));
        r.RegFunction("Insert", F("Insert", (s, l) => { var x = Self<IList>(s, l, "Insert"); x.Insert(StackValues.ToInt32(l, 2), StackValues.ToType(s, l, 3, ElementType(x))); return 0; }));
        r.RegFunction("Remove", F("Remove", (s, l) =>
        {
            var x = Self<IList>(s, l, "Remove");
            var v = StackValues.ToType(s, l, 2, ElementType(x));
            // IList.Remove returns nothing, so presence must be tested before the removal. Only
            // the first match goes: removing 5 from 5, 7, 5 leaves 7, 5 and returns true.
            bool had = x.Contains(v);
            x.Remove(v);
            Lua.pushboolean(l, had);
            return 1;
        }));
        r.RegFunction("RemoveAt", F("RemoveAt", (s, l) => { Self<IList>(s, l, "RemoveAt").RemoveAt(StackValues.ToInt32(l, 2)); return 0; }));
        r.RegFunction("Clear", F("Clear", (s, l) => { Self<IList>(s, l, "Clear").Clear(); return 0; }));
        r.RegFunction("Contains", F("Contains", (s, l) => { var x = Self<IList>(s, l, "Contains"); Lua.pushboolean(l, x.Contains(StackValues.ToType(s, l, 2, ElementType(x)))); return 1; }));
        // The result is 0-based, so it fits obj[i] but is one less than the position in a ToTable
        // copy; -1 means not found.
        r.RegFunction("IndexOf", F("IndexOf", (s, l) => { var x = Self<IList>(s, l, "IndexOf"); Lua.pushnumber(l, x.IndexOf(StackValues.ToType(s, l, 2, ElementType(x)))); return 1; }));
        r.RegFunction("ToTable", F("ToTable", (s, l) => PushTable(s, l, Self<IList>(s, l, "ToTable"))));
        r.RegIndexer(F("get", IndexGet), F("set", IndexSet));
        r.EndClass();

        r.DictionaryClass = r.BeginBuiltin("System.Collections.Dictionary");
        r.RegVar("Count", F("Count", (s, l) => { Lua.pushnumber(l, Self<IDictionary>(s, l, "Count").Count); return 1; }), null);
        r.RegFunction("Add", F("Add", (s, l) =>
        {
            var d = Self<IDictionary>(s, l, "Add");
            var (kt, vt) = DictTypes(d);
            d.Add(StackValues.ToType(s, l, 2, kt)!, StackValues.ToType(s, l, 3, vt));
            return 0;
        }));
        r.RegFunction("Remove", F("Remove", (s, l) =>
        {
            var d = Self<IDictionary>(s, l, "Remove");
            var k = StackValues.ToType(s, l, 2, DictTypes(d).Key)!;
            // Must come before Remove, which returns nothing through IDictionary.
            bool had = d.Contains(k);
            d.Remove(k);
            Lua.pushboolean(l, had);
            return 1;
        }));
        r.RegFunction("ContainsKey", F("ContainsKey", (s, l) =>
        {
            var d = Self<IDictionary>(s, l, "ContainsKey");
            var k = StackValues.ToType(s, l, 2, DictTypes(d).Key);
            // The null test comes first because Dictionary throws when asked for a null key; here
            // such a key simply counts as absent.
            Lua.pushboolean(l, k != null && d.Contains(k));
            return 1;
        }));
        // Returns two results, the found flag and then the value, so a script can tell a missing
        // key from a stored null.
        r.RegFunction("TryGetValue", new RawFunction("TryGetValue", (s, l) =>
        {
            var d = Self<IDictionary>(s, l, "TryGetValue");
            var k = StackValues.ToType(s, l, 2, DictTypes(d).Key);
            bool has = k != null && d.Contains(k);
            Lua.pushboolean(l, has);
            s.PushAny(l, has ? d[k!] : null);
            return 2;
        }));
        r.RegFunction("Clear", F("Clear", (s, l) => { Self<IDictionary>(s, l, "Clear").Clear(); return 0; }));
        r.RegFunction("Keys", F("Keys", (s, l) => PushTable(s, l, Self<IDictionary>(s, l, "Keys").Keys)));
        r.RegFunction("Values", F("Values", (s, l) => PushTable(s, l, Self<IDictionary>(s, l, "Values").Values)));
        r.RegFunction("ToTable", F("ToTable", (s, l) =>
        {
            var d = Self<IDictionary>(s, l, "ToTable");
            Lua.createtable(l, 0, d.Count);
            foreach (DictionaryEntry e in d)
            {
                // a key that reads as nil (a destroyed engine object) or NaN cannot index a table: skip it
                s.PushAny(l, e.Key);
                int kt = Lua.type(l, -1);
                if (kt == Lua.TNIL || (kt == Lua.TNUMBER && double.IsNaN(Lua.tonumber(l, -1))))
                {
                    // Drops the rejected key so that the table is on top again; otherwise the -3
                    // in the next rawset would point at the wrong slot.
                    Lua.pop(l, 1);
                    continue;
                }
                s.PushAny(l, e.Value);
                Lua.rawset(l, -3);
            }
            return 1;
        }));
        r.RegIndexer(F("get", IndexGet), F("set", IndexSet));
        r.EndClass();

        r.SetClass = r.BeginBuiltin("System.Collections.Set");
        r.RegVar("Count", F("Count", (s, l) => { Lua.pushnumber(l, SetCount(Self<object>(s, l, "Count"))); return 1; }), null);
        r.RegFunction("Add", F("Add", (s, l) => { var x = Self<object>(s, l, "Add"); Lua.pushboolean(l, (bool)SetCall(x, "Add", StackValues.ToType(s, l, 2, ElementType(x)))!); return 1; }));
        r.RegFunction("Remove", F("Remove", (s, l) => { var x = Self<object>(s, l, "Remove"); Lua.pushboolean(l, (bool)SetCall(x, "Remove", StackValues.ToType(s, l, 2, ElementType(x)))!); return 1; }));
        r.RegFunction("Contains", F("Contains", (s, l) => { var x = Self<object>(s, l, "Contains"); Lua.pushboolean(l, (bool)SetCall(x, "Contains", StackValues.ToType(s, l, 2, ElementType(x)))!); return 1; }));
        r.RegFunction("Clear", F("Clear", (s, l) => { SetCall(Self<object>(s, l, "Clear"), "Clear", null, noArg: true); return 0; }));
        r.RegFunction("ToTable", F("ToTable", (s, l) => PushTable(s, l, Self<IEnumerable>(s, l, "ToTable"))));
        r.EndClass();

        Callbacks.RegisterClasses(r);
    }

    /// <summary>
    /// HashSet&lt;T&gt; has no non-generic interface offering Count, so the property is found by
    /// name on the runtime type.
    /// </summary>
    static int SetCount(object set) => (int)set.GetType().GetProperty("Count")!.GetValue(set)!;

    /// <summary>
    /// noArg is separate from arg because null can be a real argument, as in Contains on a set of
    /// strings. An exception thrown by the set itself arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    static object? SetCall(object set, string name, object? arg, bool noArg = false)
    {
        // GetMethods lists public methods only, so on HashSet<T> this finds the Add that returns
        // bool, not the explicit void one from ICollection<T>. The bool casts in Register depend
        // on that.
        var m = set.GetType().GetMethods().First(x => x.Name == name && x.GetParameters().Length == (noArg ? 0 : 1));
        return m.Invoke(set, noArg ? null : [arg]);
    }
}
