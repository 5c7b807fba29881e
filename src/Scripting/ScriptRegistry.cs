using System.Reflection;
using System.Text.Json;
using Scripting.Native;

namespace Scripting;

public enum ClassKind { Class, Static, Enum }

/// <summary>One registered member as the dump shows it (kind, role, static, access as in the script contract).</summary>
public sealed record MemberEntry(string Name, string Kind, string Role, bool? Static, string? Access)
{
    readonly IReadOnlyList<FormEntry>? _forms;

    /// <summary>A host function's forms (null for variables, constants, events and raw functions).</summary>
    public IReadOnlyList<FormEntry>? Forms { get => _forms ?? Bound?.FormEntries(); init => _forms = value; }

    /// <summary>The bound host methods whose forms these are, read from them when first asked for.</summary>
    internal MethodBinding? Bound { get; init; }
}

/// <summary>
/// One form of a bound function as scripts call it: the host types of the Lua arguments (the
/// object excluded; a params array's elements not listed), the fewest and the most arguments
/// (null: any number more).
/// </summary>
public sealed record FormEntry(IReadOnlyList<Type> Params, int MinArgs, int? MaxArgs);

/// <summary>One registered class, static library or enumeration.</summary>
public sealed class ClassInfo
{
    internal ClassInfo(string module, string name, ClassKind kind, Type? hostType, ClassSpec? spec = null)
    {
        Module = module;
        Name = name;
        Kind = kind;
        _host = hostType;
        _spec = spec;
        HostKey = spec != null ? spec.HostKey : hostType == null ? null : ScriptRegistry.KeyOf(hostType);
        Path = module.Length == 0 ? name : module + "." + name;
    }

    // a class made from a table names its host (and base) type by its full name until a look-up needs the type
    Type? _host, _base;
    readonly ClassSpec? _spec;
    bool _baseFromSpec;

    public string Module { get; }
    public string Name { get; }
    public string Path { get; }
    public ClassKind Kind { get; }
    /// <summary>The kind as the dump, the contract and the reference name it: "static", "enum" or "class".</summary>
    public string KindName => Kind switch { ClassKind.Static => "static", ClassKind.Enum => "enum", _ => "class" };
    public Type? HostType => _host ??= _spec?.HostType;
    /// <summary>The host type's full name, the key of the registry's look-ups (null: no host type).</summary>
    internal string? HostKey { get; }
    public Type? BaseType
    {
        get => _base ??= _baseFromSpec ? _spec!.BaseType : null;
        internal set { _base = value; _baseFromSpec = false; }
    }
    /// <summary>The base as its table names it, loaded when first read.</summary>
    internal void BaseFromSpec() { _base = null; _baseFromSpec = true; }
    public string? BasePath { get; internal set; }
    public ClassInfo? Base { get; internal set; }
    public List<MemberEntry> Members { get; } = new();
    internal int InfoRef, MtRef, TableRef, IndexCacheRef;
    /// <summary>The objects' lookup copy (native memory held by the interpreter; zero for a static library).</summary>
    internal IntPtr Mirror;
    /// <summary>The native index slot of the objects' __index (-1: none, the upvalue form).</summary>
    internal int IndexSlot = -1;
    /// <summary>The classes registered with this one as their base.</summary>
    internal List<ClassInfo>? Derived;
    /// <summary>While the class is open: the first of its tables on the Lua stack (see ScriptRegistry's Slot constants).</summary>
    internal int Slots;
}

/// <summary>
/// The registration facilities: nested modules, classes with base links (a base may be
/// registered later in the same pass), static libraries, enumerations, functions, variables,
/// constants, events and preload entries; and a dump of everything registered.
/// All of it runs on the main thread.
/// </summary>
public sealed unsafe class ScriptRegistry
{
    readonly ScriptState _st;
    // registered classes by their host type's full name; _byType caches what look-ups by type found (emptied
    // whenever a class is made, as a class made later may take a name over)
    readonly Dictionary<string, ClassInfo> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ClassInfo> _byType = new();
    readonly Dictionary<string, ClassInfo> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ClassInfo> _resolved = new();
    // class tables by address (tables do not move, and the registry keeps these alive)
    readonly Dictionary<IntPtr, ClassInfo> _byTable = new();
    readonly List<ClassInfo> _classes = new();
    readonly List<string> _modules = new();
    readonly List<(string Name, Type HostType)> _preloads = new();
    // classes, not tuples, here and in the process-wide tables below: the framework's generic code over a
    // tuple is compiled on its first use, a cost of every cold start that even a precompiled build pays
    readonly Stack<ModuleFrame> _moduleStack = new();

    sealed record ModuleFrame(string Path, int Ref);
    ClassInfo? _current;
    ClassInfo _objectClass = null!;
    internal ClassInfo ArrayClass = null!, ListClass = null!, DictionaryClass = null!, SetClass = null!;

    internal ScriptRegistry(ScriptState st) { _st = st; }

    IntPtr L => _st.CurrentL;

    public IReadOnlyList<ClassInfo> Classes => _classes;
    public IReadOnlyList<string> Modules => _modules;
    public string CurrentModule => _moduleStack.Count == 0 ? "" : _moduleStack.Peek().Path;

    internal void InitBuiltins()
    {
        _objectClass = MakeClass("", "System_Object", ClassKind.Class, null, register: false, open: false);
        Collections.Register(this);
    }

    /// <summary>
    /// A registration pass: everything it makes stays for the interpreter's life, so the Lua
    /// collector, which would only walk it again and again, waits until the pass ends.
    /// </summary>
    public void BeginPass()
    {
        Lua.gc(L, Lua.GCSTOP, 0);
        // one allocation guard for the whole pass instead of one per call
        _passGuard = Lua.BeginGuard(L);
    }

    public void EndPass()
    {
        IntPtr guard = _passGuard;
        _passGuard = IntPtr.Zero;
        Lua.gc(L, Lua.GCRESTART, 0);
        Lua.EndGuard(L, guard);
    }

    IntPtr _passGuard;

    // ------------------------------------------------------------------ modules

    /// <summary>Opens a module inside the current one (null or "" opens the global table).</summary>
    public void BeginModule(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Lua.pushvalue(L, Lua.GLOBALSINDEX);
            _moduleStack.Push(new("", Lua.@ref(L, Lua.REGISTRYINDEX)));
            if (!_modules.Contains("")) _modules.Add("");
            return;
        }
        string parentPath = CurrentModule;
        int parentRef = _moduleStack.Count == 0 ? 0 : _moduleStack.Peek().Ref;
        // a chain of nested tables; existing tables are reused
        foreach (var part in name.Split('.'))
        {
            if (parentRef == 0) Lua.pushvalue(L, Lua.GLOBALSINDEX); else Lua.rawgeti(L, Lua.REGISTRYINDEX, parentRef);
            Lua.pushstring(L, part);
            Lua.rawget(L, -2);
            int type = Lua.type(L, -1);
            if (type == Lua.TNIL)
            {
                Lua.pop(L, 1);
                Lua.createtable(L, 0, 0);
                Lua.pushstring(L, part);
                Lua.pushvalue(L, -2);
                Lua.rawset(L, -4);
            }
            else if (type != Lua.TTABLE)
            {
                Lua.pop(L, 2);
                throw new ScriptException($"registration failed: {(parentPath.Length == 0 ? part : parentPath + "." + part)} is a {Lua.typename(L, type)}, not a module table");
            }
            Lua.remove(L, -2);
            parentPath = parentPath.Length == 0 ? part : parentPath + "." + part;
            parentRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        }
        _moduleStack.Push(new(parentPath, parentRef));
        if (!_modules.Contains(parentPath)) _modules.Add(parentPath);
    }

    public void EndModule()
    {
        if (_moduleStack.Count == 0) throw new InvalidOperationException("EndModule without BeginModule");
        var (_, r) = _moduleStack.Pop();
        Lua.unref(L, Lua.REGISTRYINDEX, r);
    }

    void PushModuleTable()
    {
        if (_moduleStack.Count == 0) Lua.pushvalue(L, Lua.GLOBALSINDEX);
        else Lua.rawgeti(L, Lua.REGISTRYINDEX, _moduleStack.Peek().Ref);
    }

    // ------------------------------------------------------------------ classes

    /// <summary>Begins a class in the current module; the base may be registered later in the pass.</summary>
    public ClassInfo BeginClass(Type hostType, Type? baseType = null, string? luaName = null)
    {
        var ci = MakeClass(CurrentModule, luaName ?? LuaNameOf(hostType), ClassKind.Class, hostType, register: true);
        if (baseType != null) LinkBase(ci, baseType, null);
        _current = ci;
        return ci;
    }

    /// <summary>Begins a class whose base is named by its Lua path (for bases without a host type here).</summary>
    public ClassInfo BeginClass(Type hostType, string basePath, string? luaName = null)
    {
        var ci = MakeClass(CurrentModule, luaName ?? LuaNameOf(hostType), ClassKind.Class, hostType, register: true);
        LinkBase(ci, null, basePath);
        _current = ci;
        return ci;
    }

    /// <summary>Begins a class or static library of a table, its host and base types named by their full names (loaded only when a look-up needs them).</summary>
    internal ClassInfo BeginClass(ClassSpec spec)
    {
        var ci = MakeClass(CurrentModule, spec.Name, spec.Kind, null, register: true, spec: spec);
        if (spec.Kind == ClassKind.Class)
        {
            if (spec.BasePath != null) LinkBase(ci, null, spec.BasePath);
            else if (spec.BaseKey != null)
            {
                ci.BaseFromSpec();
                LinkBase(ci, spec.BaseKey);
            }
        }
        _current = ci;
        return ci;
    }

    public ClassInfo BeginStaticLibrary(string name, Type? hostType = null)
    {
        _current = MakeClass(CurrentModule, name, ClassKind.Static, hostType, register: true);
        return _current;
    }

    /// <summary>Begins an enumeration: one read-only variable per member, then IntToEnum.</summary>
    public ClassInfo BeginEnum(Type enumType, string? luaName = null) => BeginEnum(enumType, luaName, null, null);

    /// <summary>
    /// The same with the members as the build listed them (names and values in declaration order), or null to read them by
    /// reflection; <paramref name="spec"/>: the table, whose key names the type.
    /// </summary>
    internal ClassInfo BeginEnum(Type enumType, string? luaName, (string Name, long Value)[]? listed, ClassSpec? spec)
    {
        if (!enumType.IsEnum) throw new ArgumentException($"{enumType} is not an enumeration");
        var ci = MakeClass(CurrentModule, luaName ?? enumType.Name, ClassKind.Enum, enumType, register: true, spec: spec);
        _current = ci;
        var members = s_enumMembers.GetOrAdd(enumType, static (t, listed) => listed != null ? EnumMembers(t, listed) : EnumMembers(t), listed);
        foreach (var (name, utf8, fn) in members.Values) RegVar(name, utf8, fn, null, isStatic: true, role: "enumValue");
        RegFunction("IntToEnum", members.IntToEnum, isStatic: true);
        RegMeta("__tostring", s_enumToString);
        return ci;
    }

    // an enumeration's members and functions, made once for the process (they hold no interpreter)
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, EnumMembersOf> s_enumMembers = new();

    sealed record EnumMembersOf((string, byte[], BoundFunction)[] Values, BoundFunction IntToEnum);
    static readonly BoundFunction s_enumToString = new RawFunction("__tostring", (s, l) => { Lua.pushstring(l, s.ToHostRaw(l, 1)?.ToString()); return 1; });

    /// <summary>
    /// A function written against the stack that checks its arguments as one form would (an enumeration's IntToEnum), with
    /// that form for the dump and the reference (a field, not a weak table: its first use is a cost of the first registration).
    /// </summary>
    sealed class FunctionWithForms(string name, ScriptCFunction fn, IReadOnlyList<FormEntry> forms) : BoundFunction(name)
    {
        internal readonly IReadOnlyList<FormEntry> Forms = forms;
        internal override int Invoke(ScriptState st, IntPtr L) => fn(st, L);
    }

    static EnumMembersOf EnumMembers(Type enumType)
    {
        var fields = enumType.GetFields(BindingFlags.Public | BindingFlags.Static);
        var values = new (string, byte[], BoundFunction)[fields.Length];
        for (int i = 0; i < fields.Length; i++) values[i] = EnumMember(fields[i].Name, (Enum)fields[i].GetValue(null)!);
        return EnumMembers(enumType, values);
    }

    /// <summary>The members the build listed: the values boxed from their numbers, no field read by reflection.</summary>
    static EnumMembersOf EnumMembers(Type enumType, (string Name, long Value)[] listed)
    {
        var values = new (string, byte[], BoundFunction)[listed.Length];
        for (int i = 0; i < listed.Length; i++) values[i] = EnumMember(listed[i].Name, (Enum)Enum.ToObject(enumType, listed[i].Value));
        return EnumMembers(enumType, values);
    }

    static (string, byte[], BoundFunction) EnumMember(string name, Enum value) =>
        (name, System.Text.Encoding.UTF8.GetBytes(name), new RawFunction(name, (s, l) => { s.PushHost(l, value); return 1; }));

    static readonly IReadOnlyList<FormEntry> s_intToEnumForms = [new FormEntry([typeof(double)], 1, 1)];

    static EnumMembersOf EnumMembers(Type enumType, (string, byte[], BoundFunction)[] values)
    {
        var intToEnum = new FunctionWithForms("IntToEnum", (s, l) =>
        {
            // Checked as every one-form function is: one number.
            int argc = Lua.gettop(l);
            if (argc != 1) throw new ScriptException($"no overload for method takes '{argc}' arguments");
            long n;
            try { n = StackValues.ToInt64(l, 1); }
            catch (ScriptTypeException e) { throw new ScriptException($"bad argument #1 to 'IntToEnum' ({e.Message})"); }
            s.PushHost(l, (Enum)Enum.ToObject(enumType, n));
            return 1;
        }, s_intToEnumForms);
        return new EnumMembersOf(values, intToEnum);
    }

    public void EndClass()
    {
        if (_current is { Slots: > 0 } ci)
        {
            Lua.settop(L, ci.Slots - 1);
            ci.Slots = 0;
        }
        _current = null;
        CloseMembers();
    }

    public void EndStaticLibrary() => EndClass();
    public void EndEnum() => EndClass();

    internal static string LuaNameOf(Type t)
    {
        var n = t.Name;
        int tick = n.IndexOf('`');
        return tick >= 0 ? n[..tick] : n;
    }

    // classes whose base is named but not registered yet, by the base's host type and Lua path
    readonly Dictionary<string, List<ClassInfo>> _waitingForType = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<ClassInfo>> _waitingForPath = new(StringComparer.Ordinal);

    /// <summary>
    /// A class's tables, left on the Lua stack while it is open (open: true) so that each member is
    /// one write: the class table, the objects' metatable, the getters and setters of objects and
    /// the static ones, and the class's info table (kernel.lua).
    /// </summary>
    const int SlotTable = 0, SlotMeta = 1, SlotGet = 2, SlotSet = 3, SlotStaticGet = 4, SlotStaticSet = 5, SlotInfo = 6;

    int _classFnRef;

    /// <summary>How many members the next class will get (its class table is made that large); 0 when not known.</summary>
    internal int SizeHint;

    ClassInfo MakeClass(string module, string name, ClassKind kind, Type? hostType, bool register, bool open = true, ClassSpec? spec = null)
    {
        var ci = new ClassInfo(module, name, kind, hostType, spec);
        Lua.checkstack(L, 24);
        int at = Lua.gettop(L) + 1;
        if (_classFnRef == 0)
        {
            PushKernel("class");
            _classFnRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        }
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _classFnRef);
        if (register) PushModuleTable(); else Lua.createtable(L, 0, 1);
        Lua.pushstring(L, name);
        Lua.pushstring(L, ci.Path);
        Lua.pushutf8(L, kind switch { ClassKind.Static => "static"u8, ClassKind.Enum => "enum"u8, _ => "class"u8 });
        Lua.pushnumber(L, SizeHint);
        SizeHint = 0;
        CallKernel(5, 11);
        // at: t, metatable, get, set, sget, sset, info; then the caches and slow paths of the
        // objects' __newindex and __index (their native functions, see korvolua.c)
        if (_slowIndexRef == 0)
        {
            Lua.pushvalue(L, at + 10);
            _slowIndexRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        }
        Lua.pushvalue(L, at + 9);
        ci.IndexCacheRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        IntPtr newIndexCache = Lua.topointer(L, at + 7);
        Lua.settop(L, at + 8);
        Lua.pushvalue(L, at + SlotInfo);
        if (kind != ClassKind.Static)
        {
            // the objects' __newindex (its upvalue 4) and __index read it; the registry holds it as long
            // as the interpreter lives (a script may take either metamethod away with the debug library)
            ci.Mirror = Lua.newuserdata(L, NativeLibraries.MirrorSize);
            NativeLibraries.MirrorInit(ci.Mirror, _st.LookupGeneration, newIndexCache);
            Lua.pushvalue(L, -1);
            Lua.@ref(L, Lua.REGISTRYINDEX);
        }
        Lua.pushcclosure(L, NativeLibraries.ShimNewIndex, ci.Mirror != IntPtr.Zero ? 4 : 3);
        Lua.pushutf8(L, "__newindex"u8);
        Lua.insert(L, -2);
        Lua.rawset(L, at + SlotMeta);
        Lua.settop(L, at + SlotInfo);
        IntPtr table = Lua.topointer(L, at + SlotTable);
        Lua.pushvalue(L, at + SlotTable);
        ci.TableRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushvalue(L, at + SlotMeta);
        ci.MtRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        Lua.pushvalue(L, at + SlotInfo);
        ci.InfoRef = Lua.@ref(L, Lua.REGISTRYINDEX);
        SetIndex(ci);
        if (open) ci.Slots = at;
        else Lua.settop(L, at - 1);
        if (!register) return ci;
        if (ci.HostKey != null) _byTable.TryAdd(table, ci);
        _classes.Add(ci);
        _byPath[ci.Path] = ci;
        if (ci.HostKey != null)
        {
            _byName[ci.HostKey] = ci;
            _byType.Clear();
            _resolved.Clear();
            if (_waitingForType.Remove(ci.HostKey, out var byType)) foreach (var other in byType) if (other.Base == null) SetBase(other, ci);
        }
        if (_waitingForPath.Remove(ci.Path, out var byPath)) foreach (var other in byPath) if (other.Base == null) SetBase(other, ci);
        return ci;
    }

    // Members are written straight into the class's tables (one protected kernel call per class,
    // none per member). What a key resolves to may change with them, so the objects' lookup
    // caches are emptied when the class closes, if any lookup filled one.
    bool _membersChanged;

    /// <summary>t[name] = the value on top (popped), t a table by registry reference.</summary>
    void SetField(int tableRef, string name)
    {
        Lua.rawgeti(L, Lua.REGISTRYINDEX, tableRef);
        Lua.insert(L, -2);
        Lua.pushstring(L, name);
        Lua.insert(L, -2);
        Lua.rawset(L, -3);
        Lua.pop(L, 1);
        _membersChanged = true;
    }

    void CloseMembers()
    {
        if (!_membersChanged) return;
        _membersChanged = false;
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _st.FilledRef);
        Lua.pushnil(L);
        bool any = Lua.next(L, -2);
        Lua.settop(L, any ? -4 : -2);
        if (!any) return;
        PushKernel("bump");
        CallKernel(0, 0);
    }

    void LinkBase(ClassInfo ci, Type? baseType, string? basePath)
    {
        ci.BaseType = baseType;
        ci.BasePath = basePath;
        if (baseType != null) LinkBase(ci, KeyOf(baseType));
        else if (basePath != null)
        {
            if (_byPath.TryGetValue(basePath, out var b)) SetBase(ci, b);
            else Waiting(_waitingForPath, basePath).Add(ci);
        }
    }

    /// <summary>Links a class to the class of the host type of this full name, or makes it wait for it.</summary>
    void LinkBase(ClassInfo ci, string baseKey)
    {
        if (_byName.TryGetValue(baseKey, out var b)) SetBase(ci, b);
        else Waiting(_waitingForType, baseKey).Add(ci);
    }

    /// <summary>The key of a host type in the registry's look-ups: its full name (a table names its types by it).</summary>
    internal static string KeyOf(Type t) => t.FullName ?? t.Name;

    /// <summary>The class registered for exactly this host type.</summary>
    bool Registered(Type t, out ClassInfo ci)
    {
        if (_byType.TryGetValue(t, out ci!)) return true;
        if (!_byName.TryGetValue(KeyOf(t), out ci!) || ci.HostType != t) return false;
        _byType[t] = ci;
        return true;
    }

    static List<ClassInfo> Waiting<TKey>(Dictionary<TKey, List<ClassInfo>> waiting, TKey key) where TKey : notnull
    {
        if (!waiting.TryGetValue(key, out var list)) waiting[key] = list = new List<ClassInfo>();
        return list;
    }

    void SetBase(ClassInfo ci, ClassInfo b)
    {
        // a chain that comes back to the class would have every lookup that misses walk it for ever
        for (var x = b; x != null; x = x.Base)
            if (x == ci) throw new ScriptException($"registration failed: {ci.Path} cannot have {b.Path} as its base, which is or derives from it");
        ci.Base = b;
        ci.BasePath = b.Path;
        (b.Derived ??= new List<ClassInfo>()).Add(ci);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, b.InfoRef);
        SetField(ci.InfoRef, "base");
        SetIndexes(ci);
    }

    int _slowIndexRef;

    /// <summary>
    /// The objects' __index of the class: the native lookup with the class's cache, the kernel's
    /// slow path, the class's info, its lookup copy and the class tables of its chain (its own
    /// first), in which a method the lookup copy points to is read.
    /// </summary>
    void SetIndex(ClassInfo ci)
    {
        int depth = 0;
        for (var x = ci; x != null && depth < MaxChain; x = x.Base) depth++;
        Lua.checkstack(L, depth + 8);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, ci.MtRef);
        Lua.pushutf8(L, "__index"u8);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, ci.IndexCacheRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _slowIndexRef);
        Lua.rawgeti(L, Lua.REGISTRYINDEX, ci.InfoRef);
        Lua.pushlightuserdata(L, ci.Mirror);
        int n = 0;
        for (var x = ci; x != null && n < depth; x = x.Base, n++) Lua.rawgeti(L, Lua.REGISTRYINDEX, x.TableRef);
        IntPtr index = ci.Mirror != IntPtr.Zero ? NativeSlots.IndexFunction(ci.Mirror, ref ci.IndexSlot, _st.IndexSlots) : IntPtr.Zero;
        Lua.pushcclosure(L, index != IntPtr.Zero ? index : NativeLibraries.ShimIndex, 4 + depth);
        Lua.rawset(L, -3);
        Lua.pop(L, 1);
        if (ci.Mirror != IntPtr.Zero) NativeLibraries.MirrorDepth(ci.Mirror, depth);
    }

    // the class tables an __index holds at most (a Lua closure has up to 255 upvalues)
    const int MaxChain = 200;

    /// <summary>The chain of ci changed: its __index and those of the classes below it again.</summary>
    void SetIndexes(ClassInfo ci)
    {
        SetIndex(ci);
        if (ci.Derived != null) foreach (var d in ci.Derived) SetIndexes(d);
    }

    ClassInfo Current => _current ?? throw new InvalidOperationException("no class is open");

    /// <summary>Registers a function (a method when not static: the object comes first).</summary>
    public void RegFunction(string name, BoundFunction fn, bool isStatic = false, string? role = null, string kind = "function") =>
        RegFunction(name, null, fn, isStatic, role, kind);

    /// <summary>The name as Lua text: its UTF-8 bytes when the caller has them.</summary>
    void PushName(string name, byte[]? utf8)
    {
        if (utf8 == null) Lua.pushstring(L, name);
        else fixed (byte* p = utf8) Lua.pushlstring(L, p, (nuint)utf8.Length);
    }

    internal void RegFunction(string name, byte[]? utf8, BoundFunction fn, bool isStatic = false, string? role = null, string kind = "function")
    {
        var ci = Current;
        bool isOp = name.StartsWith("__", StringComparison.Ordinal);
        PushName(name, utf8);
        if (name == "__eq") Lua.rawgeti(L, Lua.REGISTRYINDEX, _st.EqRef);
        else if (name == "__tostring" && fn is not RawFunction) Lua.rawgeti(L, Lua.REGISTRYINDEX, _st.ToStrRef);
        else _st.PushBoundFunction(L, fn);
        // operators are the objects' metamethods too
        if (isOp)
        {
            Lua.pushvalue(L, -2);
            Lua.pushvalue(L, -2);
            Lua.rawset(L, ci.Slots + SlotMeta);
        }
        Lua.rawset(L, ci.Slots + SlotTable);
        _membersChanged = true;
        Record(ci, new MemberEntry(name, isOp ? "operator" : kind, isOp ? "operator" : role ?? (isStatic ? "function" : "method"), isOp ? null : isStatic || kind == "ctor", null)
        {
            Bound = fn as MethodBinding,
            Forms = (fn as FunctionWithForms)?.Forms,
        });
    }

    /// <summary>Registers host methods by name: every public overload is one form of the member.</summary>
    public void RegFunction(string name, IReadOnlyList<MethodBase> forms) => RegFunction(name, Binding(name, Current.Path, forms));

    /// <summary>The bound function of host methods (every public overload one form) of the class at path.</summary>
    internal static MethodBinding Binding(string name, string path, IReadOnlyList<MethodBase> forms) =>
        new(name, path, forms, forms.Count > 0 && forms[0] is ConstructorInfo);

    internal void RegFunction(string name, MethodBinding fn, byte[]? utf8 = null) =>
        RegFunction(name, utf8, fn, fn.IsCtor || fn.IsStatic, kind: fn.IsCtor ? "ctor" : "function", role: fn.IsCtor ? "ctor" : null);

    /// <summary>Sets a metamethod of the objects (not listed in the dump).</summary>
    internal void RegMeta(string name, BoundFunction fn)
    {
        var ci = Current;
        Lua.pushstring(L, name);
        _st.PushBoundFunction(L, fn);
        Lua.rawset(L, ci.Slots + SlotMeta);
    }

    /// <summary>
    /// Registers a variable; a missing getter makes it write-only, a missing setter read-only. An
    /// object's getter gets (object, key), its setter (object, key, value); static ones nothing and
    /// (value).
    /// </summary>
    public void RegVar(string name, BoundFunction? getter, BoundFunction? setter, bool isStatic = false, string? role = null, string kind = "variable") =>
        RegVar(name, null, getter, setter, isStatic, role, kind);

    internal void RegVar(string name, byte[]? utf8, BoundFunction? getter, BoundFunction? setter, bool isStatic = false, string? role = null, string kind = "variable")
    {
        var ci = Current;
        PushName(name, utf8);
        Lua.pushvalue(L, -1);
        // kept as their codes: the kernel's slow paths and the native lookups call them by it
        if (getter != null) Lua.pushlightuserdata(L, (IntPtr)_st.AddAccessor(getter)); else Lua.pushnil(L);
        Lua.rawset(L, ci.Slots + (isStatic ? SlotStaticGet : SlotGet));
        if (setter != null) Lua.pushlightuserdata(L, (IntPtr)_st.AddAccessor(setter)); else Lua.pushnil(L);
        Lua.rawset(L, ci.Slots + (isStatic ? SlotStaticSet : SlotSet));
        _membersChanged = true;
        string access = getter != null && setter != null ? "rw" : getter != null ? "r" : "w";
        Record(ci, new MemberEntry(name, kind, role ?? (kind == "event" ? "event" : "field"), isStatic, kind == "event" ? null : access));
    }

    /// <summary>Registers a host property or field as a variable (read-only when it has no public setter).</summary>
    public void RegVar(string name, MemberInfo member, bool? writable = null)
    {
        if (member is EventInfo e)
        {
            RegEvent(name, e);
            return;
        }
        var (getter, setter, isStatic) = Accessors(name, member, writable);
        RegVar(name, getter, setter, isStatic);
    }

    /// <summary>The getter and setter of a host property or field.</summary>
    internal static (BoundFunction? Getter, BoundFunction? Setter, bool IsStatic) Accessors(string name, MemberInfo member, bool? writable = null)
    {
        bool canRead, canWrite, isStatic;
        switch (member)
        {
            case PropertyInfo p:
                canRead = p.GetMethod is { IsPublic: true };
                canWrite = p.SetMethod is { IsPublic: true };
                isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
                break;
            case FieldInfo f:
                canRead = true;
                canWrite = !f.IsInitOnly && !f.IsLiteral;
                isStatic = f.IsStatic;
                break;
            default: throw new ArgumentException($"{member} is not a property, field or event");
        }
        if (writable == false) canWrite = false;
        return (canRead ? new AccessorBinding(name, member, false) : null,
            canWrite ? new AccessorBinding(name, member, true) : null, isStatic);
    }

    /// <summary>A numeric constant (booleans as 1 and 0).</summary>
    public void RegConstant(string name, double value) => RegConstant(name, null, value);

    internal void RegConstant(string name, byte[]? utf8, double value)
    {
        var ci = Current;
        PushName(name, utf8);
        Lua.pushnumber(L, value);
        Lua.rawset(L, ci.Slots + SlotTable);
        _membersChanged = true;
        Record(ci, new MemberEntry(name, "constant", "constant", true, null));
    }

    /// <summary>
    /// A host event as a variable that accepts only the result of adding a callback to it or
    /// subtracting one from it.
    /// </summary>
    public void RegEvent(string name, EventInfo ev) => RegEvent(name, () => ev, ev.AddMethod!.IsStatic);

    /// <summary>An event whose host event is found on the first use of the variable (a table the build wrote).</summary>
    internal void RegEvent(string name, Func<EventInfo> find, bool isStatic)
    {
        var ci = Current;
        string className = ci.Name;
        EventInfo? found = null;
        var getter = new RawFunction(name, (s, l) =>
        {
            var ev = found ??= find();
            object? target = isStatic ? null : FormCompiler.SelfOf(s, l, ev.DeclaringType!, name);
            s.PushHost(l, new EventValue(target, ev, className));
            return 1;
        });
        var setter = new RawFunction(name, (s, l) =>
        {
            var ev = found ??= find();
            int at = isStatic ? 1 : 3;
            object? target = isStatic ? null : FormCompiler.SelfOf(s, l, ev.DeclaringType!, name);
            if (s.ToHostRaw(l, at) is EventOp op && op.Event.Event == ev && ReferenceEquals(op.Event.Target, target))
            {
                op.Apply();
                return 0;
            }
            throw new ScriptException($"The event '{className}.{name}' can only appear on the left hand side of += or -= when used outside of the type '{className}'");
        });
        RegVar(name, getter, setter, isStatic, kind: "event");
    }

    /// <summary>Records a member for the dump without registering anything (entries made by other means).</summary>
    internal void Record(ClassInfo ci, MemberEntry e) => ci.Members.Add(e);

    /// <summary>Collection indexing for objects of the open class: obj[key] read and write.</summary>
    internal void RegIndexer(BoundFunction getter, BoundFunction? setter)
    {
        var ci = Current;
        Lua.pushstring(L, "ixget");
        _st.PushBoundFunction(L, getter, wrap: false);
        Lua.rawset(L, ci.Slots + SlotInfo);
        Lua.pushstring(L, "ixset");
        if (setter != null) _st.PushBoundFunction(L, setter, wrap: false); else Lua.pushnil(L);
        Lua.rawset(L, ci.Slots + SlotInfo);
        _membersChanged = true;
    }

    // ------------------------------------------------------------------ callbacks

    readonly Dictionary<Type, ClassInfo> _builtinTypes = new();
    // the constructors hold no interpreter: made once for the process, by the type's name and the constructor's ("key name")
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, BoundFunction> s_callbackCtors = new(StringComparer.Ordinal);
    readonly List<(string Path, CallbackName Type)> _moduleCallbackCtors = new();

    internal void InitCallbackClasses()
    {
        PushKernel("callbackclass");
        _st.PushBoundFunction(L, new RawFunction("+", CallbackOps.Add), wrap: false);
        _st.PushBoundFunction(L, new RawFunction("-", CallbackOps.Sub), wrap: false);
        _st.PushBoundFunction(L, new RawFunction("Destroy", CallbackOps.Destroy), wrap: false);
        CallKernel(3, 1);
        _st.CallbackMtRef = Lua.@ref(L, Lua.REGISTRYINDEX);

        var ev = BeginBuiltin("Event");
        RegMeta("__add", new RawFunction("+", CallbackOps.EventAdd));
        RegMeta("__sub", new RawFunction("-", CallbackOps.EventSub));
        EndClass();
        _builtinTypes[typeof(EventValue)] = ev;
        _builtinTypes[typeof(EventOp)] = BeginBuiltin("EventOp");
        EndClass();
    }

    /// <summary>
    /// Places the Lua constructor T(func[, self]) of a callback type: in the open class table, or
    /// in the open module when no class is open.
    /// </summary>
    public void RegCallbackCtor(string name, Type delegateType) => RegCallbackCtor(name, CallbackName.Of(delegateType));

    /// <summary>The same for a type by its name: the delegate type is made when a script first calls the constructor.</summary>
    public void RegCallbackCtor(string name, CallbackName delegateType)
    {
        var fn = delegateType.Constructor(name);
        if (_current != null)
        {
            RegFunction(name, fn, isStatic: true, role: "callbackCtor");
            return;
        }
        PushModuleTable();
        Lua.pushstring(L, name);
        _st.PushBoundFunction(L, fn);
        Lua.rawset(L, -3);
        Lua.pop(L, 1);
        _moduleCallbackCtors.Add((CurrentModule.Length == 0 ? name : CurrentModule + "." + name, delegateType));
    }

    /// <summary>The constructor of this name of a callback type, made once for the process.</summary>
    internal static BoundFunction CallbackCtor(CallbackName type, string name)
    {
        string key = type.Key + " " + name;
        return s_callbackCtors.TryGetValue(key, out var made) ? made : s_callbackCtors.GetOrAdd(key, CallbackOps.Constructor(type, name));
    }

    // ------------------------------------------------------------------ preload

    public void BeginPreload() { }

    /// <summary>
    /// A require name whose opener runs on the first require: it registers the type (usually in
    /// the engine module) and require returns that type's class table.
    /// </summary>
    public void AddPreload(string requireName, Action<ScriptRegistry> opener, Type hostType)
    {
        _preloads.Add((requireName, hostType));
        var L = this.L;
        Lua.rawgetfield(L, Lua.REGISTRYINDEX, "_LOADED");
        Lua.rawgetfield(L, -1, "package");
        Lua.rawgetfield(L, -1, "preload");
        Lua.pushstring(L, requireName);
        _st.PushBoundFunction(L, new RawFunction(requireName, (s, l) =>
        {
            var saved = _moduleStack.ToArray();
            var savedCurrent = _current;
            _moduleStack.Clear();
            try
            {
                opener(this);
            }
            finally
            {
                _moduleStack.Clear();
                for (int i = saved.Length - 1; i >= 0; i--) _moduleStack.Push(saved[i]);
                _current = savedCurrent;
            }
            if (!Registered(hostType, out var ci))
                throw new ScriptException($"preload {requireName} did not register {hostType.Name}");
            Lua.rawgeti(l, Lua.REGISTRYINDEX, ci.TableRef);
            return 1;
        }));
        Lua.rawset(L, -3);
        Lua.pop(L, 3);
    }

    public void EndPreload() { }

    // ------------------------------------------------------------------ lookups

    public bool TryGetClass(Type t, out ClassInfo ci) => Registered(t, out ci);
    public ClassInfo? FindClass(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>The class used for objects of a run-time type: the nearest registered type up its bases.</summary>
    internal ClassInfo ClassOf(Type t)
    {
        if (_byType.TryGetValue(t, out var ci)) return ci;
        if (_builtinTypes.TryGetValue(t, out ci)) return ci;
        if (_resolved.TryGetValue(t, out ci)) return ci;
        if (Registered(t, out ci)) return ci;
        ci = Resolve(t);
        _resolved[t] = ci;
        return ci;
    }

    ClassInfo Resolve(Type t)
    {
        if (t.IsArray) return ArrayClass;
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (Registered(b, out var ci) && ci.Kind == ClassKind.Class) return ci;
        if (typeof(System.Collections.IDictionary).IsAssignableFrom(t)) return DictionaryClass;
        if (typeof(System.Collections.IList).IsAssignableFrom(t)) return ListClass;
        if (t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>))) return SetClass;
        return _objectClass;
    }

    /// <summary>
    /// The host type of a class table (constant time: looked up by the table's address, one call;
    /// the class tables live as long as the interpreter, so no other live value has their address).
    /// </summary>
    internal Type? TypeOfClassTable(IntPtr l, int idx) =>
        _byTable.TryGetValue(Lua.topointer(l, idx), out var ci) ? ci.HostType : null;

    /// <summary>A class of the layer itself, outside the module tree and the dump.</summary>
    internal ClassInfo BeginBuiltin(string name)
    {
        var ci = MakeClass("", name, ClassKind.Class, null, register: false);
        _current = ci;
        return ci;
    }

    // ------------------------------------------------------------------ kernel calls

    void PushKernel(string fn)
    {
        Lua.rawgeti(L, Lua.REGISTRYINDEX, _st.KernelRef);
        Lua.rawgetfield(L, -1, fn);
        Lua.remove(L, -2);
    }

    void CallKernel(int nargs, int nres)
    {
        if (Lua.pcall(L, nargs, nres, 0) != 0)
        {
            var msg = Lua.tostring(L, -1);
            Lua.pop(L, 1);
            throw new ScriptException("registration failed: " + msg);
        }
    }

    // ------------------------------------------------------------------ dump

    /// <summary>The registered tree: modules, classes with kind and base, members with kind and access.</summary>
    public string DumpJson()
    {
        // written field by field: serializing anonymous objects needs code that a native build does not hold
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("modules");
            foreach (string m in _modules) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteStartArray("classes");
            foreach (ClassInfo c in _classes)
            {
                w.WriteStartObject();
                w.WriteString("path", c.Path);
                w.WriteString("module", c.Module);
                w.WriteString("name", c.Name);
                w.WriteString("kind", c.KindName);
                w.WriteString("base", c.Base?.Path ?? c.BasePath);
                w.WriteString("baseHost", c.BaseType?.FullName);
                w.WriteString("hostType", c.HostType?.FullName);
                w.WriteStartArray("members");
                foreach (MemberEntry m in c.Members)
                {
                    w.WriteStartObject();
                    w.WriteString("name", m.Name);
                    w.WriteString("kind", m.Kind);
                    w.WriteString("role", m.Role);
                    if (m.Static is bool st) w.WriteBoolean("static", st); else w.WriteNull("static");
                    w.WriteString("access", m.Access);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteNamedTypes(w, "callbackCtors", "path", "type", _moduleCallbackCtors.Select(c => (c.Path, c.Type.Type.FullName)));
            WriteNamedTypes(w, "preloads", "name", "hostType", _preloads.Select(p => (p.Name, p.HostType.FullName)));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteNamedTypes(Utf8JsonWriter w, string array, string nameKey, string typeKey, IEnumerable<(string, string?)> entries)
    {
        w.WriteStartArray(array);
        foreach ((string name, string? type) in entries)
        {
            w.WriteStartObject();
            w.WriteString(nameKey, name);
            w.WriteString(typeKey, type);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>The value read from an event variable; + and - on it give an <see cref="EventOp"/>.</summary>
public sealed class EventValue(object? target, EventInfo ev, string className)
{
    public object? Target { get; } = target;
    public EventInfo Event { get; } = ev;
    public override string ToString() => $"event {className}.{Event.Name}";
}

/// <summary>Adding or removing one handler, applied when assigned back to the event variable.</summary>
public sealed class EventOp(EventValue ev, Delegate handler, bool add)
{
    public EventValue Event { get; } = ev;
    public Delegate Handler { get; } = handler;
    public bool IsAdd { get; } = add;

    internal void Apply()
    {
        if (IsAdd) Event.Event.AddEventHandler(Event.Target, Handler);
        else Event.Event.RemoveEventHandler(Event.Target, Handler);
    }

    public override string ToString() => (IsAdd ? "+" : "-") + Event;
}
