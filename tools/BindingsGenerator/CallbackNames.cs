using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Microsoft.CodeAnalysis;

namespace BindingsGenerator;

/// <summary>
/// Writes callback types by name (<c>Scripting.CallbackName</c>): each with its run-time name and the generated method
/// that gives the type itself as its member -2, part i, when the type is first needed. Naming a type does not load it:
/// the lists and the class tables the start-up reads hold names, so declaring the callback types and placing their
/// constructors load none of them. A type whose run-time name this cannot write is named by the type itself.
/// </summary>
internal static class CallbackNames
{
    /// <summary>Callback type <paramref name="index"/> of the method <paramref name="calls"/>, by name.</summary>
    public static string Name(ITypeSymbol type, string calls, int index) =>
        Key(type) is { } key
            ? $"new global::Scripting.CallbackName({CallWriter.Str(key)}, {calls}, {index.ToString(CultureInfo.InvariantCulture)})"
            : $"global::Scripting.CallbackName.Of({CallWriter.TypeOf(type)})";

    /// <summary>The part switch of a method's member -2: type i for part i.</summary>
    public static string Types(IReadOnlyList<ITypeSymbol> types)
    {
        var s = new StringBuilder("part switch { ");
        for (int i = 0; i < types.Count; i++) s.Append(i.ToString(CultureInfo.InvariantCulture)).Append(" => ").Append(CallWriter.TypeOf(types[i])).Append(", ");
        return s.Append("_ => throw new global::System.ArgumentOutOfRangeException(nameof(part)) }").ToString();
    }

    /// <summary>
    /// A list of callback types with their Lua paths, <c>(CallbackName Name, string Path)[] method()</c>, and beside it the
    /// method that gives its types (null <paramref name="items"/>: the build could not list them, the method gives null).
    /// </summary>
    public static void WriteList(StringBuilder entries, string method, string summary, IReadOnlyList<(ITypeSymbol Type, string Path)>? items)
    {
        string types = method + "Types";
        entries.AppendLine("    /// <summary>" + summary + "</summary>");
        if (items == null)
        {
            entries.AppendLine($"    internal static (global::Scripting.CallbackName Name, string Path)[] {method}() => null;");
            entries.AppendLine();
            return;
        }
        entries.AppendLine($"    internal static (global::Scripting.CallbackName Name, string Path)[] {method}()");
        entries.AppendLine("    {");
        // one delegate for the list's names, not a cached conversion at each of them
        entries.AppendLine($"        global::System.Func<int, int, object> types = {types};");
        entries.AppendLine("        return");
        entries.AppendLine("        [");
        for (int i = 0; i < items.Count; i++) entries.AppendLine($"            ({Name(items[i].Type, "types", i)}, {CallWriter.Str(items[i].Path)}),");
        entries.AppendLine("        ];");
        entries.AppendLine("    }");
        entries.AppendLine();
        var all = new List<ITypeSymbol>(items.Count);
        foreach (var item in items) all.Add(item.Type);
        entries.AppendLine($"    // the types {method}() names, made when first needed");
        entries.AppendLine($"    static object {types}(int member, int part) => {Types(all)};");
        entries.AppendLine();
    }

    /// <summary>
    /// The type's run-time name as <c>CallbackName.KeyOf</c> gives it: the full name (nested types after a "+"), a generic
    /// type's definition with its arguments' names in brackets; null for a type nested in a generic one, a type parameter,
    /// a pointer or an array of more than one dimension.
    /// </summary>
    public static string? Key(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return a.IsSZArray && Key(a.ElementType) is { } element ? element + "[]" : null;
        if (t is not INamedTypeSymbol n || n.TypeKind == TypeKind.Error || n.IsUnboundGenericType) return null;
        string name = n.MetadataName;
        for (INamedTypeSymbol? outer = n.ContainingType; outer != null; outer = outer.ContainingType)
        {
            if (outer.IsGenericType) return null;
            name = outer.MetadataName + "+" + name;
        }
        if (n.ContainingNamespace is { IsGlobalNamespace: false } ns) name = ns.ToDisplayString() + "." + name;
        if (!n.IsGenericType) return name;
        var s = new StringBuilder(name).Append('[');
        for (int i = 0; i < n.TypeArguments.Length; i++)
        {
            if (Key(n.TypeArguments[i]) is not { } arg) return null;
            (i == 0 ? s : s.Append(',')).Append(arg);
        }
        return s.Append(']').ToString();
    }
}
