/*
 * Turns a ClassSpec into calls on a ScriptRegistry. Register opens the enum, static library or
 * class, sends each member through RegisterMember, and closes it again. Function members go on to
 * RegisterFunction, which takes overloads from the per-type table that MethodsByName builds and
 * narrows them before registering. A member name with no match on the host type ends the
 * registration with an ArgumentException.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Scripting;

namespace Client.ScriptApi;

/// <summary>
/// Registers a <see cref="ClassSpec"/> as <see cref="ClassSpec.Register"/> does, with the host
/// methods of each type looked up once: a table of the type's public methods by name (and by
/// <see cref="ScriptNameAttribute"/>), kept for the process, instead of a scan of every method
/// with its attributes for each member. The start-up registration has some 2,600 members.
/// </summary>
internal static class ClassRegistration
{
    /// <summary>
    /// Without NonPublic, lookups see public members only. FlattenHierarchy is added at the call
    /// sites because public statics of base classes are not returned otherwise.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// The lists are shared by later registrations and can reach the registry uncopied, so treat
    /// them as read-only once built. Threads racing on a new type may both build a table, but
    /// GetOrAdd keeps one.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, List<MethodBase>>> s_methods = new();
    /// <summary>
    /// ToString is virtual, so reflection invoking object's method still runs the override of the
    /// instance's own type.
    /// </summary>
    static readonly MethodBase[] s_toString = [typeof(object).GetMethod(nameof(ToString))!];

    public static void Register(ScriptRegistry r, ClassSpec spec)
    {
        Type t = spec.HostType;
        switch (spec.Kind)
        {
            case ClassKind.Enum: r.BeginEnum(t, spec.Name); break;
            case ClassKind.Static: r.BeginStaticLibrary(spec.Name, t); break;
            default:
                // A BasePath wins over BaseType when the spec has both.
                if (spec.BasePath != null) r.BeginClass(t, spec.BasePath, spec.Name);
                else r.BeginClass(t, spec.BaseType, spec.Name);
                break;
        }
        try
        {
            foreach (MemberSpec m in spec.Members) RegisterMember(r, t, m);
            // The list extras need the class still open, so they come before EndClass.
            if (SystemTypes.IsTypedList(t)) SystemTypes.RegisterListExtras(r);
        }
        finally
        {
            // In a finally so that a member that throws cannot leave the class open for the next
            // registration.
            r.EndClass();
        }
    }

    static void RegisterMember(ScriptRegistry r, Type t, MemberSpec m)
    {
        switch (m.Kind)
        {
            case MemberSpecKind.Function:
                RegisterFunction(r, t, m);
                break;
            case MemberSpecKind.Ctor:
                // GetConstructors without flags returns public instance constructors only. A type
                // whose constructors are all marked hidden therefore fails just like one that has
                // none.
                var ctors = t.GetConstructors().Where(c => !c.IsDefined(typeof(ScriptHiddenAttribute), false)).Cast<MethodBase>().ToList();
                if (ctors.Count == 0) throw new ArgumentException($"{t.Name} has no public constructor");
                r.RegFunction("New", ctors);
                break;
            case MemberSpecKind.Eq:
                r.RegFunction("__eq", new RawFunction("__eq", static (_, _) => 0));
                break;
            case MemberSpecKind.ToStr:
                r.RegFunction("__tostring", new MethodBinding("__tostring", "", s_toString, false));
                break;
            case MemberSpecKind.Constant:
                double v = m.Value;
                // NaN marks a constant whose value is to be read from the host field; HostName is
                // needed only in that case. IsNaN is required because NaN never equals itself.
                if (double.IsNaN(v))
                {
                    FieldInfo f = t.GetField(m.HostName!, All | BindingFlags.FlattenHierarchy) ?? throw new ArgumentException($"{t.Name} has no constant {m.HostName}");
                    // GetValue(null) works for static and const fields only. True becomes 1, an
                    // enum value its underlying number, and a null field value 0.
                    v = f.GetValue(null) switch { bool b => b ? 1 : 0, Enum e => Convert.ToDouble(e), var raw => Convert.ToDouble(raw) };
                }
                r.RegConstant(m.LuaName, v);
                break;
            case MemberSpecKind.Variable or MemberSpecKind.Event:
                // A property is tried first, then a field, then an event. An event's private
                // backing field is not found by the public lookup, so the event itself is reached.
                MemberInfo member = (MemberInfo?)t.GetProperty(m.HostName!, All | BindingFlags.FlattenHierarchy)
                    ?? (MemberInfo?)t.GetField(m.HostName!, All | BindingFlags.FlattenHierarchy)
                    ?? t.GetEvent(m.HostName!, All | BindingFlags.FlattenHierarchy)
                    ?? throw new ArgumentException($"{t.Name} has no public property, field or event {m.HostName}");
                // Events are taken out first and ignore Access; the cast to FieldInfo below relies
                // on that.
                if (member is EventInfo ev) r.RegEvent(m.LuaName, ev);
                else if (m.Access == null) r.RegVar(m.LuaName, member);
                else
                {
                    // A write-only property has no getter, so its setter tells whether it is
                    // static.
                    bool isStatic = member is PropertyInfo p ? (p.GetMethod ?? p.SetMethod)!.IsStatic : ((FieldInfo)member).IsStatic;
                    // Access "r" gives a reader and a null writer, "rw" gives both. The letters
                    // are case-sensitive.
                    r.RegVar(m.LuaName, m.Access.Contains('r') ? new AccessorBinding(m.LuaName, member, false) : null,
                        m.Access.Contains('w') ? new AccessorBinding(m.LuaName, member, true) : null, isStatic);
                }
                break;
            case MemberSpecKind.CallbackCtor:
                r.RegCallbackCtor(m.LuaName, m.CallbackType!);
                break;
        }
    }

    static void RegisterFunction(ScriptRegistry r, Type t, MemberSpec m)
    {
        Dictionary<string, List<MethodBase>> byName = s_methods.GetOrAdd(t, MethodsByName);
        // HostName may be a method's own name or its ScriptNameAttribute name, matched with exact
        // case.
        if (!byName.TryGetValue(m.HostName!, out List<MethodBase>? found) || found.Count == 0)
            throw new ArgumentException($"{t.Name} has no public method {m.HostName}");
        List<MethodBase> forms = found;
        // When a name has both instance and static forms, the static ones are dropped: two
        // instance and one static leave two. A purely static name keeps all its forms. Where makes
        // a new list, so the cached one stays whole.
        if (forms.Any(f => !f.IsStatic) && forms.Any(f => f.IsStatic)) forms = forms.Where(f => !f.IsStatic).ToList();
        r.RegFunction(m.LuaName, WithoutHidden(forms));
    }

    static Dictionary<string, List<MethodBase>> MethodsByName(Type t)
    {
        var byName = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        foreach (MethodInfo x in t.GetMethods(All | BindingFlags.FlattenHierarchy))
        {
            // An open generic method cannot be invoked without type arguments. The hidden mark is
            // read without inheritance, so an override of a hidden method must carry its own.
            if (x.IsGenericMethodDefinition || x.IsDefined(typeof(ScriptHiddenAttribute), false)) continue;
            Add(byName, x.Name, x);
            // A renamed method is found under both names; the comparison keeps it from entering
            // one list twice. If the new name is also another method's name, the two become forms
            // of one function.
            if (x.GetCustomAttribute<ScriptNameAttribute>() is { } renamed && renamed.Name != x.Name) Add(byName, renamed.Name, x);
        }
        return byName;

        static void Add(Dictionary<string, List<MethodBase>> d, string key, MethodBase m)
        {
            if (!d.TryGetValue(key, out List<MethodBase>? list)) d[key] = list = new List<MethodBase>();
            list.Add(m);
        }
    }

    /// <summary>A method that a derived class hides with one of the same parameters is no form of its own.</summary>
    static List<MethodBase> WithoutHidden(List<MethodBase> forms)
    {
        if (forms.Count == 1) return forms;
        // Counts the types from t up to object: object gives 1, a direct subclass 2, null 0.
        static int Depth(Type? t) { int d = 0; for (; t != null; t = t.BaseType) d++; return d; }
        static string Params(MethodBase f) => string.Join(",", f.GetParameters().Select(p => p.ParameterType.FullName));
        // If a class at depth 2 has Show(int) and Show(string), and its subclass at depth 3
        // declares a new Show(int), the base Show(int) goes and the other two stay. The strict
        // comparison keeps forms of equal depth, so two matching forms cannot remove each other.
        return forms.Where(f => !forms.Any(o => o != f && Params(o) == Params(f) && Depth(o.DeclaringType) > Depth(f.DeclaringType))).ToList();
    }
}
