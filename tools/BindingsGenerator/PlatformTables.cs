/*
 * Evaluates the client's group declarations at build time and emits source text for the generated
 * class: the engine tables, a name-to-type lookup, the preload tables and two callback lists. The
 * constructor hooks Create and Call into the shared SpecReader, so the groups can be evaluated
 * only after it has run. Write drives the rest: it reads the markers and the chosen members,
 * resolves names through EngineTypes, turns each type into a SpecModel and has the CallWriter turn
 * that into code. A CannotSeeException means a declaration could not be followed; the writing
 * methods catch it and put the reason in notRead, so generation goes on.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Operations;

namespace BindingsGenerator;

/// <summary>
/// The engine's own types that the start-up registers (the client's PlatformTypes.Groups, its engine types named
/// by their simple names): each one's table as PlatformTypes.Spec makes it (the chosen members of the language
/// library's types, every declared member of the others, the names lists and generic types get), the names
/// resolved to types, and the callback types nested in the listed types with their Lua paths.
/// </summary>
internal sealed class PlatformTables
{
    readonly HostMembers _host;
    readonly SpecReader _reader;
    readonly Compilation _compilation;
    /// <summary>
    /// Null where the compilation does not resolve the name. A missing type then matches nothing in
    /// the symbol comparisons below.
    /// </summary>
    readonly INamedTypeSymbol? _platformTypes, _group, _sceneObject, _component, _list;

    public PlatformTables(HostMembers host, SpecReader reader)
    {
        _host = host;
        _reader = reader;
        _compilation = host.Compilation;
        _platformTypes = _compilation.GetTypeByMetadataName("Client.ScriptApi.PlatformTypes");
        _group = _platformTypes?.GetTypeMembers("Group").FirstOrDefault();
        _sceneObject = _compilation.GetTypeByMetadataName("Engine.SceneObject");
        _component = _compilation.GetTypeByMetadataName("Engine.Component");
        _list = _compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        // The reader is shared with the providers' tables, which PreparedTables.Write evaluates
        // before it constructs this object. The hooks therefore serve what is evaluated from here
        // on, and assigning them again elsewhere would cut Create and Call off.
        reader.Creations = Create;
        reader.Calls = Call;
    }

    /// <summary>PlatformTypes.Generic(module, types): each type with its path, named as the language library's generic callbacks are.</summary>
    object? Call(IMethodSymbol m, List<object?> args)
    {
        // NotRead tells the reader that the call is not handled here, which keeps that answer
        // apart from a call whose value is null.
        if (_platformTypes == null || m.Name != "Generic" || !SymbolEqualityComparer.Default.Equals(m.ContainingType, _platformTypes)) return SpecReader.NotRead;
        string module = args[0] as string ?? throw new CannotSeeException("generic callbacks of no module");
        var named = new List<object?>();
        foreach (object? t in args[1] as List<object?> ?? throw new CannotSeeException("generic callbacks not listed"))
        {
            // GenericName gives null when a type argument is itself generic or is not a named
            // type, so such a callback stops the reading. For List<int> in module "System" the
            // name is "List_System_Int32" and the path "System.List_System_Int32".
            if (t is not INamedTypeSymbol { IsGenericType: true } g || GenericName(g) is not { } name) throw new CannotSeeException("a generic callback name of " + t);
            // The two-element array is the shape WriteCallbackTypes checks for: the type first,
            // its path second.
            named.Add(new object?[] { g, module + "." + name });
        }
        return named;
    }

    /// <summary>
    /// What Create makes of one evaluated group. Markers casts the list elements back to this type,
    /// and Write handles Names before Types.
    /// </summary>
    sealed class Group
    {
        public string Module = "";
        public List<string> Names = new List<string>();
        public List<ITypeSymbol> Types = new List<ITypeSymbol>();
    }

    object? Create(IObjectCreationOperation create, SpecReader.Env env)
    {
        if (_group == null || !SymbolEqualityComparer.Default.Equals(create.Type, _group)) return null;
        // Operations list arguments as the call evaluates them, so named arguments can stand in
        // another order than the parameters. Sorting by ordinal makes the positions below
        // reliable: 0 the module, 1 the names, 2 the types.
        var a = create.Arguments.OrderBy(x => x.Parameter?.Ordinal ?? 0).Select(x => _reader.Eval(x.Value, env)).ToList();
        var g = new Group { Module = a[0] as string ?? throw new CannotSeeException("a group of no module") };
        // the names listed, or made by a lambda on first use
        object? named = a.Count > 1 && a[1] is SpecReader.Closure names ? _reader.Apply(names, new List<object?>()) : a.Count > 1 ? a[1] : null;
        // A group without names keeps an empty list, while a single element that is not a string
        // gives up the whole reading of the groups.
        foreach (object? n in named as List<object?> ?? new List<object?>()) g.Names.Add(n as string ?? throw new CannotSeeException("a type name not constant"));
        // the types given directly, made by a lambda on first use
        object? given = a.Count > 2 && a[2] is SpecReader.Closure make ? _reader.Apply(make, new List<object?>()) : a.Count > 2 ? a[2] : null;
        // Null means the group gives no types directly and is accepted; another value that is not
        // a list throws, and so does an element that is not a type.
        if (given is List<object?> types)
            foreach (object? t in types) g.Types.Add(t as ITypeSymbol ?? throw new CannotSeeException("a type not constant"));
        else if (given != null) throw new CannotSeeException("the types of group " + g.Module + " not listed");
        return g;
    }

    /// <summary>Writes the tables, the names' types and the nested callback types into the class body (empty where the build cannot read them).</summary>
    public void Write(CallWriter writer, StringBuilder entries, StringBuilder methods, List<string> notRead)
    {
        // Both start empty, so after a failed read the loop below has nothing to do and the
        // members of the generated class are still written, with empty contents.
        List<(string Marker, List<Group> Groups)> markers = new List<(string, List<Group>)>();
        Dictionary<ITypeSymbol, SpecReader.Closure> chosen = new Dictionary<ITypeSymbol, SpecReader.Closure>(SymbolEqualityComparer.Default);
        bool read = _platformTypes != null;
        try
        {
            if (read)
            {
                markers = Markers();
                chosen = ChosenMembers();
            }
        }
        catch (CannotSeeException e)
        {
            notRead.Add("PlatformTypes.Groups: " + e.Message);
            // Markers may have succeeded before ChosenMembers threw. Its groups are dropped too,
            // since without the chosen members Spec would fall back to AutoMembers for types that
            // have a chosen list.
            markers.Clear();
            read = false;
        }
        var byName = EngineTypes();
        // Sorted so that the output does not depend on the order of the groups; a name listed in
        // several groups appears once.
        var names = new SortedDictionary<string, INamedTypeSymbol>(System.StringComparer.Ordinal);
        var tables = new List<string>();
        var nested = new List<(ITypeSymbol Type, string Path)>();
        var builtAtRunTime = new List<string>();
        // Turns false when a listed type cannot be resolved or named, or when a nested callback
        // has no usable name or path. A table that merely fails to be written does not affect it.
        bool nestedComplete = read;
        // Runs on across all groups, so the "P" labels stay distinct; WritePreloads uses "R" and
        // the providers' tables bare numbers. A table the writer declines still uses up its
        // number.
        int id = 0;
        var counts = new List<string>();
        foreach (var (marker, groups) in markers)
            for (int gi = 0; gi < groups.Count; gi++)
            {
                Group g = groups[gi];
                int before = tables.Count;
                bool whole = true;
                var all = new List<ITypeSymbol>();
                foreach (string n in g.Names)
                {
                    if (!byName.TryGetValue(n, out INamedTypeSymbol? t)) { notRead.Add(marker + ": no single engine type " + n); nestedComplete = false; whole = false; continue; }
                    // Recorded before the table is attempted, so EngineType finds the name even if
                    // the table cannot be written.
                    names[n] = t;
                    all.Add(t);
                }
                // Named types come before the types given directly, and this order carries through
                // to the tables and the nested callbacks.
                all.AddRange(g.Types);
                foreach (ITypeSymbol type in all)
                {
                    if (type is not INamedTypeSymbol t || !writer.Nameable(t)) { notRead.Add(marker + ": " + type); nestedComplete = false; whole = false; continue; }
                    string? code = null;
                    // A library type whose member order is not kept gets no code here. It goes
                    // into BuiltAtRunTime instead, and its group's count becomes -1 through the
                    // null code below.
                    if (!Ours(t)) builtAtRunTime.Add(t.ToDisplayString());
                    else
                    try
                    {
                        SpecModel spec = Spec(t, g.Module, chosen);
                        code = writer.Write(spec, "P" + id++, methods);
                    }
                    catch (CannotSeeException e) { notRead.Add(marker + ": " + t + ": " + e.Message); }
                    if (code != null) tables.Add($"        {code},");
                    else
                    {
                        whole = false;
                        // Types left to the run-time builder on purpose are already listed in
                        // BuiltAtRunTime, so they get no note here.
                        if (Ours(t)) notRead.Add(marker + ": a table of " + t + " the build cannot write");
                    }
                    // GetTypeMembers returns the directly nested types, not inherited ones.
                    // IsGenericType also counts the type parameters of containing types, so
                    // delegates nested in a generic type are passed over.
                    foreach (INamedTypeSymbol n in t.GetTypeMembers().Where(n => n.DeclaredAccessibility == Accessibility.Public && n.TypeKind == TypeKind.Delegate && !n.IsGenericType))
                    {
                        if (!writer.Nameable(n)) { nestedComplete = false; continue; }
                        string? path = Path(g.Module, t);
                        if (path == null) { nestedComplete = false; continue; }
                        // A delegate Bar nested in type Foo of module "Engine" gets the path
                        // "Engine.Foo.Bar".
                        nested.Add((n, path + "." + n.MetadataName));
                    }
                }
                // With five tables written before a group and eight after it, the count is 3. If
                // one of its types failed, the count is -1, although the tables that succeeded
                // stay in Platform(), so a reader of the counts cannot work out later offsets by
                // adding them up.
                counts.Add(marker + " " + gi + " " + (whole ? tables.Count - before : -1));
            }

        entries.AppendLine("    /// <summary>The engine types' tables, in registration order.</summary>");
        entries.AppendLine("    internal static global::Scripting.ClassSpec[] Platform() =>");
        entries.AppendLine("    [");
        foreach (string t in tables) entries.AppendLine(t);
        entries.AppendLine("    ];");
        entries.AppendLine();
        entries.AppendLine("    /// <summary>How many of Platform()'s tables each group of PlatformTypes.Groups has, in order (\"marker group count\" a line;");
        entries.AppendLine("    /// -1: the build could not write all of that group's tables).</summary>");
        entries.AppendLine($"    internal const string PlatformGroups = {CallWriter.Str(string.Join("\n", counts))};");
        entries.AppendLine();
        entries.AppendLine("    /// <summary>The language library's types whose member order framework-order.txt does not keep, whose tables the run-time builder");
        entries.AppendLine("    /// makes: the build sees the library's reference assemblies, which list members in another order than the runtime (and the");
        entries.AppendLine("    /// order of the forms decides between overloads).</summary>");
        entries.AppendLine("    internal static readonly string[] BuiltAtRunTime =");
        entries.AppendLine("    [");
        foreach (string t in builtAtRunTime) entries.AppendLine("        " + CallWriter.Str(t) + ",");
        entries.AppendLine("    ];");
        entries.AppendLine();
        entries.AppendLine("    /// <summary>An engine type by the simple name the groups give it, or null for a name not listed.</summary>");
        entries.AppendLine("    internal static global::System.Type EngineType(string name)");
        entries.AppendLine("    {");
        entries.AppendLine("        if (s_engineTypes == null)");
        entries.AppendLine("        {");
        entries.AppendLine("            global::System.Type[] types =");
        entries.AppendLine("            [");
        foreach (var kv in names) entries.AppendLine($"                {CallWriter.TypeOf(kv.Value)},");
        entries.AppendLine("            ];");
        // The emitted loop pairs names[i] with types[i], which holds because both are written from
        // the same sorted dictionary. A space can separate the names since no type name contains
        // one. The loop counts types, so the single empty element that splitting an empty string
        // yields is not used.
        entries.AppendLine($"            string[] names = {CallWriter.Str(string.Join(" ", names.Keys))}.Split(' ');");
        entries.AppendLine("            var byName = new global::System.Collections.Generic.Dictionary<string, global::System.Type>(types.Length, global::System.StringComparer.Ordinal);");
        entries.AppendLine("            for (int i = 0; i < types.Length; i++) byName[names[i]] = types[i];");
        entries.AppendLine("            s_engineTypes = byName;");
        entries.AppendLine("        }");
        entries.AppendLine("        return s_engineTypes.TryGetValue(name, out global::System.Type t) ? t : null;");
        entries.AppendLine("    }");
        entries.AppendLine();
        entries.AppendLine("    static global::System.Collections.Generic.Dictionary<string, global::System.Type> s_engineTypes;");
        entries.AppendLine();
        WritePreloads(writer, entries, methods, notRead);
        WriteCallbackTypes(entries, notRead);
        // One unusable entry withholds the whole list: null is passed instead of a shortened one.
        CallbackNames.WriteList(entries, "NestedCallbacks",
            "The callback types nested in the listed types with their Lua paths, in registration order (null: the build could not list them).",
            nestedComplete ? nested : null);
    }

    /// <summary>
    /// ScriptBinder.PreloadTypes: each name's engine type ("Engine." or "Engine.Rendering." and the name, or none) and
    /// the table its first require registers (every declared member, __eq for all).
    /// </summary>
    void WritePreloads(CallWriter writer, StringBuilder entries, StringBuilder methods, List<string> notRead)
    {
        INamedTypeSymbol? binder = _compilation.GetTypeByMetadataName("Client.ScriptApi.ScriptBinder");
        IFieldSymbol? field = binder?.GetMembers("PreloadTypes").OfType<IFieldSymbol>().FirstOrDefault();
        // The module comes from the binder's EngineModule constant, with "Engine" where no such
        // string constant is found.
        string module = binder?.GetMembers("EngineModule").OfType<IFieldSymbol>().FirstOrDefault()?.ConstantValue as string ?? "Engine";
        IAssemblySymbol? engine = _host.EngineObject?.ContainingAssembly;
        // Both builders live outside the try, so a name that throws midway leaves the earlier
        // cases and tables in the output; the names after it reach the emitted default branch and
        // answer false.
        var cases = new StringBuilder();
        var tables = new StringBuilder();
        int id = 0;
        try
        {
            // The names must be distinct, because a repeated one would emit the same case label
            // twice and the generated switch would not compile.
            if (field != null && engine != null && _reader.Initializer(field) is { } init && _reader.Eval(init, new SpecReader.Env()) is List<object?> names)
                foreach (object? n in names)
                {
                    string name = n as string ?? throw new CannotSeeException("a preload name not constant");
                    // A name present in both namespaces resolves to the one directly under
                    // "Engine".
                    INamedTypeSymbol? t = engine.GetTypeByMetadataName("Engine." + name) ?? engine.GetTypeByMetadataName("Engine.Rendering." + name);
                    // A type that generated code cannot name gets no case, so PreloadType answers
                    // false for it. A name without a type does get a case, with a null type and
                    // the answer true.
                    if (t != null && !writer.Nameable(t)) continue;
                    cases.AppendLine($"            case {CallWriter.Str(name)}: type = {(t == null ? "null" : CallWriter.TypeOf(t))}; return true;");
                    if (t == null) continue;
                    SpecModel spec = _host.For(t, module);
                    _host.AutoMembers(spec, true, null);
                    if (writer.Write(spec, "R" + id++, methods) is { } code) tables.AppendLine($"        {code},");
                    else notRead.Add("preload: a table of " + t + " the build cannot write");
                }
        }
        catch (CannotSeeException e) { notRead.Add("ScriptBinder.PreloadTypes: " + e.Message); }
        entries.AppendLine("    /// <summary>A preload's engine type by its name (null: the engine has none); false for a name the build did not list.</summary>");
        entries.AppendLine("    internal static bool PreloadType(string name, out global::System.Type type)");
        entries.AppendLine("    {");
        entries.AppendLine("        switch (name)");
        entries.AppendLine("        {");
        entries.Append(cases);
        entries.AppendLine("            default: type = null; return false;");
        entries.AppendLine("        }");
        entries.AppendLine("    }");
        entries.AppendLine();
        entries.AppendLine("    /// <summary>The tables the preloads register on their first require.</summary>");
        entries.AppendLine("    internal static global::Scripting.ClassSpec[] Preloads() =>");
        entries.AppendLine("    [");
        entries.Append(tables);
        entries.AppendLine("    ];");
        entries.AppendLine();
    }

    /// <summary>PlatformTypes.Groups: its markers in order, each with its groups.</summary>
    List<(string, List<Group>)> Markers()
    {
        // Needs _platformTypes to be resolved; Write checks that before calling.
        IFieldSymbol field = _platformTypes!.GetMembers("Groups").OfType<IFieldSymbol>().FirstOrDefault() ?? throw new CannotSeeException("no Groups");
        var create = Unwrapped(_reader.Initializer(field)) as IObjectCreationOperation ?? throw new CannotSeeException("Groups is not made by new: " + _reader.Initializer(field)?.Kind);
        var result = new List<(string, List<Group>)>();
        foreach (IOperation init in create.Initializer?.Initializers ?? Enumerable.Empty<IOperation>())
        {
            // Accepts entries of the form ["marker"] = value, with a constant string as key. An
            // entry in the Add form, { "marker", value }, is a different operation and throws.
            if (init is not ISimpleAssignmentOperation { Target: IPropertyReferenceOperation { Arguments.Length: 1 } key } assign
                || !key.Arguments[0].Value.ConstantValue.HasValue || key.Arguments[0].Value.ConstantValue.Value is not string marker)
                throw new CannotSeeException("a group entry " + init.Syntax);
            // Evaluating the value reaches Create for each group construction, which is why the
            // elements can be cast to Group.
            var list = _reader.Eval(assign.Value, new SpecReader.Env()) as List<object?> ?? throw new CannotSeeException("groups not listed");
            result.Add((marker, list.Select(g => g as Group ?? throw new CannotSeeException("not a group")).ToList()));
        }
        return result;
    }

    /// <summary>
    /// A type whose members the build lists as the runtime does: one of the client, the engine or the scripting layer
    /// (its generic definition's assembly), or one of the language library's whose order framework-order.txt keeps.
    /// </summary>
    bool Ours(INamedTypeSymbol t)
    {
        // Asked first, since a kept order qualifies a library type whatever its assembly.
        // Otherwise a list of engine objects counts as a library type, because its definition
        // belongs to the library.
        if (HostMembers.OrderKept(t)) return true;
        IAssemblySymbol a = t.OriginalDefinition.ContainingAssembly;
        return SymbolEqualityComparer.Default.Equals(a, _compilation.Assembly)
            || SymbolEqualityComparer.Default.Equals(a, _host.EngineObject?.ContainingAssembly)
            || SymbolEqualityComparer.Default.Equals(a, _compilation.GetTypeByMetadataName("Scripting.ScriptState")?.ContainingAssembly);
    }

    /// <summary>
    /// A conversion node surrounds the new expression when, for instance, the field is declared as
    /// an interface. Nested conversions are peeled off one by one, and null passes through.
    /// </summary>
    static IOperation? Unwrapped(IOperation? op) => op is IConversionOperation c ? Unwrapped(c.Operand) : op;

    /// <summary>SystemTypes' chosen members: the type and the lambda that names them.</summary>
    Dictionary<ITypeSymbol, SpecReader.Closure> ChosenMembers()
    {
        var chosen = new Dictionary<ITypeSymbol, SpecReader.Closure>(SymbolEqualityComparer.Default);
        INamedTypeSymbol? systemTypes = _compilation.GetTypeByMetadataName("Client.ScriptApi.SystemTypes");
        IFieldSymbol? field = systemTypes?.GetMembers("s_members").OfType<IFieldSymbol>().FirstOrDefault();
        // Without the field there are no chosen members, and Spec gives each type its declared
        // ones.
        if (field == null) return chosen;
        var create = Unwrapped(_reader.Initializer(field)) as IObjectCreationOperation ?? throw new CannotSeeException("s_members is not made by new");
        foreach (IOperation init in create.Initializer?.Initializers ?? Enumerable.Empty<IOperation>())
        {
            // The key must evaluate to a type and the value to a lambda. The lambda is kept
            // unapplied until Spec has a model to hand it.
            if (init is not ISimpleAssignmentOperation { Target: IPropertyReferenceOperation { Arguments.Length: 1 } key } assign
                || _reader.Eval(key.Arguments[0].Value, new SpecReader.Env()) is not ITypeSymbol t
                || _reader.Eval(assign.Value, new SpecReader.Env()) is not SpecReader.Closure fn)
                throw new CannotSeeException("a chosen-members entry " + init.Syntax);
            chosen[t] = fn;
        }
        return chosen;
    }

    /// <summary>PlatformTypes.MakeSpec: the chosen members, or every declared member with its name for the lists and generic types.</summary>
    SpecModel Spec(INamedTypeSymbol t, string module, Dictionary<ITypeSymbol, SpecReader.Closure> chosen)
    {
        SpecModel spec = _host.For(t, module);
        if (chosen.TryGetValue(t, out SpecReader.Closure? members))
        {
            // The lambda fills the spec it is passed, so its own result is ignored. The early
            // return also skips the naming rules below.
            _reader.Apply(members, new List<object?> { spec });
            return spec;
        }
        // And binds tighter than or: the scene object type qualifies by itself, while other types
        // must be neither derived from the component type nor abstract.
        bool ctor = SymbolEqualityComparer.Default.Equals(t, _sceneObject) || !_host.DerivesFrom(t, _component) && !t.IsAbstract;
        _host.AutoMembers(spec, null, ctor);
        // Path picks names by the same rules in the same order. Change both together, or the paths
        // of nested callbacks would no longer start with the name of their table.
        if (SymbolEqualityComparer.Default.Equals(t, _host.EngineObject)) spec.Name = "Object";
        else if (ListName(t) is { } list) spec.Name = list;
        else if (t.IsGenericType) spec.Name = GenericName(t) ?? throw new CannotSeeException("a generic name of " + t);
        return spec;
    }

    /// <summary>PlatformTypes.ListCallbackTypes(): the engine's callback types with their paths (null: the build could not list them).</summary>
    void WriteCallbackTypes(StringBuilder entries, List<string> notRead)
    {
        var items = new List<(ITypeSymbol Type, string Path)>();
        try
        {
            // The overload without parameters is the one evaluated. A missing PlatformTypes ends
            // in the same exception as a missing method.
            IMethodSymbol list = _platformTypes?.GetMembers("ListCallbackTypes").OfType<IMethodSymbol>().FirstOrDefault(m => m.Parameters.Length == 0)
                ?? throw new CannotSeeException("no ListCallbackTypes()");
            foreach (object? item in _reader.Call(list) as List<object?> ?? throw new CannotSeeException("not a list"))
            {
                if (item is not object?[] { Length: 2 } pair || pair[0] is not INamedTypeSymbol { TypeKind: TypeKind.Delegate } type || pair[1] is not string path)
                    throw new CannotSeeException("an entry that is not a callback type and its path");
                items.Add((type, path));
            }
        }
        catch (CannotSeeException e)
        {
            notRead.Add("PlatformTypes.ListCallbackTypes(): " + e.Message);
            // Entries collected before the failure are discarded, so the emitted list is either
            // complete or null.
            items = null;
        }
        CallbackNames.WriteList(entries, "PlatformCallbacks",
            "The engine's callback types that scripts hand to engine members, with their Lua paths (null: the build could not list them).", items);
    }

    /// <summary>PlatformTypes.Path: a listed type's Lua path.</summary>
    string? Path(string module, INamedTypeSymbol t)
    {
        string? name = SymbolEqualityComparer.Default.Equals(t, _host.EngineObject) ? "Object" : ListName(t) ?? (t.IsGenericType ? GenericName(t) : t.MetadataName);
        if (name == null) return null;
        // An empty module adds no leading dot: "Foo" stays "Foo", while module "Engine" gives
        // "Engine.Foo".
        return module.Length == 0 ? name : module + "." + name;
    }

    /// <summary>
    /// List&lt;string&gt; becomes "List_System_String". A list whose element is generic, an array
    /// or a type parameter gives null, because FullName does.
    /// </summary>
    string? ListName(INamedTypeSymbol t) =>
        t.IsGenericType && SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, _list) && FullName(t.TypeArguments[0]) is { } arg
            ? "List_" + arg.Replace('.', '_') : null;

    /// <summary>
    /// Uses Name rather than MetadataName, which would carry the arity mark. Dictionary&lt;string,
    /// int&gt; becomes "Dictionary_System_String_System_Int32"; one argument without a full name
    /// makes the whole result null.
    /// </summary>
    static string? GenericName(INamedTypeSymbol t)
    {
        var args = t.TypeArguments.Select(FullName).ToList();
        if (args.Any(a => a == null)) return null;
        return t.Name + "_" + string.Join("_", args.Select(a => a!.Replace('.', '_')));
    }

    /// <summary>Type.FullName of a type that is not generic: namespace, outer types joined by "+", name.</summary>
    static string? FullName(ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol n || n.IsGenericType) return null;
        string name = n.MetadataName;
        // Walks from the inside out, so Inner in Outer in namespace N becomes "N.Outer+Inner". A
        // type in the global namespace gets no prefix.
        for (INamedTypeSymbol? o = n.ContainingType; o != null; o = o.ContainingType) name = o.MetadataName + "+" + name;
        return n.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + name : name;
    }

    /// <summary>
    /// PlatformTypes.Resolve: the public types of the engine's and the scripting layer's assemblies (not nested, not
    /// generic) and the script driver, by simple name, the first of a name in metadata order.
    /// </summary>
    Dictionary<string, INamedTypeSymbol> EngineTypes()
    {
        var byName = new Dictionary<string, INamedTypeSymbol>(System.StringComparer.Ordinal);
        // The engine's assembly comes first, so its type wins when the scripting layer has one of
        // the same simple name.
        foreach (string anchor in new[] { "Engine.EngineObject", "Scripting.ScriptState" })
        {
            IAssemblySymbol? assembly = _compilation.GetTypeByMetadataName(anchor)?.ContainingAssembly;
            if (assembly == null) continue;
            var types = new List<INamedTypeSymbol>();
            Collect(assembly.GlobalNamespace, types);
            // Collect gathers by namespace, so the sort by token is what decides which of several
            // types with one simple name is kept. The sort is stable: equal tokens stay in
            // collected order.
            foreach (INamedTypeSymbol t in types.OrderBy(t => t.MetadataToken))
                if (!byName.ContainsKey(t.Name)) byName[t.Name] = t;
        }
        // Added last and only under a free name, so it does not displace a type found above.
        if (_compilation.GetTypeByMetadataName("Korvo.ScriptLooper") is { } looper && !byName.ContainsKey(looper.Name)) byName[looper.Name] = looper;
        return byName;
    }

    static void Collect(INamespaceSymbol ns, List<INamedTypeSymbol> into)
    {
        foreach (INamespaceSymbol inner in ns.GetNamespaceMembers()) Collect(inner, into);
        // A namespace's type members are its top-level types, which is what keeps nested types
        // out.
        foreach (INamedTypeSymbol t in ns.GetTypeMembers())
            if (t.DeclaredAccessibility == Accessibility.Public && !t.IsGenericType) into.Add(t);
    }
}
