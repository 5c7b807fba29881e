using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace BindingsGenerator;

/// <summary>
/// Writes PreparedTables: every registration table of the client's providers and of the engine's types that
/// the start-up registers, as the run-time builder would make it, with its members' host calls written as code,
/// so the first registration of a process finds nothing by reflection and compiles little. What the build cannot
/// read stays with the run-time builder: a provider whose <c>Classes()</c> it cannot follow whole is marked
/// incomplete (the catalog then runs it for the rest), and <c>LookedUp</c> names every member left to the
/// run-time lookup and every table left to the run-time builder, so a test can require that there is none.
/// </summary>
internal static class PreparedTables
{
    /// <summary>
    /// A provider's <c>CallbackTypes</c> as a list of types and paths (<c>Callbacks...()</c>), so the start-up reads
    /// them without running the provider's static initialisation; a list the build cannot read is read at run time.
    /// </summary>
    static void WriteCallbacks(SpecReader reader, BindingsCatalogGenerator.Provider p, StringBuilder entries, List<string> notRead)
    {
        if (!p.HasCallbacks || p.Type.GetMembers("CallbackTypes").OfType<IFieldSymbol>().FirstOrDefault() is not { IsReadOnly: true } field) return;
        var items = new List<(ITypeSymbol Type, string Path)>();
        try
        {
            if (reader.Eval(reader.Initializer(field), new SpecReader.Env()) is not List<object?> list) throw new CannotSeeException("not a list");
            foreach (object? item in list)
            {
                if (item is not object?[] { Length: 2 } pair || pair[0] is not INamedTypeSymbol type || pair[1] is not string path
                    || type.TypeKind != TypeKind.Delegate || type.IsUnboundGenericType)
                    throw new CannotSeeException("an entry that is not a callback type and its path");
                items.Add((type, path));
            }
        }
        catch (CannotSeeException e)
        {
            notRead.Add(p.RuntimeName + ".CallbackTypes: " + e.Message);
            return;
        }
        p.PreparedCallbacks = "Callbacks" + p.Type.Name;
        CallbackNames.WriteList(entries, p.PreparedCallbacks, p.RuntimeName + ".CallbackTypes as the build read it, each type by name.", items);
    }

    public static string Write(Compilation compilation, List<BindingsCatalogGenerator.Provider> providers)
    {
        var host = new HostMembers(compilation);
        var reader = new SpecReader(host);
        var writer = new CallWriter(host);
        var methods = new StringBuilder();
        var entries = new StringBuilder();
        var notRead = new List<string>();
        int id = 0;
        foreach (BindingsCatalogGenerator.Provider p in providers)
        {
            if (!p.HasClasses)
            {
                WriteCallbacks(reader, p, entries, notRead);
                continue;
            }
            IMethodSymbol? classes = p.Type.GetMembers("Classes").OfType<IMethodSymbol>().FirstOrDefault(m => m.Parameters.Length == 0 && m.IsStatic);
            if (classes == null) continue;
            var tables = new List<(int Index, string Code)>();
            bool complete = true;
            List<(object? Value, string? Error)>? items = reader.Elements(classes);
            if (items == null)
            {
                // not a list written out: the whole method, read as one value
                try { items = (reader.Call(classes) as List<object?>)?.Select(v => (v, (string?)null)).ToList(); }
                catch (CannotSeeException e) { notRead.Add(p.RuntimeName + ".Classes(): " + e.Message); }
            }
            if (items == null) complete = false;
            else
            {
                foreach (var (item, error) in items)
                {
                    if (item is object?[] { Length: 2 } pair && pair[0] is int index && pair[1] is SpecModel spec
                        && writer.Write(spec, (id++).ToString(System.Globalization.CultureInfo.InvariantCulture), methods) is { } code)
                        tables.Add((index, code));
                    else
                    {
                        complete = false;
                        notRead.Add(p.RuntimeName + ".Classes(): " + (error ?? "a table the build cannot write"));
                    }
                }
            }
            WriteCallbacks(reader, p, entries, notRead);
            if (tables.Count == 0 && !complete) continue;
            p.Prepared = "Tables" + p.Type.Name;
            p.Complete = complete;
            entries.AppendLine($"    internal static (int Index, global::Scripting.ClassSpec Spec)[] {p.Prepared}() =>");
            entries.AppendLine("    [");
            foreach (var (index, code) in tables) entries.AppendLine($"        ({index}, {code}),");
            entries.AppendLine("    ];");
            entries.AppendLine();
        }

        new PlatformTables(host, reader).Write(writer, entries, methods, notRead);

        var s = new StringBuilder();
        s.AppendLine("// <auto-generated>written by tools/BindingsGenerator from the client's ...Bindings classes and the engine types it registers</auto-generated>");
        s.AppendLine("#nullable disable");
        s.AppendLine("#pragma warning disable");
        s.AppendLine("namespace Client.ScriptApi;");
        s.AppendLine();
        s.AppendLine("internal static class PreparedTables");
        s.AppendLine("{");
        s.Append(entries);
        s.AppendLine("    /// <summary>What the build left to the run-time builder and lookup (tables it cannot read, members it cannot call).</summary>");
        s.AppendLine("    internal static readonly string[] LookedUp =");
        s.AppendLine("    [");
        foreach (string what in notRead.Concat(writer.LookedUp)) s.AppendLine("        " + CallWriter.Str(what) + ",");
        s.AppendLine("    ];");
        s.AppendLine();
        s.Append(methods);
        s.AppendLine("}");
        return s.ToString();
    }
}
