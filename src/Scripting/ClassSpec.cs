using System.Reflection;

namespace Scripting;

/// <summary>Gives a host member or type another Lua name (for example a Lua keyword such as "end").</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Delegate)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Keeps a public host member out of automatic registration.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Delegate)]
public sealed class ScriptHiddenAttribute : Attribute { }

public enum MemberSpecKind { Function, Ctor, Eq, ToStr, Constant, Variable, Event, CallbackCtor }

/// <summary>One entry of a class's registration table.</summary>
/// <remarks><see cref="Callback"/>: a callback constructor's delegate type, by name (a table the build wrote does not load it).</remarks>
public sealed record MemberSpec(MemberSpecKind Kind, string LuaName, string? HostName = null, string? Access = null, double Value = 0, CallbackName? Callback = null);

/// <summary>
/// A declarative registration table for one class, static library or enumeration: the host
/// type, its Lua name and module, its base, and its members in registration order. Build it
/// by naming members (<see cref="Function"/>, <see cref="Var"/>, ...) or with
/// <see cref="AutoMembers"/>, then <see cref="Register"/> it inside the open module.
/// </summary>
public sealed class ClassSpec
{
    ClassSpec(Type t, string module, ClassKind kind, string? name = null, int members = 0, string? hostKey = null)
    {
        Members = new List<MemberSpec>(members);
        _host = t;
        // the build names the type as the runtime does: a full name made here is a cost of the first registration
        HostKey = hostKey ?? ScriptRegistry.KeyOf(t);
        Module = module;
        Kind = kind;
        Name = name ?? (MayCarry(t) ? t.GetCustomAttribute<ScriptNameAttribute>()?.Name : null) ?? ScriptRegistry.LuaNameOf(t);
    }

    // a table the build wrote: the host type loaded when first needed
    ClassSpec(string hostKey, string module, ClassKind kind, string name, int members)
    {
        Members = new List<MemberSpec>(members);
        HostKey = hostKey;
        Module = module;
        Kind = kind;
        Name = name;
    }

    // A table the build wrote names its host and base types by their full names and loads them only when
    // something needs the type itself (a member's first call, a look-up by type), through its calls' member -1:
    // a type is loaded, with what it names, when first touched, and at start-up most registered types are not used.
    Type? _host, _base;
    bool _lazyBase;

    public Type HostType => _host ??= (Type)_built!.Calls!(-1, 0);
    /// <summary>The host type's full name, by which the registry finds the class before the type is loaded.</summary>
    internal string HostKey { get; }
    /// <summary>Whether the host type has been asked for (a table the build wrote does not load it before).</summary>
    internal bool HostLoaded => _host != null;
    public string Module { get; }
    public ClassKind Kind { get; }
    public string Name { get; private set; }
    public Type? BaseType
    {
        get => _base ??= _lazyBase ? (Type)_built!.Calls!(-1, 1) : null;
        private set { _base = value; _lazyBase = false; BaseKey = value == null ? null : ScriptRegistry.KeyOf(value); }
    }
    /// <summary>The base type's full name (null: no base type).</summary>
    internal string? BaseKey { get; private set; }
    public string? BasePath { get; private set; }
    public List<MemberSpec> Members { get; }

    public static ClassSpec For<T>(string module = "") => For(typeof(T), module);

    /// <summary>A class (base: the host base type when it is not object), a static library for a static class, or an enumeration.</summary>
    public static ClassSpec For(Type t, string module = "")
    {
        var kind = t.IsEnum ? ClassKind.Enum : t.IsAbstract && t.IsSealed ? ClassKind.Static : ClassKind.Class;
        var spec = new ClassSpec(t, module, kind);
        if (kind == ClassKind.Class && t.BaseType is { } b && b != typeof(object) && b != typeof(ValueType)) spec.BaseType = b;
        return spec;
    }

    public ClassSpec Named(string luaName) { Name = luaName; return this; }
    public ClassSpec Base(Type? baseType) { BaseType = baseType; BasePath = null; return this; }
    public ClassSpec Base(string basePath) { BasePath = basePath; BaseType = null; return this; }
    public ClassSpec NoBase() { BaseType = null; BasePath = null; return this; }
    /// <summary>
    /// A table the build wrote (tools/BindingsGenerator). Its first line is "module\tkind\tname\tbasePath"; its members
    /// follow one a line, "kind\tluaName\thostName\taccess\tvalue\thow" (value: a number, or a constructor's index in
    /// <paramref name="callbackTypes"/>; how: what the build found of the host member, "+" and its flags, or nothing when
    /// the member is looked up here). <paramref name="calls"/> makes member i's forms (part 0) or its getter (1) or
    /// setter (2) on the member's first call.
    /// </summary>
    internal static ClassSpec Prepared(Type t, Type? baseType, string table, CallbackName[]? callbackTypes, Func<int, int, object>? calls) =>
        Prepared(t, null, baseType, null, table, callbackTypes, calls);

    /// <summary>The same with the host type's full name as the build wrote it (an enumeration's: its type is loaded at once).</summary>
    internal static ClassSpec Prepared(Type t, string hostKey, Type? baseType, string table, CallbackName[]? callbackTypes, Func<int, int, object>? calls) =>
        Prepared(t, hostKey, baseType, null, table, callbackTypes, calls);

    /// <summary>
    /// The same with the host and base types named by their full names, <paramref name="calls"/>' member -1 giving them
    /// (part 0 the host, 1 the base) when first needed: the registration itself needs neither.
    /// </summary>
    internal static ClassSpec Prepared(string hostKey, string? baseKey, string table, CallbackName[]? callbackTypes, Func<int, int, object> calls) =>
        Prepared(null, hostKey, null, baseKey, table, callbackTypes, calls);

    static ClassSpec Prepared(Type? t, string? hostKey, Type? baseType, string? baseKey, string table, CallbackName[]? callbackTypes, Func<int, int, object>? calls)
    {
        Span<Range> f = stackalloc Range[7];
        int at = table.IndexOf('\n');
        if (at < 0) at = table.Length;
        // one member a line: sized once, as the lists would otherwise grow (and copy) a few times per table
        int count = at < table.Length ? table.AsSpan(at + 1).Count('\n') + 1 : 0;
        var how = new string?[count];
        var head = table.AsSpan(0, at);
        int heads = head.Split(f, '\t');
        if (heads is not (4 or 5)) throw new FormatException("a prepared table starts with module, kind, name and base: " + head.ToString());
        string module = head[f[0]].ToString(), name = head[f[2]].ToString();
        var kind = (ClassKind)(head[f[1]][0] - '0');
        var spec = t != null ? new ClassSpec(t, module, kind, name, count, hostKey) { BaseType = baseType } : new ClassSpec(hostKey!, module, kind, name, count);
        if (t == null && baseKey != null)
        {
            spec._lazyBase = true;
            spec.BaseKey = baseKey;
        }
        spec.BasePath = head[f[3]].Length == 0 ? null : head[f[3]].ToString();
        spec._enumValues = heads == 5 ? ReadEnumValues(head[f[4]]) : null;
        for (at++; at < table.Length;)
        {
            int end = table.IndexOf('\n', at);
            if (end < 0) end = table.Length;
            var line = table.AsSpan(at, end - at);
            at = end + 1;
            if (line.Split(f, '\t') != 6) throw new FormatException("a prepared member needs six fields: " + line.ToString());
            var k = (MemberSpecKind)(line[f[0]][0] - '0');
            string? host = line[f[2]].Length == 0 ? null : line[f[2]].ToString();
            string? access = line[f[3]].Length == 0 ? null : line[f[3]].ToString();
            var value = line[f[4]];
            double v = k == MemberSpecKind.Constant ? Number(value) : 0;
            CallbackName? cb = k == MemberSpecKind.CallbackCtor ? callbackTypes![(int)Number(value)] : null;
            how[spec.Members.Count] = line[f[5]].Length == 0 ? null : line[f[5]].ToString();
            spec.Members.Add(new MemberSpec(k, line[f[1]].ToString(), host, access, v, cb));
        }
        spec._built = new Built(how, calls);
        return spec;
    }

    /// <summary>
    /// A number the build wrote: a whole number in digits, or "x" and the 64 bits of any other in hex (anything else
    /// goes to the invariant parser). The framework's parser costs more on its first calls, in a process that has
    /// parsed nothing yet, than reading a table whole.
    /// </summary>
    internal static double Number(ReadOnlySpan<char> text)
    {
        if (text.Length == 17 && text[0] == 'x')
        {
            long bits = 0;
            foreach (char c in text[1..])
            {
                int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;
                if (d < 0) return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
                bits = (bits << 4) | (long)d;
            }
            return BitConverter.Int64BitsToDouble(bits);
        }
        bool negative = text.Length > 1 && text[0] == '-';
        var digits = negative ? text[1..] : text;
        if (digits.Length is > 0 and <= 15)
        {
            long n = 0;
            foreach (char c in digits)
            {
                if (c is < '0' or > '9') return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
                n = n * 10 + (c - '0');
            }
            return negative ? (n == 0 ? -0.0 : -n) : n;
        }
        return double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An enumeration's members as the build listed them ("name:value" each, space-separated).</summary>
    static (string Name, long Value)[] ReadEnumValues(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return [];
        var values = new (string Name, long Value)[text.Count(' ') + 1];
        int n = 0;
        // split by hand: the framework's span splitter is generic code compiled on its first use
        for (int at = 0; at <= text.Length;)
        {
            int end = text[at..].IndexOf(' ');
            end = end < 0 ? text.Length : at + end;
            var item = text[at..end];
            at = end + 1;
            int colon = item.IndexOf(':');
            if (colon <= 0) throw new FormatException("an enumeration member is name:value: " + item.ToString());
            var digits = item[(colon + 1)..];
            bool negative = digits.Length > 1 && digits[0] == '-';
            long v = 0;
            foreach (char c in negative ? digits[1..] : digits)
                v = c is >= '0' and <= '9' ? unchecked(v * 10 + (c - '0')) : throw new FormatException("an enumeration value is a whole number: " + item.ToString());
            values[n++] = (item[..colon].ToString(), negative ? unchecked(-v) : v);
        }
        return values;
    }

    // an enumeration's members as the build listed them, or null (read by reflection)
    (string Name, long Value)[]? _enumValues;

    /// <summary>An enumeration's members (names and values in declaration order) as the build listed them, or null.</summary>
    internal IReadOnlyList<(string Name, long Value)>? EnumValues => _enumValues;

    /// <summary>What the build resolved of each member, by position, and the calls it wrote.</summary>
    sealed record Built(string?[] How, Func<int, int, object>? Calls);

    Built? _built;

    /// <summary>Whether the build wrote this table (<see cref="Prepared"/>).</summary>
    public bool IsPrepared => _built != null;

    /// <summary>The members whose host members this table still looks up by reflection when it is registered.</summary>
    public IEnumerable<MemberSpec> LookedUpMembers() => Members.Where((_, i) => PreparedHow(i) == null);

    string? PreparedHow(int i) => _built is { } b && i < b.How.Length ? b.How[i] : null;

    public ClassSpec AsStaticLibrary() => new ClassSpec(HostType, Module, ClassKind.Static) { Name = Name }.CopyMembers(this);

    ClassSpec CopyMembers(ClassSpec o) { Members.AddRange(o.Members); return this; }

    /// <summary>A function or method: every public host method of that name is one form.</summary>
    public ClassSpec Function(string luaName, string? hostName = null) { Members.Add(new(MemberSpecKind.Function, luaName, hostName ?? luaName)); return this; }
    public ClassSpec Functions(params string[] names) { foreach (var n in names) Function(n); return this; }
    public ClassSpec New() { Members.Add(new(MemberSpecKind.Ctor, "New")); return this; }
    public ClassSpec Eq() { Members.Add(new(MemberSpecKind.Eq, "__eq")); return this; }
    public ClassSpec ToStr() { Members.Add(new(MemberSpecKind.ToStr, "__tostring")); return this; }
    /// <summary>A numeric constant; a boolean is given as 1 or 0.</summary>
    public ClassSpec Const(string luaName, double value) { Members.Add(new(MemberSpecKind.Constant, luaName, Value: value)); return this; }
    /// <summary>A constant read from the host's constant or static read-only field of that name.</summary>
    public ClassSpec Const(string luaName) { Members.Add(new(MemberSpecKind.Constant, luaName, luaName, Value: double.NaN)); return this; }
    /// <summary>A variable over a host property or field; access "r", "w" or "rw" limits it (default: what the host member allows).</summary>
    public ClassSpec Var(string luaName, string? hostName = null, string? access = null) { Members.Add(new(MemberSpecKind.Variable, luaName, hostName ?? luaName, access)); return this; }
    public ClassSpec Vars(params string[] names) { foreach (var n in names) Var(n); return this; }
    public ClassSpec Event(string luaName, string? hostName = null) { Members.Add(new(MemberSpecKind.Event, luaName, hostName ?? luaName)); return this; }
    public ClassSpec CallbackCtor(string luaName, Type delegateType) { Members.Add(new(MemberSpecKind.CallbackCtor, luaName, Callback: CallbackName.Of(delegateType))); return this; }

    const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Every public member the type declares, in registration order: methods, New (a public
    /// constructor of a class that is not abstract and not an engine component), __eq (by
    /// default for engine objects), __tostring, numeric constants, fields and properties as
    /// variables, events, and the constructors of the callback types nested in it.
    /// </summary>
    public ClassSpec AutoMembers(bool? eq = null, bool? ctor = null)
    {
        var t = HostType;
        eq ??= typeof(Engine.EngineObject).IsAssignableFrom(t);
        ctor ??= !typeof(Engine.Component).IsAssignableFrom(t);
        const BindingFlags declared = All | BindingFlags.DeclaredOnly;
        if (Kind == ClassKind.Enum) return this;
        var seen = new HashSet<string>();
        foreach (var m in t.GetMethods(declared))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || Hidden(m) || m.GetBaseDefinition().DeclaringType == typeof(object)) continue;
            var name = LuaName(m);
            if (seen.Add(name)) Members.Add(new(MemberSpecKind.Function, name, m.Name));
        }
        if (Kind == ClassKind.Class)
        {
            if (ctor == true && !t.IsAbstract && t.GetConstructors().Any(c => !Hidden(c))) New();
            if (eq == true) Eq();
            ToStr();
        }
        foreach (var f in t.GetFields(declared))
            if (f.IsLiteral && !Hidden(f) && (IsNumeric(f.FieldType) || f.FieldType == typeof(bool)))
                Members.Add(new(MemberSpecKind.Constant, LuaName(f), f.Name, Value: double.NaN));
        foreach (var f in t.GetFields(declared))
            if (!Hidden(f) && !(f.IsLiteral && (IsNumeric(f.FieldType) || f.FieldType == typeof(bool))) && !f.IsSpecialName)
                Var(LuaName(f), f.Name, f.IsLiteral || f.IsInitOnly ? "r" : null);
        foreach (var p in t.GetProperties(declared))
            if (!Hidden(p) && p.GetIndexParameters().Length == 0) Var(LuaName(p), p.Name);
        foreach (var e in t.GetEvents(declared))
            if (!Hidden(e)) Event(LuaName(e), e.Name);
        foreach (var n in t.GetNestedTypes(BindingFlags.Public))
            if (typeof(Delegate).IsAssignableFrom(n) && !Hidden(n)) CallbackCtor(LuaName(n), n);
        return this;
    }

    static bool Hidden(MemberInfo m) => MayCarry(m) && m.IsDefined(typeof(ScriptHiddenAttribute), false);
    static string LuaName(MemberInfo m) => (MayCarry(m) ? m.GetCustomAttribute<ScriptNameAttribute>()?.Name : null) ?? (m is Type t ? ScriptRegistry.LuaNameOf(t) : m.Name);

    /// <summary>
    /// Whether a member's assembly can carry this layer's attributes (it is this assembly or references it): the
    /// language library's members cannot, and reading their attributes was most of registering its types.
    /// </summary>
    static bool MayCarry(MemberInfo m) => LazyInitializer.EnsureInitialized(ref s_carries).GetOrAdd(m.Module.Assembly, static a =>
        a == typeof(ClassSpec).Assembly || a.GetReferencedAssemblies().Any(n => n.Name == typeof(ClassSpec).Assembly.GetName().Name));

    // made on first use, as the methods by name below: the build's tables need neither, and a concurrent dictionary made
    // with the class's other statics is a cost of the first registration
    static System.Collections.Concurrent.ConcurrentDictionary<Assembly, bool>? s_carries;
    static bool IsNumeric(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) || t == typeof(decimal) || t.IsEnum;

    /// <summary>
    /// Registers the class into the module that is open now; <paramref name="whileOpen"/>, when given,
    /// adds members of its own before the class is closed.
    /// </summary>
    public void Register(ScriptRegistry r, Action<ScriptRegistry>? whileOpen = null)
    {
        r.SizeHint = Members.Count;
        ClassInfo ci = Kind == ClassKind.Enum ? r.BeginEnum(HostType, Name, _enumValues, this) : r.BeginClass(this);
        try
        {
            var steps = StepsFor(ci.Path);
            for (int i = 0; i < Members.Count; i++)
            {
                var step = steps[i] ??= PreparedHow(i) is { } how ? Prepared(i, how, ci.Path) : Prepare(Members[i], ci.Path);
                step(r);
            }
            whileOpen?.Invoke(r);
        }
        finally
        {
            r.EndClass();
        }
    }

    // What registering each member takes, resolved once for the class at its path: the host
    // members that reflection finds and their bound functions. Bound functions hold no interpreter
    // of their own, so every interpreter's registration shares them, and their compiled calls.
    (string Path, Action<ScriptRegistry>?[] Steps)? _plan;

    Action<ScriptRegistry>?[] StepsFor(string path)
    {
        var plan = _plan;
        if (plan is { } p && p.Path == path && p.Steps.Length == Members.Count) return p.Steps;
        var steps = new Action<ScriptRegistry>?[Members.Count];
        _plan = (path, steps);
        return steps;
    }

    /// <summary>
    /// A method that a derived class hides with one of the same parameters (`new`) is no form of
    /// its own: the host calls the derived one through the object's type, and so does Lua.
    /// </summary>
    static List<MethodBase> WithoutHidden(List<MethodBase> forms)
    {
        if (forms.Count == 1) return forms;
        static int Depth(Type? t) { int d = 0; for (; t != null; t = t.BaseType) d++; return d; }
        static string Params(MethodBase f) => string.Join(",", f.GetParameters().Select(p => p.ParameterType.FullName));
        return forms.Where(f => !forms.Any(o => o != f && Params(o) == Params(f) && Depth(o.DeclaringType) > Depth(f.DeclaringType))).ToList();
    }

    /// <summary>The registration of one member; what it needs of the host type is looked up now.</summary>
    Action<ScriptRegistry> Prepare(MemberSpec m, string path)
    {
        // the members that name no host member leave the host type unloaded
        var t = m.Kind is MemberSpecKind.Eq or MemberSpecKind.ToStr or MemberSpecKind.CallbackCtor ? null! : HostType;
        string name = m.LuaName;
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(name);
        switch (m.Kind)
        {
            case MemberSpecKind.Function:
            {
                if (!LazyInitializer.EnsureInitialized(ref s_methods).GetOrAdd(t, MethodsByName).TryGetValue(m.HostName!, out var forms))
                    throw new ArgumentException($"{t.Name} has no public method {m.HostName}");
                if (forms.Any(f => !f.IsStatic) && forms.Any(f => f.IsStatic)) forms = forms.Where(f => !f.IsStatic).ToList();
                var fn = ScriptRegistry.Binding(name, path, WithoutHidden(forms));
                return r => r.RegFunction(name, fn, utf8);
            }
            case MemberSpecKind.Ctor:
            {
                var ctors = t.GetConstructors().Where(c => !Hidden(c)).Cast<MethodBase>().ToList();
                if (ctors.Count == 0) throw new ArgumentException($"{t.Name} has no public constructor");
                var fn = ScriptRegistry.Binding("New", path, ctors);
                return r => r.RegFunction("New", fn, utf8);
            }
            case MemberSpecKind.Eq:
                return static r => r.RegFunction("__eq", s_eq);
            case MemberSpecKind.ToStr:
                return static r => r.RegFunction("__tostring", s_toString);
            case MemberSpecKind.Constant:
            {
                double v = m.Value;
                if (double.IsNaN(v))
                {
                    var f = t.GetField(m.HostName!, All | BindingFlags.FlattenHierarchy) ?? throw new ArgumentException($"{t.Name} has no constant {m.HostName}");
                    var raw = f.GetValue(null);
                    v = raw switch { bool b => b ? 1 : 0, Enum e => Convert.ToDouble(e), _ => Convert.ToDouble(raw) };
                }
                return r => r.RegConstant(name, utf8, v);
            }
            case MemberSpecKind.Variable:
            case MemberSpecKind.Event:
            {
                MemberInfo? member = (MemberInfo?)t.GetProperty(m.HostName!, All | BindingFlags.FlattenHierarchy)
                    ?? (MemberInfo?)t.GetField(m.HostName!, All | BindingFlags.FlattenHierarchy)
                    ?? t.GetEvent(m.HostName!, All | BindingFlags.FlattenHierarchy);
                if (member == null) throw new ArgumentException($"{t.Name} has no public property, field or event {m.HostName}");
                if (member is EventInfo ev) return r => r.RegEvent(name, ev);
                BoundFunction? getter, setter;
                bool isStatic;
                if (m.Access == null) (getter, setter, isStatic) = ScriptRegistry.Accessors(name, member);
                else
                {
                    getter = m.Access.Contains('r') ? new AccessorBinding(name, member, false) : null;
                    setter = m.Access.Contains('w') ? new AccessorBinding(name, member, true) : null;
                    isStatic = IsStatic(member);
                }
                return r => r.RegVar(name, utf8, getter, setter, isStatic);
            }
            case MemberSpecKind.CallbackCtor:
            {
                var type = m.Callback!;
                return r => r.RegCallbackCtor(name, type);
            }
            default:
                throw new ArgumentException($"unknown member kind {m.Kind}");
        }
    }

    /// <summary>The registration of a member the build resolved (how: "+" and its flags).</summary>
    Action<ScriptRegistry> Prepared(int i, string how, string path)
    {
        var m = Members[i];
        var built = _built!;
        string name = m.LuaName;
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(name);
        bool isStatic = how.Contains('s');
        if (m.Kind is MemberSpecKind.Variable or MemberSpecKind.Event && how.Contains('e'))
        {
            string host = m.HostName!;
            return r => r.RegEvent(name, () => HostType.GetEvent(host, All | BindingFlags.FlattenHierarchy)!, isStatic);
        }
        switch (m.Kind)
        {
            case MemberSpecKind.Function:
            case MemberSpecKind.Ctor:
            {
                bool ctor = m.Kind == MemberSpecKind.Ctor;
                var fn = new MethodBinding(ctor ? "New" : name, path, built.Calls!, i, isStatic, ctor);
                return r => r.RegFunction(fn.Name, fn, utf8);
            }
            case MemberSpecKind.Constant:
            {
                double v = Number(how.AsSpan(1));
                return r => r.RegConstant(name, utf8, v);
            }
            case MemberSpecKind.Variable:
            case MemberSpecKind.Event:
            {
                var getter = how.Contains('r') ? new AccessorBinding(name, built.Calls!, i, false, runsNoLua: how.Contains('p')) : null;
                var setter = how.Contains('w') ? new AccessorBinding(name, built.Calls!, i, true, runsNoLua: how.Contains('q')) : null;
                return r => r.RegVar(name, utf8, getter, setter, isStatic);
            }
            default:
                return Prepare(m, path);
        }
    }

    // object.ToString through a delegate to it: a look-up by name would list the type's methods first
    static readonly MethodBinding s_toString = new("__tostring", "", [new Func<string?>(new object().ToString).Method], false);
    static readonly RawFunction s_eq = new("__eq", static (_, _) => 0);

    /// <summary>
    /// Each type's public methods by name and by <see cref="ScriptNameAttribute"/>, looked up once for
    /// the process: a start-up registration names some 2,900 members, and a scan of every method with
    /// its attributes for each of them cost about 25 µs a member.
    /// </summary>
    static System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, List<MethodBase>>>? s_methods;

    static Dictionary<string, List<MethodBase>> MethodsByName(Type t)
    {
        var byName = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        foreach (MethodInfo x in t.GetMethods(All | BindingFlags.FlattenHierarchy))
        {
            if (x.IsGenericMethodDefinition || Hidden(x)) continue;
            Add(x.Name, x);
            if (MayCarry(x) && x.GetCustomAttribute<ScriptNameAttribute>() is { } renamed && renamed.Name != x.Name) Add(renamed.Name, x);
        }
        return byName;

        void Add(string key, MethodBase m)
        {
            if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<MethodBase>();
            list.Add(m);
        }
    }

    static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };
}

/// <summary>Registers a set of class tables, opening each one's module from the global table.</summary>
public static class ScriptBindings
{
    public static void RegisterAll(ScriptRegistry r, IEnumerable<ClassSpec> specs)
    {
        foreach (var s in specs)
        {
            r.BeginModule("");
            if (s.Module.Length > 0) r.BeginModule(s.Module);
            try { s.Register(r); }
            finally
            {
                if (s.Module.Length > 0) r.EndModule();
                r.EndModule();
            }
        }
    }
}
