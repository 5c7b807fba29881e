using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace BindingsGenerator;

/// <summary>
/// What the run-time builder finds of a host type by reflection, found on the compiler's symbols instead:
/// a new table's kind, name and base, the automatic member list, each type's public methods by name, and
/// the property, field or event a variable names. The orders are the metadata's, as reflection gives them.
/// </summary>
internal sealed class HostMembers
{
    readonly Compilation _compilation;
    readonly INamedTypeSymbol? _engineObject, _component, _hidden, _scriptName, _paramArray;

    public HostMembers(Compilation compilation)
    {
        _compilation = compilation;
        _engineObject = compilation.GetTypeByMetadataName("Engine.EngineObject");
        _component = compilation.GetTypeByMetadataName("Engine.Component");
        _hidden = compilation.GetTypeByMetadataName("Scripting.ScriptHiddenAttribute");
        _scriptName = compilation.GetTypeByMetadataName("Scripting.ScriptNameAttribute");
        _paramArray = compilation.GetTypeByMetadataName("System.ParamArrayAttribute");
    }

    public Compilation Compilation => _compilation;
    public INamedTypeSymbol? EngineObject => _engineObject;

    /// <summary>ClassSpec.For: a class (base: the host base when not object), a static library for a static class, or an enumeration.</summary>
    public SpecModel For(INamedTypeSymbol t, string module)
    {
        int kind = t.TypeKind == TypeKind.Enum ? SpecModel.EnumKind : t.IsStatic || t.IsAbstract && t.IsSealed ? SpecModel.StaticKind : SpecModel.ClassKind;
        var spec = new SpecModel(t, module, kind, TypeName(t));
        if (kind == SpecModel.ClassKind && t.BaseType is { } b && b.SpecialType != SpecialType.System_Object && b.SpecialType != SpecialType.System_ValueType)
            spec.BaseType = b;
        return spec;
    }

    /// <summary>The type's Lua name: its ScriptName (a base class's too, as attributes are inherited) or its name.</summary>
    public string TypeName(INamedTypeSymbol t)
    {
        for (INamedTypeSymbol? x = t; x != null; x = x.BaseType)
            if (ScriptName(x) is { } n) return n;
        return t.Name;
    }

    string? ScriptName(ISymbol s)
    {
        foreach (AttributeData a in s.GetAttributes())
            if (SymbolEqualityComparer.Default.Equals(a.AttributeClass, _scriptName) && a.ConstructorArguments.Length == 1)
                return a.ConstructorArguments[0].Value as string;
        return null;
    }

    public bool Hidden(ISymbol s) => s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _hidden));

    /// <summary>A member's Lua name: its ScriptName (or that of the member it overrides) or its name.</summary>
    string LuaName(ISymbol s)
    {
        for (ISymbol? x = s; x != null; x = Overridden(x))
            if (ScriptName(x) is { } n) return n;
        return s.Name;
    }

    static ISymbol? Overridden(ISymbol s) => s switch
    {
        IMethodSymbol m => m.OverriddenMethod,
        IPropertySymbol p => p.OverriddenProperty,
        IEventSymbol e => e.OverriddenEvent,
        _ => null,
    };

    public bool DerivesFrom(ITypeSymbol t, ITypeSymbol? b)
    {
        if (b == null) return false;
        for (ITypeSymbol? x = t; x != null; x = x.BaseType)
            if (SymbolEqualityComparer.Default.Equals(x, b)) return true;
        return t.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, b));
    }

    /// <summary>
    /// One type's members in the order reflection lists them: for the language library's types the order kept in
    /// framework-order.txt (the build sees their reference assemblies, which list them in another), else metadata
    /// order, source members as declared. A member of a kept type that the file lacks means the file is not this
    /// framework's: the table is left to the run-time builder.
    /// </summary>
    IEnumerable<T> InOrder<T>(IEnumerable<T> members) where T : ISymbol
    {
        var list = members.ToList();
        if (list.Count > 0 && list[0].ContainingType is { } owner && s_order.TryGetValue(Key(owner.OriginalDefinition), out var order))
            return list.Select(m => order.TryGetValue(MemberKey(m), out int i) ? (m, i) : throw new CannotSeeException("framework-order.txt lacks " + owner + " " + MemberKey(m)))
                .OrderBy(x => x.i).Select(x => x.m).ToList();
        return list.Select((m, i) => (m, i)).OrderBy(x => x.m.MetadataToken == 0 ? x.i : x.m.MetadataToken).Select(x => x.m).ToList();
    }

    /// <summary>
    /// An enumeration's public constants in the order reflection lists them: as declared, or for the language library's the
    /// order framework-order.txt keeps (null when it keeps none for the type, or lacks one of its members).
    /// </summary>
    public List<IFieldSymbol>? EnumConstants(INamedTypeSymbol t)
    {
        var constants = t.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst && f.IsStatic && f.DeclaredAccessibility == Accessibility.Public && f.ConstantValue != null);
        if (!(t.ContainingAssembly.Name is { } a && (a.StartsWith("System", System.StringComparison.Ordinal) || a is "mscorlib" or "netstandard"))) return constants.ToList();
        if (!OrderKept(t)) return null;
        try { return InOrder(constants).ToList(); }
        catch (CannotSeeException) { return null; }
    }

    /// <summary>Whether the runtime's member order of the type (its generic definition) is kept in framework-order.txt.</summary>
    public static bool OrderKept(INamedTypeSymbol t) => s_order.ContainsKey(Key(t.OriginalDefinition));

    // type -> member -> its place, read from the file embedded in this assembly
    static readonly Dictionary<string, Dictionary<string, int>> s_order = ReadOrder();

    static Dictionary<string, Dictionary<string, int>> ReadOrder()
    {
        var order = new Dictionary<string, Dictionary<string, int>>(System.StringComparer.Ordinal);
        using var stream = typeof(HostMembers).Assembly.GetManifestResourceStream("framework-order.txt");
        if (stream == null) return order;
        using var reader = new System.IO.StreamReader(stream);
        Dictionary<string, int>? members = null;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("type ", System.StringComparison.Ordinal)) order[line.Substring(5)] = members = new Dictionary<string, int>(System.StringComparer.Ordinal);
            else if (members != null && !members.ContainsKey(line)) members[line] = members.Count;
        }
        return order;
    }

    /// <summary>A member as framework-order.txt writes it: kind letter, name, parameters.</summary>
    static string MemberKey(ISymbol s) => s switch
    {
        IMethodSymbol { MethodKind: MethodKind.Constructor } c => "c " + Params(c),
        IMethodSymbol m => "m " + m.Name + Params(m),
        IPropertySymbol p => "p " + p.MetadataName + (p.Parameters.Length > 0 ? "(" + string.Join(",", p.OriginalDefinition.Parameters.Select(x => Key(x.Type))) + ")" : ""),
        IFieldSymbol f => "f " + f.Name,
        IEventSymbol e => "e " + e.Name,
        INamedTypeSymbol n => "n " + n.MetadataName,
        _ => s.Name,
    };

    static string Params(IMethodSymbol m) =>
        "(" + string.Join(",", m.OriginalDefinition.Parameters.Select(p => Key(p.Type) + (p.RefKind != RefKind.None ? "&" : ""))) + ")";

    /// <summary>A type as framework-order.txt writes it: namespace, outer types, name, own type arguments; arrays, pointers.</summary>
    static string Key(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol p => p.Name,
        IArrayTypeSymbol a => Key(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]",
        IPointerTypeSymbol p => Key(p.PointedAtType) + "*",
        INamedTypeSymbol n => (n.ContainingType != null ? Key(n.ContainingType) + "." : n.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." : "")
            + n.Name + (n.TypeArguments.Length > 0 ? "<" + string.Join(",", n.TypeArguments.Select(Key)) + ">" : ""),
        _ => t.ToDisplayString(),
    };

    static bool IsPublic(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public;

    /// <summary>The public methods a type declares (reflection's GetMethods with DeclaredOnly), special names left out.</summary>
    IEnumerable<IMethodSymbol> DeclaredMethods(INamedTypeSymbol t) =>
        InOrder(t.GetMembers().OfType<IMethodSymbol>().Where(m => IsPublic(m) && m.MethodKind == MethodKind.Ordinary));

    /// <summary>ClassSpec.AutoMembers: every public member the type declares, in registration order.</summary>
    public void AutoMembers(SpecModel spec, bool? eq, bool? ctor)
    {
        INamedTypeSymbol t = spec.Host;
        eq ??= DerivesFrom(t, _engineObject);
        ctor ??= !DerivesFrom(t, _component);
        if (spec.Kind == SpecModel.EnumKind) return;
        var seen = new HashSet<string>();
        foreach (IMethodSymbol m in DeclaredMethods(t))
        {
            if (m.IsGenericMethod || Hidden(m) || RootDefinition(m).ContainingType.SpecialType == SpecialType.System_Object) continue;
            string name = LuaName(m);
            if (seen.Add(name)) spec.Members.Add(new MemberModel(MemberModel.Function, name, m.Name));
        }
        if (spec.Kind == SpecModel.ClassKind)
        {
            if (ctor == true && !t.IsAbstract && Constructors(t).Any()) spec.Members.Add(new MemberModel(MemberModel.Ctor, "New"));
            if (eq == true) spec.Members.Add(new MemberModel(MemberModel.Eq, "__eq"));
            spec.Members.Add(new MemberModel(MemberModel.ToStr, "__tostring"));
        }
        var fields = InOrder(t.GetMembers().OfType<IFieldSymbol>().Where(f => IsPublic(f) && !f.IsImplicitlyDeclared && !Hidden(f))).ToList();
        foreach (IFieldSymbol f in fields)
            if (IsLiteral(f) && (IsNumeric(f.Type) || f.Type.SpecialType == SpecialType.System_Boolean))
                spec.Members.Add(new MemberModel(MemberModel.Constant, LuaName(f), f.Name, value: double.NaN));
        foreach (IFieldSymbol f in fields)
            if (!(IsLiteral(f) && (IsNumeric(f.Type) || f.Type.SpecialType == SpecialType.System_Boolean)))
                spec.Members.Add(new MemberModel(MemberModel.Variable, LuaName(f), f.Name, IsLiteral(f) || f.IsReadOnly || f.IsConst ? "r" : null));
        foreach (IPropertySymbol p in InOrder(t.GetMembers().OfType<IPropertySymbol>().Where(p => HasPublicAccessor(p) && !Hidden(p))))
            if (p.Parameters.Length == 0) spec.Members.Add(new MemberModel(MemberModel.Variable, LuaName(p), p.Name));
        foreach (IEventSymbol e in InOrder(t.GetMembers().OfType<IEventSymbol>().Where(e => HasPublicAccessor(e) && !Hidden(e))))
            spec.Members.Add(new MemberModel(MemberModel.Event, LuaName(e), e.Name));
        foreach (INamedTypeSymbol n in InOrder(t.GetTypeMembers().Where(n => IsPublic(n))))
            if (n.TypeKind == TypeKind.Delegate && !Hidden(n)) spec.Members.Add(new MemberModel(MemberModel.CallbackCtor, TypeName(n), callbackType: n));
    }

    static bool HasPublicAccessor(IPropertySymbol p) => p.GetMethod is { DeclaredAccessibility: Accessibility.Public } || p.SetMethod is { DeclaredAccessibility: Accessibility.Public };
    static bool HasPublicAccessor(IEventSymbol e) => e.AddMethod is { DeclaredAccessibility: Accessibility.Public } || e.RemoveMethod is { DeclaredAccessibility: Accessibility.Public };

    /// <summary>A literal in metadata: a constant that is not a decimal (those are read-only fields with an attribute).</summary>
    public static bool IsLiteral(IFieldSymbol f) => f.IsConst && f.Type.SpecialType != SpecialType.System_Decimal;

    static IMethodSymbol RootDefinition(IMethodSymbol m)
    {
        while (m.OverriddenMethod is { } o) m = o;
        return m;
    }

    /// <summary>Numeric as the builder counts it: a primitive other than bool, char and IntPtr, a decimal or an enumeration.</summary>
    public static bool IsNumeric(ITypeSymbol t) => t.TypeKind == TypeKind.Enum || t.SpecialType switch
    {
        SpecialType.System_SByte or SpecialType.System_Byte or SpecialType.System_Int16 or SpecialType.System_UInt16
            or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64
            or SpecialType.System_Single or SpecialType.System_Double or SpecialType.System_UIntPtr or SpecialType.System_Decimal => true,
        _ => false,
    };

    /// <summary>The public instance constructors reflection sees (a struct's implicit one has no metadata), hidden ones left out.</summary>
    public IEnumerable<IMethodSymbol> Constructors(INamedTypeSymbol t) =>
        InOrder(t.InstanceConstructors.Where(c => IsPublic(c) && !Hidden(c) && !(t.IsValueType && c.IsImplicitlyDeclared && c.Parameters.Length == 0)));

    /// <summary>
    /// The forms of a function as the runtime picks them: every public method of that name or ScriptName up the
    /// hierarchy (overridden ones once, generic definitions and hidden ones left out), instance ones only where
    /// both kinds are, and none that a derived class hides with the same parameters.
    /// </summary>
    public List<IMethodSymbol>? Forms(INamedTypeSymbol t, string hostName)
    {
        if (t.TypeKind == TypeKind.Interface) return null;
        var forms = new List<IMethodSymbol>();
        var overridden = new HashSet<IMethodSymbol>(SymbolEqualityComparer.Default);
        for (ITypeSymbol? x = t; x != null; x = x.BaseType)
        {
            foreach (IMethodSymbol m in InOrder(x.GetMembers().OfType<IMethodSymbol>().Where(m => IsPublic(m) && m.MethodKind == MethodKind.Ordinary)))
            {
                if (overridden.Contains(m.OriginalDefinition)) continue;
                for (IMethodSymbol? o = m.OverriddenMethod; o != null; o = o.OverriddenMethod) overridden.Add(o.OriginalDefinition);
                if (m.IsGenericMethod || Hidden(m)) continue;
                string? renamed = ScriptNameOfMethod(m);
                if (m.Name == hostName || renamed == hostName) forms.Add(m);
            }
        }
        if (forms.Count == 0) return null;
        if (forms.Any(f => !f.IsStatic) && forms.Any(f => f.IsStatic)) forms = forms.Where(f => !f.IsStatic).ToList();
        if (forms.Count == 1) return forms;
        return forms.Where(f => !forms.Any(o => !ReferenceEquals(o, f) && SameParameters(o, f) && Depth(o.ContainingType) > Depth(f.ContainingType))).ToList();
    }

    string? ScriptNameOfMethod(IMethodSymbol m)
    {
        for (IMethodSymbol? x = m; x != null; x = x.OverriddenMethod)
            if (ScriptName(x) is { } n) return n;
        return null;
    }

    static int Depth(ITypeSymbol? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
        a.Parameters.Length == b.Parameters.Length && a.Parameters.Zip(b.Parameters, (x, y) =>
            SymbolEqualityComparer.Default.Equals(x.Type, y.Type) && (x.RefKind == RefKind.None) == (y.RefKind == RefKind.None)).All(s => s);

    /// <summary>
    /// What a variable or event names (reflection's GetProperty, then GetField, then GetEvent, public, up the
    /// hierarchy): null when there is none or more than one of a kind, which the runtime then decides.
    /// </summary>
    public ISymbol? VariableTarget(INamedTypeSymbol t, string hostName, out bool ambiguous)
    {
        ambiguous = false;
        foreach (SymbolKind kind in new[] { SymbolKind.Property, SymbolKind.Field, SymbolKind.Event })
        {
            var found = new List<ISymbol>();
            for (ITypeSymbol? x = t; x != null; x = x.BaseType)
                foreach (ISymbol s in x.GetMembers(hostName))
                    if (s.Kind == kind && Visible(s) && !found.Any(f => Overrides(f, s) || HidesBySignature(f, s))) found.Add(s);
            if (found.Count > 1) { ambiguous = true; return null; }
            if (found.Count == 1) return found[0];
        }
        return null;
    }

    static bool Visible(ISymbol s) => s switch
    {
        IPropertySymbol p => HasPublicAccessor(p) && !p.IsIndexer,
        IEventSymbol e => HasPublicAccessor(e),
        IFieldSymbol f => IsPublic(f) && !f.IsImplicitlyDeclared,
        _ => false,
    };

    /// <summary>A derived member declared `new` with the base's name and type: reflection lists the derived one alone.</summary>
    static bool HidesBySignature(ISymbol derived, ISymbol b) => (derived, b) switch
    {
        (IPropertySymbol d, IPropertySymbol p) => SymbolEqualityComparer.Default.Equals(d.Type, p.Type) && d.Parameters.Length == p.Parameters.Length,
        (IFieldSymbol d, IFieldSymbol f) => SymbolEqualityComparer.Default.Equals(d.Type, f.Type),
        (IEventSymbol d, IEventSymbol e) => SymbolEqualityComparer.Default.Equals(d.Type, e.Type),
        _ => false,
    };

    static bool Overrides(ISymbol derived, ISymbol b)
    {
        for (ISymbol? x = Overridden(derived); x != null; x = Overridden(x))
            if (SymbolEqualityComparer.Default.Equals(x.OriginalDefinition, b.OriginalDefinition)) return true;
        return false;
    }

    /// <summary>A constant's field (public, up the hierarchy), as ClassSpec.Const(name) reads it.</summary>
    public IFieldSymbol? ConstantField(INamedTypeSymbol t, string hostName)
    {
        for (ITypeSymbol? x = t; x != null; x = x.BaseType)
            foreach (IFieldSymbol f in x.GetMembers(hostName).OfType<IFieldSymbol>())
                if (IsPublic(f)) return f;
        return null;
    }

    public bool IsParamArray(IParameterSymbol p) => p.IsParams && p.Type is IArrayTypeSymbol
        || p.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, _paramArray));
}
