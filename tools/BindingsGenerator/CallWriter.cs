using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace BindingsGenerator;

/// <summary>
/// Writes one table as code: the members' lines (what the run-time builder would list, and what the host
/// members are), the typed calls of every function's forms and the variables' getters and setters, written
/// as the runtime's form compiler would build them (the same argument reads, the same result pushes, the same
/// object test). A member whose host member cannot be named here is left to the run-time lookup.
/// </summary>
internal sealed class CallWriter
{
    const string SV = "global::Scripting.StackValues";
    const string LuaApi = "global::Scripting.Native.Lua";
    const string Lambda = "static (global::Scripting.ScriptState st, global::System.IntPtr L, int argc) =>";

    readonly HostMembers _host;
    readonly Compilation _compilation;
    readonly INamedTypeSymbol? _scriptRef, _type, _enumerable, _delegate;

    public CallWriter(HostMembers host)
    {
        _host = host;
        _compilation = host.Compilation;
        _scriptRef = _compilation.GetTypeByMetadataName("Scripting.ScriptRef");
        _type = _compilation.GetTypeByMetadataName("System.Type");
        _enumerable = _compilation.GetTypeByMetadataName("System.Collections.IEnumerable");
        _delegate = _compilation.GetTypeByMetadataName("System.Delegate");
    }

    // the set methods of init-only properties, called past the language's rule as the runtime calls them
    readonly List<string> _externs = new List<string>();
    int _externCount;

    /// <summary>The members that were left to the run-time lookup by the last <see cref="Write"/>, with the reason.</summary>
    public List<string> LookedUp { get; } = new List<string>();

    /// <summary>
    /// The table's construction: ClassSpec.Prepared(host, base, its lines, callback types, calls), the calls being one method
    /// named after <paramref name="id"/>, written into <paramref name="methods"/>, that makes a member's forms or accessors.
    /// The first line holds the module, kind, name and base path; the members follow one a line.
    /// </summary>
    public string? Write(SpecModel spec, string id, StringBuilder methods)
    {
        if (!Nameable(spec.Host) || spec.BaseType != null && !Nameable(spec.BaseType)) return null;
        var callbackTypes = new List<ITypeSymbol>();
        var lines = new StringBuilder();
        lines.Append(spec.Module).Append('\t').Append(spec.Kind).Append('\t').Append(spec.Name).Append('\t').Append(spec.BasePath);
        if (spec.Kind == SpecModel.EnumKind && EnumValues(spec.Host) is { } values) lines.Append('\t').Append(values);
        var calls = new StringBuilder();
        for (int i = 0; i < spec.Members.Count; i++)
        {
            MemberModel m = spec.Members[i];
            string value = "";
            if (m.Kind == MemberModel.Constant) value = Number(m.Value);
            else if (m.Kind == MemberModel.CallbackCtor)
            {
                if (m.CallbackType == null || !Nameable(m.CallbackType) || m.CallbackType is INamedTypeSymbol { IsUnboundGenericType: true }) return null;
                value = callbackTypes.Count.ToString(CultureInfo.InvariantCulture);
                callbackTypes.Add(m.CallbackType);
            }
            string how;
            try { how = Resolve(spec, m, i, calls); }
            catch (CannotSeeException e)
            {
                LookedUp.Add(spec.Host.ToDisplayString() + ": " + e.Message);
                return null;
            }
            if (how.Length == 0) LookedUp.Add(spec.Host.ToDisplayString() + "." + m.Lua);
            lines.Append('\n').Append(m.Kind).Append('\t').Append(m.Lua).Append('\t').Append(m.Host).Append('\t').Append(m.Access).Append('\t')
                .Append(value).Append('\t').Append(how);
        }
        // A class's host and base types are named by their full names and loaded on first use, by the call method's
        // member -1 (the first member call needs the type anyway); an enumeration's, or a type whose run-time name this
        // cannot write, at once.
        string? hostKey = spec.Kind == SpecModel.EnumKind ? null : RuntimeName(spec.Host);
        string? baseKey = spec.BaseType == null ? null : RuntimeName(spec.BaseType);
        bool lazy = hostKey != null && (spec.BaseType == null || baseKey != null);
        string callsName = "null";
        if (calls.Length > 0 || lazy || callbackTypes.Count > 0)
        {
            callsName = "C" + id;
            methods.AppendLine($"    static object {callsName}(int member, int part)");
            methods.AppendLine("    {");
            methods.AppendLine("        switch (member)");
            methods.AppendLine("        {");
            if (lazy)
                methods.AppendLine($"            case -1: return part == 0 ? {TypeOf(spec.Host)} : {(spec.BaseType == null ? "null" : TypeOf(spec.BaseType))};");
            // the callback constructors' types, by name in the table until a script first makes a callback of one
            if (callbackTypes.Count > 0) methods.AppendLine($"            case -2: return {CallbackNames.Types(callbackTypes)};");
            methods.Append(calls);
            methods.AppendLine("            default: throw new global::System.ArgumentOutOfRangeException(nameof(member));");
            methods.AppendLine("        }");
            methods.AppendLine("    }");
            methods.AppendLine();
        }
        foreach (string ext in _externs) methods.AppendLine(ext);
        _externs.Clear();
        string callbacks = callbackTypes.Count == 0 ? "null"
            : "new global::Scripting.CallbackName[] { " + string.Join(", ", callbackTypes.Select((t, i) => CallbackNames.Name(t, callsName, i))) + " }";
        if (lazy)
            return $"global::Scripting.ClassSpec.Prepared({Str(hostKey!)}, {(baseKey == null ? "null" : Str(baseKey))}, "
                + $"{Str(lines.ToString())}, {callbacks}, {callsName})";
        // loaded at once, but named by the build when it can be (the runtime's full name is made on its first call)
        string key = RuntimeName(spec.Host) is { } name ? Str(name) + ", " : "";
        return $"global::Scripting.ClassSpec.Prepared({TypeOf(spec.Host)}, {key}{(spec.BaseType == null ? "null" : TypeOf(spec.BaseType))}, "
            + $"{Str(lines.ToString())}, {callbacks}, {callsName})";
    }

    /// <summary>The type's full name as the runtime gives it (nested types after a '+'); null for a generic type or one nested in one.</summary>
    static string? RuntimeName(ITypeSymbol t)
    {
        if (t is not INamedTypeSymbol n || n.TypeKind is TypeKind.Error) return null;
        string name = "";
        for (INamedTypeSymbol? x = n; x != null; x = x.ContainingType)
        {
            if (x.IsGenericType || x.MetadataName.IndexOf('`') >= 0) return null;
            name = x.ContainingType == null ? x.MetadataName + name : "+" + x.MetadataName + name;
        }
        string ns = n.ContainingNamespace is { IsGlobalNamespace: false } space ? space.ToDisplayString() : "";
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>What the build found of one member: "+" and its flags, or "" when the run-time lookup decides (and reports).</summary>
    string Resolve(SpecModel spec, MemberModel m, int index, StringBuilder calls)
    {
        INamedTypeSymbol t = spec.Host;
        switch (m.Kind)
        {
            case MemberModel.Eq:
            case MemberModel.ToStr:
            case MemberModel.CallbackCtor:
                return "+";
            case MemberModel.Constant:
            {
                if (!double.IsNaN(m.Value)) return "+" + Number(m.Value);
                IFieldSymbol? f = _host.ConstantField(t, m.Host!);
                if (f == null || !HostMembers.IsLiteral(f) || f.ConstantValue == null) return "";
                double v;
                if (f.ConstantValue is bool b) v = b ? 1 : 0;
                else if (f.ConstantValue is char or string) return "";
                else v = System.Convert.ToDouble(f.ConstantValue, CultureInfo.InvariantCulture);
                return "+" + Number(v);
            }
            case MemberModel.Function:
            case MemberModel.Ctor:
            {
                bool ctor = m.Kind == MemberModel.Ctor;
                List<IMethodSymbol>? methods = ctor ? _host.Constructors(t).ToList() : _host.Forms(t, m.Host!);
                if (methods == null || methods.Count == 0 || ctor && (t.IsAbstract || t.TypeKind == TypeKind.Enum)) return "";
                var code = new StringBuilder();
                bool instance = !ctor && !methods[0].IsStatic;
                foreach (IMethodSymbol f in methods)
                {
                    string? form = Form(f, ctor ? "New" : m.Lua, instance, ctor ? t : null);
                    if (form == null) return "";
                    code.Append("                ").Append(form).AppendLine(",");
                }
                calls.AppendLine($"            case {index}: return new global::Scripting.PreparedForm[]");
                calls.AppendLine("            {");
                calls.Append(code);
                calls.AppendLine("            };");
                return ctor ? "+c" : instance ? "+" : "+s";
            }
            case MemberModel.Variable:
            case MemberModel.Event:
            {
                ISymbol? target = _host.VariableTarget(t, m.Host!, out _);
                if (target is IEventSymbol ev) return ev.IsStatic ? "+es" : "+e";
                if (target == null) return "";
                bool isStatic = target.IsStatic;
                bool read, write;
                if (m.Access == null)
                {
                    if (target is IPropertySymbol p)
                    {
                        read = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        write = p.SetMethod is { DeclaredAccessibility: Accessibility.Public };
                    }
                    else
                    {
                        var f = (IFieldSymbol)target;
                        read = true;
                        write = !f.IsReadOnly && !f.IsConst;
                    }
                }
                else
                {
                    read = m.Access.Contains('r');
                    write = m.Access.Contains('w');
                }
                string? getter = read ? Accessor(target, m.Lua, false) : null;
                string? setter = write ? Accessor(target, m.Lua, true) : null;
                if (read && getter == null || write && setter == null) return "";
                calls.AppendLine($"            case {index}:");
                if (setter != null) calls.AppendLine($"                if (part == 2) return (global::Scripting.MethodBinding.Compiled)({setter});");
                calls.AppendLine(getter != null ? $"                return (global::Scripting.MethodBinding.Compiled)({getter});" : "                return null;");
                // p, q: the getter, the setter can never run Lua code (as the runtime's AccessorBinding.RunsNoLua finds it)
                return "+" + (read ? "r" : "") + (write ? "w" : "") + (isStatic ? "s" : "")
                    + (read && RunsNoLua(target, false) ? "p" : "") + (write && RunsNoLua(target, true) ? "q" : "");
            }
            default:
                return "";
        }
    }

    /// <summary>One form: new PreparedForm(min, max, varargs, types, call), or null when it cannot be written here.</summary>
    string? Form(IMethodSymbol method, string name, bool instance, INamedTypeSymbol? ctorOf)
    {
        if (method.ReturnsByRef || method.ReturnsByRefReadonly) return null;
        if (ctorOf == null && !method.ReturnsVoid && !Nameable(method.ReturnType)) return null;
        if (!_compilation.IsSymbolAccessibleWithin(method, _compilation.Assembly)) return null;
        var ps = method.Parameters;
        bool varargs = ps.Length > 0 && _host.IsParamArray(ps[ps.Length - 1]);
        var types = new List<ITypeSymbol>();
        bool callable = true;
        foreach (IParameterSymbol p in ps)
        {
            if (!Nameable(p.Type))
            {
                // a span or another stack-only value: no Lua value converts to it, so the form is never chosen
                if (!Typeable(p.Type)) return null;
                callable = false;
            }
            if (p.RefKind != RefKind.Out) types.Add(p.Type);
        }
        int luaCount = types.Count - (varargs ? 1 : 0);
        int min = 0, lua = 0;
        for (int i = 0; i < (varargs ? ps.Length - 1 : ps.Length); i++)
        {
            if (ps[i].RefKind == RefKind.Out) continue;
            lua++;
            if (!ps[i].IsOptional) min = lua;
        }
        min = System.Math.Min(min, luaCount);
        string max = varargs ? "int.MaxValue" : luaCount.ToString(CultureInfo.InvariantCulture);
        string typeList = types.Count == 0 ? "global::System.Type.EmptyTypes" : "new global::System.Type[] { " + string.Join(", ", types.Select(TypeOf)) + " }";
        if (!callable)
        {
            string what = Str(method.ContainingType.ToDisplayString() + "." + method.Name + "(" + string.Join(", ", ps.Select(p => p.Type.ToDisplayString())) + ")");
            return $"new({min}, {max}, {(varargs ? "true" : "false")}, {typeList}, {Lambda} throw new global::System.NotSupportedException({what} + \" takes a value no script can pass\"))";
        }

        var body = new StringBuilder();
        var args = new List<string>();
        var byRefs = new List<(string Name, ITypeSymbol Type)>();
        int luaIdx = instance ? 2 : 1;
        for (int i = 0; i < ps.Length; i++)
        {
            IParameterSymbol p = ps[i];
            string type = Name(p.Type);
            if (p.RefKind != RefKind.None)
            {
                string v = "p" + i;
                if (p.RefKind == RefKind.Out) body.Append($"{type} {v} = default; ");
                else
                {
                    int at = luaIdx++;
                    body.Append($"{type} {v} = argc >= {at} ? {Read(p.Type, at)} : default; ");
                }
                byRefs.Add((v, p.Type));
                args.Add((p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : "in ") + v);
                continue;
            }
            if (i == ps.Length - 1 && varargs)
            {
                var et = ((IArrayTypeSymbol)p.Type).ElementType;
                args.Add($"({type})global::Scripting.FormCompiler.ReadVarargs(st, L, {luaIdx}, argc, {TypeOf(et)})");
                continue;
            }
            int idx = luaIdx++;
            string read = Read(p.Type, idx);
            if (p.IsOptional)
            {
                string? def = Default(p);
                if (def == null) return null;
                read = $"(argc >= {idx} ? {read} : {def})";
            }
            args.Add(read);
        }
        if (instance) body.Append(Self(method.ContainingType, name, accessor: false));
        string call = ctorOf != null
            ? $"new {Name(ctorOf)}({string.Join(", ", args)})"
            : $"{(instance ? "self" : Name(method.ContainingType))}.{Id(method.Name)}({string.Join(", ", args)})";
        int nres = 0;
        if (ctorOf != null || !method.ReturnsVoid)
        {
            body.Append($"var r = {call}; ").Append(Push("r", ctorOf ?? method.ReturnType)).Append("; ");
            nres = 1;
        }
        else body.Append(call).Append("; ");
        foreach (var (v, t) in byRefs)
        {
            body.Append(Push(v, t)).Append("; ");
            nres++;
        }
        body.Append("return ").Append(nres).Append(';');
        return $"new({min}, {max}, {(varargs ? "true" : "false")}, {typeList}, {Lambda} {{ {body} }})";
    }

    /// <summary>
    /// Whether a getter or setter can never run Lua code: a field's, or an automatic property's accessor (written
    /// with no body here, marked compiler-made in another assembly) that no override can replace, of a number, a
    /// truth value or a text.
    /// </summary>
    static bool RunsNoLua(ISymbol member, bool setter)
    {
        ITypeSymbol t;
        if (member is IFieldSymbol f) t = f.Type;
        else if (member is IPropertySymbol p)
        {
            IMethodSymbol? a = setter ? p.SetMethod : p.GetMethod;
            if (a == null || (a.IsVirtual || a.IsOverride || a.IsAbstract) && !a.IsSealed) return false;
            bool automatic = a.DeclaringSyntaxReferences.Length > 0
                ? a.DeclaringSyntaxReferences.All(r => r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.AccessorDeclarationSyntax { Body: null, ExpressionBody: null })
                : a.GetAttributes().Any(x => x.AttributeClass?.ToDisplayString() == "System.Runtime.CompilerServices.CompilerGeneratedAttribute");
            if (!automatic) return false;
            t = p.Type;
        }
        else return false;
        return t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32
            or SpecialType.System_Boolean or SpecialType.System_String;
    }

    /// <summary>A getter or setter over a property or field, or null when it cannot be written here.</summary>
    string? Accessor(ISymbol member, string name, bool setter)
    {
        ITypeSymbol vt;
        IMethodSymbol? initSetter = null;
        if (member is IPropertySymbol p)
        {
            if (p.ReturnsByRef || p.ReturnsByRefReadonly || p.IsIndexer) return null;
            IMethodSymbol? a = setter ? p.SetMethod : p.GetMethod;
            if (a == null || a.DeclaredAccessibility != Accessibility.Public || a.IsInitOnly && p.IsStatic) return null;
            if (setter && a.IsInitOnly) initSetter = a;
            vt = p.Type;
        }
        else if (member is IFieldSymbol f)
        {
            if (setter && (f.IsReadOnly || f.IsConst)) return null;
            if (f.RefKind != RefKind.None) return null;
            vt = f.Type;
        }
        else return null;
        if (!Nameable(vt) || !_compilation.IsSymbolAccessibleWithin(member, _compilation.Assembly)) return null;
        INamedTypeSymbol dt = member.ContainingType;
        string body = member.IsStatic ? "" : Self(dt, name, accessor: true);
        string access = (member.IsStatic ? Name(dt) : "self") + "." + Id(member.Name);
        if (initSetter != null)
        {
            // the runtime sets an init-only property as any other: through its set method
            string ext = "Set" + (_externCount++).ToString(CultureInfo.InvariantCulture);
            string selfParam = dt.IsValueType ? "ref " + Name(dt) : Name(dt);
            _externs.Add($"    [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = {Str(initSetter.MetadataName)})]\n"
                + $"    static extern void {ext}({selfParam} self, {Name(vt)} value);\n");
            return $"{Lambda} {{ {body}{ext}({(dt.IsValueType ? "ref " : "")}self, {Read(vt, 3)}); return 0; }}";
        }
        body += setter
            ? $"{access} = {Read(vt, member.IsStatic ? 1 : 3)}; return 0;"
            : $"{Push(access, vt)}; return 1;";
        return $"{Lambda} {{ {body} }}";
    }

    /// <summary>The object as the form compiler reads it: a type test of the declaring class, the destroyed test where it can be an engine object.</summary>
    string Self(INamedTypeSymbol dt, string name, bool accessor)
    {
        string type = Name(dt);
        string slow = $"({type})global::Scripting.FormCompiler.SelfOf(st, L, {TypeOf(dt)}, {Str(name)})";
        if (dt.IsValueType) return $"var self = {slow}; ";
        string raw = accessor ? "st.AccessorSelf(L, argc)" : "st.ToHostRaw(L, 1)";
        string usable = "self != null";
        if (_host.DerivesFrom(dt, _host.EngineObject)) usable += " && !((global::Engine.EngineObject)self).IsDestroyed";
        else if (_host.EngineObject != null && _host.DerivesFrom(_host.EngineObject, dt)) usable += " && !global::Scripting.HostLiveness.IsDestroyed(self)";
        return $"var self = {raw} as {type}; if (!({usable})) self = {slow}; ";
    }

    /// <summary>The form compiler's read of a parameter of this type at a stack index.</summary>
    string Read(ITypeSymbol t, int idx)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Double: return $"{SV}.ToDouble(L, {idx})";
            case SpecialType.System_Single: return $"(float){SV}.ToDouble(L, {idx})";
            case SpecialType.System_Int32: return $"{SV}.ToInt32(L, {idx})";
            case SpecialType.System_Int64: return $"{SV}.ToInt64(L, {idx})";
            case SpecialType.System_Boolean: return $"{SV}.ToBooleanArg(L, {idx})";
            case SpecialType.System_String: return $"{SV}.ToStringArg(L, {idx})";
        }
        if (t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte }) return $"{SV}.ToBytesArg(st, L, {idx})";
        if (SymbolEqualityComparer.Default.Equals(t, _type)) return $"{SV}.ToTypeArg(st, L, {idx})";
        if (IsPlainHostClass(t)) return $"{SV}.ToHostArg<{Name(t)}>(st, L, {idx})";
        return $"({Name(t)}){SV}.ToType(st, L, {idx}, {TypeOf(t)})";
    }

    bool IsPlainHostClass(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Class && t.SpecialType != SpecialType.System_String && t.SpecialType != SpecialType.System_Object
        && !SymbolEqualityComparer.Default.Equals(t, _type) && !_host.DerivesFrom(t, _delegate) && !_host.DerivesFrom(t, _scriptRef)
        && !_host.DerivesFrom(t, _enumerable);

    /// <summary>The form compiler's push of a result of this type.</summary>
    static string Push(string value, ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt32:
            case SpecialType.System_Char:
                return $"{LuaApi}.pushnumber(L, (double){value})";
            case SpecialType.System_Boolean: return $"{LuaApi}.pushboolean(L, {value})";
            case SpecialType.System_String: return $"{LuaApi}.pushstring(L, {value})";
            case SpecialType.System_Int64: return $"st.PushInt64(L, {value})";
        }
        return $"st.PushAny(L, (object){value})";
    }

    /// <summary>An optional parameter's value when it is not passed: its default, or the type's default.</summary>
    string? Default(IParameterSymbol p)
    {
        string type = Name(p.Type);
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue == null) return $"default({type})";
        object v = p.ExplicitDefaultValue;
        string literal;
        switch (v)
        {
            case double d when double.IsNaN(d) || double.IsInfinity(d): return $"({type})" + Special("double", d);
            case float f when float.IsNaN(f) || float.IsInfinity(f): return $"({type})" + Special("float", f);
            case decimal m: return $"({type})({m.ToString(CultureInfo.InvariantCulture)}M)";
            default: literal = SymbolDisplay.FormatPrimitive(v, quoteStrings: true, useHexadecimalNumbers: false); break;
        }
        if (v is float) literal += "F";
        else if (v is double && !literal.Contains(".") && !literal.Contains("E")) literal += "D";
        else if (v is long) literal += "L";
        else if (v is ulong) literal += "UL";
        else if (v is uint) literal += "U";
        return $"({type})({literal})";
    }

    static string Special(string type, double v) =>
        type + "." + (double.IsNaN(v) ? "NaN" : v > 0 ? "PositiveInfinity" : "NegativeInfinity");

    /// <summary>Whether generated code can write typeof of the type (a span too).</summary>
    bool Typeable(ITypeSymbol t) => t is INamedTypeSymbol n && n.TypeKind != TypeKind.Error && !n.IsAnonymousType
        && _compilation.IsSymbolAccessibleWithin(n, _compilation.Assembly) && n.TypeArguments.All(a => a is not ITypeParameterSymbol && Nameable(a));

    /// <summary>Whether generated code in this assembly can name the type.</summary>
    public bool Nameable(ITypeSymbol t)
    {
        switch (t)
        {
            case IArrayTypeSymbol a: return Nameable(a.ElementType);
            case INamedTypeSymbol n:
                if (n.IsRefLikeType || n.IsAnonymousType || n.TypeKind == TypeKind.Error) return false;
                if (!_compilation.IsSymbolAccessibleWithin(n, _compilation.Assembly)) return false;
                return n.TypeArguments.All(a => a is ITypeParameterSymbol && n.IsUnboundGenericType || a is not ITypeParameterSymbol && Nameable(a));
            default: return false;
        }
    }

    static readonly SymbolDisplayFormat s_name = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string Name(ITypeSymbol t) => t.ToDisplayString(s_name);
    public static string TypeOf(ITypeSymbol t) => "typeof(" + Name(t) + ")";
    static string Id(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
    /// <summary>
    /// An enumeration's members as reflection lists them (its public constants in declaration order, the language library's
    /// in the order framework-order.txt keeps), "name:value" each, the values as 64-bit integers; null when that order is not known.
    /// </summary>
    string? EnumValues(INamedTypeSymbol t)
    {
        if (t.TypeKind != TypeKind.Enum || _host.EnumConstants(t) is not { } constants) return null;
        var values = new List<string>();
        foreach (IFieldSymbol f in constants)
        {
            long v = f.ConstantValue is ulong u ? unchecked((long)u) : System.Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture);
            values.Add(f.Name + ":" + v.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join(" ", values);
    }

    /// <summary>
    /// A number as the tables carry it: a whole number in digits, any other (fractions, -0, NaN, infinities, the very
    /// large) as "x" and its 64 bits in hex, so the start-up reads every one without the framework's number parser.
    /// </summary>
    static string Number(double v) =>
        v == System.Math.Floor(v) && System.Math.Abs(v) < 1e15 && !(v == 0 && System.BitConverter.DoubleToInt64Bits(v) < 0)
            ? ((long)v).ToString(CultureInfo.InvariantCulture)
            : "x" + System.BitConverter.DoubleToInt64Bits(v).ToString("X16", CultureInfo.InvariantCulture);
    public static string Str(string s) => SymbolDisplay.FormatLiteral(s, quote: true);
}
