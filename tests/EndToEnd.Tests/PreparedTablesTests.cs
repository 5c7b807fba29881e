using System.Reflection;
using Client.ScriptApi;
using Scripting;

namespace EndToEnd.Tests;

/// <summary>
/// The registration tables the build writes (PreparedTables) are the ones the run-time builder makes from the same
/// declarations, member for member and form for form, and the client's start-up registration takes them whole.
/// </summary>
[Collection("lua host")]
public sealed class PreparedTablesTests
{
    /// <summary>Every table of the start-up registration, beside the one the run-time builder makes of the same declaration.</summary>
    private static IEnumerable<(string What, ClassSpec Prepared, ClassSpec Built)> Pairs()
    {
        foreach (BindingsCatalog.Provider provider in BindingsCatalog.Providers.Where(p => p.Classes != null))
        {
            var built = provider.Classes!().ToDictionary(c => c.Item1, c => c.Item2);
            var prepared = provider.Prepared?.Invoke() ?? [];
            Assert.Equal(built.Keys.Order(), prepared.Select(p => p.Index).Order());
            foreach ((int index, ClassSpec spec) in prepared) yield return (provider.Name + " #" + index, spec, built[index]);
        }
        foreach (ClassSpec spec in PreparedTables.Platform())
            yield return (spec.Module + " " + spec.HostType.Name, spec, PlatformTypes.MakeSpec(spec.HostType, spec.Module));
        foreach (ClassSpec spec in PreparedTables.Preloads()) yield return ("preload " + spec.HostType.Name, spec, ScriptBinder.PreloadSpec(spec.HostType));
    }

    [Fact]
    public void NoTableOfTheStartUpRegistrationIsLeftToTheRunTimeBuilderOrLookup()
    {
        Assert.Empty(PreparedTables.LookedUp);
        Assert.All(BindingsCatalog.Providers.Where(p => p.Classes != null), p => Assert.True(p.Complete, p.Name));
        Assert.All(ScriptBinder.Catalog.Collect().Classes.Values, s => Assert.True(s.IsPrepared && !s.LookedUpMembers().Any(), s.HostType.FullName));
        Assert.All(PlatformTypes.All(), e => Assert.True(PlatformTypes.Spec(e.Type, e.Module) is { IsPrepared: true } s && !s.LookedUpMembers().Any(), e.Type.FullName));
        Assert.Empty(PreparedTables.BuiltAtRunTime);
        AssertNamed(PlatformTypes.NestedCallbacks(), PreparedTables.NestedCallbacks()!);
        AssertNamed(PlatformTypes.ListCallbackTypes(), PreparedTables.PlatformCallbacks()!);
        // the start-up declares the build's lists without reading each delegate's Invoke: they fit the host's own callback types
        OwnCallbackTypes.Use(ClientCallbackTypes.Entries);
        ScriptBinder.Catalog catalog = ScriptBinder.Catalog.Collect();
        Assert.All(Enumerable.Range(0, catalog.CallbackTypes.Count), i => Assert.True(catalog.CallbackListed(i), catalog.CallbackTypes[i].Path));
        Assert.All(catalog.CallbackTypes, c => CallbackFactory.CheckFits(c.Name.Type, c.Path));
        // the providers' callback types as the build listed them: the same types and paths in the same order
        Assert.All(BindingsCatalog.Providers.Where(p => p.CallbackTypes != null), p =>
            AssertNamed(p.CallbackTypes!(), Assert.IsType<Func<(CallbackName, string)[]>>(p.PreparedCallbackTypes, exactMatch: false)()));
        Assert.All(ScriptBinder.PreloadTypes, n => Assert.True(PreparedTables.PreloadType(n, out Type? t)
            && t == (typeof(Engine.EngineObject).Assembly.GetType("Engine." + n) ?? typeof(Engine.EngineObject).Assembly.GetType("Engine.Rendering." + n)), n));
        Assert.Equal(ScriptBinder.PreloadTypes.Length, PreparedTables.Preloads().Length + ScriptBinder.PreloadTypes.Count(n => PreparedTables.PreloadType(n, out Type? t) && t == null));
        Assert.All(PlatformTypes.Groups.Values.SelectMany(g => g).SelectMany(g => g.Names), n => Assert.Equal(PlatformTypes.Scan(n), PreparedTables.EngineType(n)));
    }

    [Fact]
    public void EachPreparedTableListsWhatTheRunTimeBuilderListsOfTheSameDeclaration()
    {
        var wrong = new List<string>();
        foreach ((string what, ClassSpec prepared, ClassSpec built) in Pairs())
        {
            if ((built.HostType, built.HostKey, built.Module, built.Kind, built.Name, built.BaseType, built.BaseKey, built.BasePath)
                != (prepared.HostType, prepared.HostKey, prepared.Module, prepared.Kind, prepared.Name, prepared.BaseType, prepared.BaseKey, prepared.BasePath))
                wrong.Add($"{what}: {built.Kind} {built.Name} {built.BaseType} {built.BasePath}, prepared {prepared.Kind} {prepared.Name} {prepared.BaseType} {prepared.BasePath}");
            if (!built.Members.SequenceEqual(prepared.Members))
                wrong.Add(what + ": " + string.Join(", ", built.Members.Except(prepared.Members)) + " / " + string.Join(", ", prepared.Members.Except(built.Members)));
            // a callback constructor's type is named in the table: the name gives the type the builder found
            foreach ((MemberSpec b, MemberSpec p) in built.Members.Zip(prepared.Members))
                if (b.Callback != null && p.Callback?.Type != b.Callback.Type) wrong.Add($"{what}: {p.LuaName} gives {p.Callback?.Type}, not {b.Callback.Type}");
        }
        Assert.Empty(wrong);
    }

    /// <summary>An enumeration of the engine, the client or the language library has its members listed by the build, as reflection reads them.</summary>
    [Fact]
    public void EachPreparedEnumerationListsItsMembersAsReflectionReadsThem()
    {
        static long Value(object v) => v is ulong u ? unchecked((long)u) : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        var enums = Pairs().Where(p => p.Prepared.Kind == ClassKind.Enum).ToList();
        // the language library's too, in the order framework-order.txt keeps
        Assert.Contains(enums, p => p.Prepared.HostType == typeof(System.IO.SeekOrigin));
        Assert.All(enums, p => Assert.Equal(
            p.Prepared.HostType.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (f.Name, Value(f.GetRawConstantValue()!))),
            Assert.IsAssignableFrom<IReadOnlyList<(string, long)>>(p.Prepared.EnumValues)));
    }

    /// <summary>Registered, each table gives the members the run-time lookup gives: kinds, roles, access, and each function's forms in order.</summary>
    [Fact]
    public void EachPreparedTableRegistersTheMembersAndFormsTheRunTimeLookupFinds()
    {
        var pairs = Pairs().ToList();
        using ScriptState fromBuild = Registered(pairs.Select(p => p.Prepared));
        using ScriptState fromLookup = Registered(pairs.Select(p => p.Built));
        Assert.Equal(fromLookup.Registry.Classes.Count, fromBuild.Registry.Classes.Count);
        var wrong = new List<string>();
        foreach ((ClassInfo want, ClassInfo got) in fromLookup.Registry.Classes.Zip(fromBuild.Registry.Classes))
        {
            Assert.Equal(want.Path, got.Path);
            Assert.Equal(want.Base?.Path ?? want.BasePath, got.Base?.Path ?? got.BasePath);
            foreach ((string w, string g) in want.Members.Select(Row).Zip(got.Members.Select(Row)))
                if (w != g) wrong.Add($"{want.Path}: {w}\n    prepared: {g}");
            if (want.Members.Count != got.Members.Count) wrong.Add($"{want.Path}: {want.Members.Count} members, prepared {got.Members.Count}");
        }
        Assert.Empty(wrong);
        // the same getters and setters found to never run Lua code
        static string[] Plain(ScriptState st) => st.Functions.Take(st.FunctionCount).OfType<AccessorBinding>().Select(a => a.Name + (a.RunsNoLua ? " plain" : "")).ToArray();
        Assert.Equal(Plain(fromLookup), Plain(fromBuild));
    }

    private sealed class UnregisteredBehaviour : Engine.Behaviour { }

    /// <summary>
    /// Registered from the build's tables, a class names its host and base types by their full names and the pass loads
    /// neither; look-ups by type still find the class, its base and the class of an object of a type derived from it.
    /// </summary>
    [Fact]
    public void ThePassLeavesTheBuildsHostTypesUnloadedAndLooksThemUpByName()
    {
        ClassSpec[] specs = PreparedTables.Platform();
        List<ClassSpec> byName = specs.Where(s => s.Kind != ClassKind.Enum && !s.HostKey.Contains('`')).ToList();
        Assert.True(byName.Count > 100, byName.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using ScriptState st = Registered(specs);
        Assert.All(byName, s => Assert.False(s.HostLoaded, s.HostKey));
        ClassSpec behaviour = byName.Single(s => s.HostKey == "Engine.Behaviour");
        Assert.True(st.Registry.TryGetClass(typeof(Engine.Behaviour), out ClassInfo ci));
        Assert.Equal(("Engine.Behaviour", typeof(Engine.Behaviour), typeof(Engine.Component), "Engine.Component"), (ci.Path, ci.HostType, ci.BaseType, ci.Base?.Path));
        Assert.True(behaviour.HostLoaded);
        Assert.Same(ci, st.Registry.ClassOf(typeof(UnregisteredBehaviour)));
        Assert.False(st.Registry.TryGetClass(typeof(UnregisteredBehaviour), out _));
    }

    /// <summary>A list the build wrote names each type as the runtime names it, and its names give the listed types and paths in order.</summary>
    private static void AssertNamed(IEnumerable<(Type Type, string Path)> want, (CallbackName Name, string Path)[] named)
    {
        Assert.Equal(want.Select(w => (CallbackName.KeyOf(w.Type), w.Path)), named.Select(n => (n.Name.Key, n.Path)));
        Assert.Equal(want, named.Select(n => (n.Name.Type, n.Path)));
    }

    private static string Row(MemberEntry m) => $"{m.Name} {m.Kind} {m.Role} {m.Static} {m.Access} "
        + string.Join(" | ", m.Forms?.Select(f => $"{string.Join(",", f.Params.Select(p => p.FullName))} {f.MinArgs}-{f.MaxArgs}") ?? []);

    private static ScriptState Registered(IEnumerable<ClassSpec> specs)
    {
        var st = new ScriptState();
        st.OpenLibs();
        st.Start();
        st.Registry.BeginPass();
        try { ScriptBindings.RegisterAll(st.Registry, specs); }
        finally { st.Registry.EndPass(); }
        return st;
    }
}

/// <summary>
/// The order in which reflection lists the members of the language library's types that the start-up registers (and
/// their bases), as tools/BindingsGenerator/framework-order.txt keeps it for the build: the build sees those types in
/// reference assemblies whose member order is another, and the order of a function's forms decides between overloads.
/// </summary>
public sealed class FrameworkOrderTests
{
    private static string FilePath => Path.Combine(TestSupport.ScriptInterfaceFile.ProjectRoot, "tools", "BindingsGenerator", "framework-order.txt");

    /// <summary>The file's text as this runtime gives it: per type its declared members, one a line, in reflection's order.</summary>
    internal static string Recorded()
    {
        var ours = new[] { typeof(ScriptBinder).Assembly, typeof(Engine.EngineObject).Assembly, typeof(ScriptState).Assembly };
        var types = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach ((_, Type listed) in PlatformTypes.All())
            for (Type? t = listed.IsGenericType ? listed.GetGenericTypeDefinition() : listed; t != null; t = t.BaseType)
            {
                Type d = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
                if (!ours.Contains(d.Assembly)) types[Key(d)] = d;
            }
        var s = new System.Text.StringBuilder();
        s.Append("# The language library's types the start-up registers, with their bases: each one's public members in the order\n")
            .Append("# reflection lists them on this runtime (tools/BindingsGenerator orders their tables by it). Written again by\n")
            .Append("# KORVO_WRITE_FRAMEWORK_ORDER=1 dotnet test tests/EndToEnd.Tests --filter FrameworkOrderTests\n");
        const BindingFlags declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach ((string key, Type t) in types)
        {
            s.Append("type ").Append(key).Append('\n');
            foreach (MethodInfo m in t.GetMethods(declared)) s.Append("m ").Append(m.Name).Append(Params(m)).Append('\n');
            foreach (ConstructorInfo c in t.GetConstructors()) s.Append("c ").Append(Params(c)).Append('\n');
            foreach (FieldInfo f in t.GetFields(declared)) s.Append("f ").Append(f.Name).Append('\n');
            foreach (PropertyInfo p in t.GetProperties(declared))
                s.Append("p ").Append(p.Name).Append(p.GetIndexParameters() is { Length: > 0 } ix ? "(" + string.Join(",", ix.Select(i => Key(i.ParameterType))) + ")" : "").Append('\n');
            foreach (EventInfo e in t.GetEvents(declared)) s.Append("e ").Append(e.Name).Append('\n');
            foreach (Type n in t.GetNestedTypes(BindingFlags.Public)) s.Append("n ").Append(n.Name).Append('\n');
        }
        return s.ToString();
    }

    private static string Params(MethodBase m) => "(" + string.Join(",", m.GetParameters().Select(p => Key(p.ParameterType))) + ")";

    /// <summary>A type as the build writes it: namespace, outer types, name without its arity, own type arguments; arrays, references, pointers.</summary>
    private static string Key(Type t)
    {
        if (t.IsGenericParameter) return t.Name;
        if (t.IsByRef) return Key(t.GetElementType()!) + "&";
        if (t.IsPointer) return Key(t.GetElementType()!) + "*";
        if (t.IsArray) return Key(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        return Named(t, t.IsGenericType ? t.GetGenericArguments() : Type.EmptyTypes);
    }

    private static string Named(Type t, Type[] args)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        int arity = tick < 0 ? 0 : int.Parse(name[(tick + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        if (tick >= 0) name = name[..tick];
        string own = arity == 0 ? "" : "<" + string.Join(",", args[^arity..].Select(Key)) + ">";
        string outer = t.IsNested ? Named(t.DeclaringType!, args[..^arity]) : t.Namespace ?? "";
        return (outer.Length > 0 ? outer + "." : "") + name + own;
    }

    [Fact]
    public void TheKeptOrderIsTheOneThisRuntimeGives()
    {
        string now = Recorded();
        if (Environment.GetEnvironmentVariable("KORVO_WRITE_FRAMEWORK_ORDER") == "1") File.WriteAllText(FilePath, now);
        Assert.True(File.Exists(FilePath) && File.ReadAllText(FilePath) == now,
            "tools/BindingsGenerator/framework-order.txt is not this runtime's order; write it again with KORVO_WRITE_FRAMEWORK_ORDER=1");
    }
}
